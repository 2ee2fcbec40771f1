/*
 * Checks that WAVE bytes decode to the right samples, that malformed ones are refused with one
 * error line, and that an AssetLibrary finds clips by name. Wav builds the bytes in memory for all
 * of these, so no sound files are needed on disk beforehand. BadWavs starts from one good image
 * and damages a copy per case, partly through Patch, which overwrites a 16-bit header field. The
 * library test writes recordings and synth descriptions to a temporary folder and looks them up
 * through the registered loaders.
 */
using System.Buffers.Binary;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Tests.Platform;

namespace Gloam.Engine.Tests.Audio;

public class ClipLoaderTests
{
    /// <summary>
    /// Covers silence, both signs and the negative limit. 0.999 stands in for the top because
    /// integer PCM cannot hold +1.
    /// </summary>
    private static readonly double[] Levels = [0, 0.5, -0.5, 0.25, -1, 0.999];

    /// <summary>A WAVE file of <paramref name="values"/> (interleaved) in the given sample format.</summary>
    internal static byte[] Wav(int formatCode, int bits, int channels, int rate, double[] values, bool extensible = false, int dataSizeAdjust = 0)
    {
        // Whole bytes per sample, so bits must be a multiple of 8. The 12-bit case is made by
        // patching the header instead.
        int bytes = bits / 8;
        var data = new byte[values.Length * bytes];
        for (int i = 0; i < values.Length; i++)
        {
            Span<byte> o = data.AsSpan(i * bytes, bytes);
            double v = values[i];
            // A pair with no case leaves its bytes zero, so a new format needs a case here before
            // it can be tested.
            switch (formatCode, bits)
            {
                // 8-bit PCM is unsigned with silence at 128: 0.5 becomes 192 and -1 becomes 0.
                // 0.999 rounds to 256, which the clamp brings back to 255 before the cast could
                // wrap it to 0.
                case (1, 8): o[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(o, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (1, 24):
                    int s24 = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    // There is no 24-bit writer, so the three bytes are stored by hand, lowest
                    // first.
                    o[0] = (byte)s24; o[1] = (byte)(s24 >> 8); o[2] = (byte)(s24 >> 16);
                    break;
                case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(o, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(o, (float)v); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(o, v); break;
            }
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The extensible form adds 24 bytes to the basic 16: a 2-byte size field and the 22 bytes
        // it announces.
        int fmtSize = extensible ? 40 : 16;
        // The RIFF size counts what follows it: the WAVE tag, then header and body of the fmt,
        // LIST and data chunks. LIST counts as 4 body bytes because its padding byte is included.
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + 4 + 8 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write((ushort)(extensible ? 0xFFFE : formatCode)); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((ushort)(channels * bytes)); w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(channels == 2 ? 3 : 4);
            // With the outer code set to 0xFFFE, the real format code sits in the first two bytes
            // of this 16-byte identifier, and the reader has to take it from there.
            w.Write((ushort)formatCode); w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        // An odd-sized chunk the reader must skip, padding included.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });
        // dataSizeAdjust changes the declared size alone. With 100, four 16-bit samples claim 108
        // bytes while 8 follow.
        w.Write("data"u8); w.Write(data.Length + dataSizeAdjust); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The tolerance is one quantisation step for 8 and 16 bits. In 8 bits 0.999 is stored as 255,
    /// which stands for 127/128 = 0.992, about 0.007 off and inside 1/128.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, 1 / 128.0, false)]
    [InlineData(1, 16, 1, 1 / 32768.0, false)]
    [InlineData(1, 16, 2, 1 / 32768.0, false)]
    [InlineData(1, 24, 2, 1e-6, false)]
    [InlineData(1, 32, 1, 1e-6, false)]
    [InlineData(3, 32, 1, 1e-7, false)]
    [InlineData(3, 64, 2, 1e-7, false)]
    [InlineData(3, 32, 2, 1e-7, true)]
    [InlineData(1, 16, 1, 1 / 32768.0, true)]
    public void Wav_samples_of_every_supported_format_read_back(int format, int bits, int channels, double tolerance, bool extensible)
    {
        double[] values = new double[Levels.Length * channels];
        // The second channel is negated, so channels that were swapped or merged would show. In
        // mono i % 1 is 0 and nothing is negated.
        for (int i = 0; i < values.Length; i++) values[i] = Levels[i % Levels.Length] * (i % channels == 1 ? -1 : 1);
        using var w = new World(1);
        w.Log.WriteToConsole = false;

        AudioClip? clip = AudioAssets.DecodeWav("test", Wav(format, bits, channels, 22050, values, extensible), "sounds/test.wav");

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        // Frames count sample pairs in stereo: 12 values over 2 channels are still 6 frames.
        Assert.Equal(Levels.Length, clip.Frames);
        Assert.Equal(Levels.Length / 22050f, clip.Length, 6);
        for (int i = 0; i < values.Length; i++)
            Assert.InRange(clip.Samples[i], values[i] - tolerance - 1e-9, values[i] + tolerance + 1e-9);
    }

    public static TheoryData<string, byte[], string> BadWavs()
    {
        double[] v = [0.1, 0.2, 0.3, 0.4];
        byte[] good = Wav(1, 16, 1, 44100, v);
        byte[] notRiff = (byte[])good.Clone();
        notRiff[0] = (byte)'X';
        // Cuts off the data chunk: its 8-byte header and the 8 bytes of four 16-bit samples.
        byte[] noData = good[..(good.Length - 8 - 8)];
        // Corrects the RIFF size for the shorter image, so the missing chunk is the one thing
        // wrong and not the length.
        BinaryPrimitives.WriteInt32LittleEndian(noData.AsSpan(4), noData.Length - 8);
        return new TheoryData<string, byte[], string>
        {
            { "not RIFF", notRiff, "not a WAVE file" },
            { "too short", good[..10], "not a WAVE file" },
            { "cut short", Wav(1, 16, 1, 44100, v, dataSizeAdjust: 100), "cut short" },
            { "three channels", Wav(1, 16, 3, 44100, [0.1, 0.2, 0.3]), "3 channels" },
            { "12-bit", Patch(good, 34, 12), "integer PCM of 12 bits" },
            { "ADPCM", Patch(good, 20, 2), "format code 2" },
            { "no data", noData, "no sample data" },
            { "empty", Wav(1, 16, 1, 44100, []), "no samples" },
        };
    }

    /// <summary>
    /// Works on a copy because several cases share the same good image. In these files offset 20
    /// holds the format code and offset 34 the bits per sample.
    /// </summary>
    private static byte[] Patch(byte[] file, int at, ushort value)
    {
        byte[] copy = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void A_bad_wav_gives_one_line_and_no_clip(string what, byte[] file, string reason)
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        Assert.Null(AudioAssets.DecodeWav("bad", file, "sounds/bad.wav"));
        LogLine line = Assert.Single(w.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("sounds/bad.wav: ", line.Text);
        // The message carries the case's label, since the byte array says little when a row fails.
        Assert.True(line.Text.Contains(reason, StringComparison.Ordinal), $"{what}: {line.Text}");
    }

    [Fact]
    public void The_library_finds_clips_by_name_preferring_recordings()
    {
        using var folder = new TempFolder();
        string sounds = Directory.CreateDirectory(folder.File("sounds")).FullName;
        File.WriteAllBytes(Path.Combine(sounds, "Shot.wav"), Wav(1, 16, 1, 44100, [0.5, 0.5]));
        File.WriteAllText(Path.Combine(sounds, "Shot.synth.json"), """{"duration": 1, "layers": [{"type": "noise"}]}""");
        Directory.CreateDirectory(Path.Combine(sounds, "steps"));
        File.WriteAllText(Path.Combine(sounds, "steps", "Gravel.synth.json"), """{"duration": 0.1, "layers": [{"type": "noise", "color": "brown"}]}""");
        File.WriteAllText(Path.Combine(sounds, "Broken.synth.json"), "{ \"duration\": ");

        using var w = new World(1);
        w.Log.WriteToConsole = false;
        w.Assets = new AssetLibrary(folder.Path);
        AudioAssets.Register(w.Assets);
        // Registering twice must be harmless; the lookups below run after both calls.
        AudioAssets.Register(w.Assets);

        AudioClip? shot = w.Assets.Get<AudioClip>("Shot");
        // Two frames can only be the recording: the synth description of the same name lasts a
        // whole second.
        Assert.Equal(2, shot!.Frames);
        Assert.Same(shot, w.Assets.Get<AudioClip>("Shot"));
        // A clip in a subfolder is asked for by its path under sounds, with forward slashes and
        // without the extension.
        Assert.Equal(4410, w.Assets.Get<AudioClip>("steps/Gravel")!.Frames);
        Assert.Empty(w.Log.Lines);

        Assert.Null(w.Assets.Get<AudioClip>("Missing"));
        Assert.Null(w.Assets.Get<AudioClip>("../../etc/passwd"));
        Assert.Null(w.Assets.Get<AudioClip>("Broken"));
        Assert.Null(w.Assets.Get<AudioClip>("Broken"));
        // The missing name is the asker's to report; the escaping name and the broken file are logged once each.
        Assert.Equal(2, w.Log.Count(LogLevel.Error));
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("sounds/Broken.synth.json: not valid JSON", StringComparison.Ordinal));
    }
}
