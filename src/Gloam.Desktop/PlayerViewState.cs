using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Kit.Player;

namespace Gloam.Desktop;

/// <summary>
/// The player's view, yaw and pitch, kept across a scene reload by <c>--watch</c>: the player's
/// own state (place, facing, health, weapons) turns the body, and this puts the camera's pitch back too.
/// </summary>
internal sealed class PlayerViewState : ISlotStateSource
{
    public string Key => "view";

    public void Capture(World world, int slot, IDictionary<string, string> state)
    {
        MouseLook? look = world.FindComponent<FirstPersonPlayer>()?.MouseLookComponent;
        if (look == null) return;
        state["yaw"] = look.ViewYaw.ToString("R", CultureInfo.InvariantCulture);
        state["pitch"] = look.ViewPitch.ToString("R", CultureInfo.InvariantCulture);
    }

    public void Apply(World world, IReadOnlyDictionary<string, string> state)
    {
        MouseLook? look = world.FindComponent<FirstPersonPlayer>()?.MouseLookComponent;
        if (look == null || !Read(state, "yaw", out float yaw) || !Read(state, "pitch", out float pitch)) return;
        look.SetView(yaw, pitch);
    }

    private static bool Read(IReadOnlyDictionary<string, string> state, string key, out float value)
    {
        value = 0f;
        return state.TryGetValue(key, out string? text)
            && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
