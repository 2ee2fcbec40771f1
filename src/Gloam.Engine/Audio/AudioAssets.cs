using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Engine.Audio;

/// <summary>
/// Finds clips by name in content/sounds: NAME.wav (recorded) or NAME.synth.json (synthesised).
/// A recorded file wins when both exist, so a placeholder synth can be replaced by dropping in a
/// recording of the same name. A file that cannot be read gives one log line and no clip; a name
/// with no file gives no clip and no line, since whoever asked for it reports what it was for.
/// </summary>
public static class AudioAssets
{
    public const string Folder = "sounds";

    /// <summary>Adds the clip loader to <paramref name="assets"/>; doing it again changes nothing.</summary>
    public static void Register(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.HasLoader(typeof(AudioClip))) return;
        assets.AddLoader<AudioClip>(static (lib, name) => Load(lib, name));
    }

    /// <summary>Reads the clip called <paramref name="name"/>; null when there is none, null and one log line when its file is bad.</summary>
    public static AudioClip? Load(AssetLibrary assets, string name)
    {
        string? wav = assets.ContentPath(Folder, name + ".wav");
        string? synth = assets.ContentPath(Folder, name + ".synth.json");
        if (wav == null || synth == null)
        {
            Log.Error($"Sound '{Printable(name)}' is not a name inside the content folder.");
            return null;
        }
        if (File.Exists(wav)) return FromWav(name, wav, $"{Folder}/{name}.wav");
        if (File.Exists(synth)) return FromSynth(name, synth, $"{Folder}/{name}.synth.json");
        return null;
    }

    /// <summary>Decodes WAV bytes; null (and one log line naming <paramref name="label"/>) when they cannot be read.</summary>
    public static AudioClip? DecodeWav(string name, ReadOnlySpan<byte> bytes, string label)
    {
        try { return WavDecoder.Decode(name, bytes); }
        catch (AssetFault f)
        {
            Log.Error($"{label}: {f.Message}");
            return null;
        }
    }

    /// <summary>Renders a synth description; null (and one log line naming <paramref name="label"/>) when it is bad.</summary>
    public static AudioClip? Synthesise(string name, string json, string label)
    {
        try { return Synthesiser.Load(name, json); }
        catch (AssetFault f)
        {
            Log.Error($"{label}: {f.Message}");
            return null;
        }
    }

    private static AudioClip? FromWav(string name, string path, string label)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{label}: cannot be read: {e.Message}");
            return null;
        }
        return DecodeWav(name, bytes, label);
    }

    private static AudioClip? FromSynth(string name, string path, string label)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{label}: cannot be read: {e.Message}");
            return null;
        }
        return Synthesise(name, text, label);
    }

    private static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
