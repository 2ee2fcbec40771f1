using Gloam.Engine.Core;

namespace Gloam.Engine.Audio;

/// <summary>
/// The ears of the world, usually on the main camera: 3D sounds are placed and faded relative to
/// it. With several enabled, the first one enabled is heard from.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The master volume of the world running on this thread (0..1).</summary>
    public static float Volume
    {
        get => CurrentSystem?.MasterVolume ?? 1f;
        set
        {
            AudioSystem? s = CurrentSystem;
            if (s != null) s.MasterVolume = value;
        }
    }

    /// <summary>Pauses every sound of the world running on this thread (for a pause menu); the audio clock goes on.</summary>
    public static bool Paused
    {
        get => CurrentSystem?.Paused ?? false;
        set
        {
            AudioSystem? s = CurrentSystem;
            if (s != null) s.Paused = value;
        }
    }

    private static AudioSystem? CurrentSystem => World.Current?.GetOrAddModule<AudioSystem>();

    protected internal override void OnEnabled() => World.GetOrAddModule<AudioSystem>().AddListener(this);

    protected internal override void OnDisabled() => World.GetModule<AudioSystem>()?.RemoveListener(this);
}
