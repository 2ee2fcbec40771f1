using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Desktop.Audio;

/// <summary>
/// Connects a world's sound to the machine's sound card. Without one the world plays silently:
/// its audio clock, scheduled sounds and clip ends behave exactly as with a device.
/// </summary>
public static class AudioDevice
{
    public const string NoDeviceMessage = "No sound device: playing silently.";

    // Asking again (after a device change, say) may open one; a world that stays silent is told so once.
    private const string ToldSilentFlag = "AudioDevice.ToldSilent";

    /// <summary>Opens the default sound device for <paramref name="world"/>, or gives it the silent output; never throws.</summary>
    public static void TryOpen(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AudioSystem? existing = world.GetModule<AudioSystem>();
        if (existing?.Output is RaylibAudioOutput) return;

        RaylibAudioOutput? device;
        try { device = RaylibAudioOutput.TryOpen(); }
        catch (Exception)
        {
            // A missing or broken native library is the same, for the player, as having no sound card.
            device = null;
        }

        if (device == null)
        {
            if (!world.Slots.GetFlag(ToldSilentFlag))
            {
                world.Slots.SetFlag(ToldSilentFlag, true);
                world.Log.Write(LogLevel.Warning, NoDeviceMessage);
            }
            AudioSystem silent = world.GetOrAddModule<AudioSystem>();
            if (silent.Output is not SilentAudioOutput) silent.SetOutput(new SilentAudioOutput());
            return;
        }
        world.GetOrAddModule<AudioSystem>().SetOutput(device);
    }

    /// <summary>Closes the sound device of <paramref name="world"/>; its sound goes on silently.</summary>
    public static void Close(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AudioSystem? system = world.GetModule<AudioSystem>();
        if (system?.Output is RaylibAudioOutput) system.SetOutput(new SilentAudioOutput());
    }
}
