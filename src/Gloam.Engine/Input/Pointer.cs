using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Input;

/// <summary>
/// The primary pointer as the scene sees it: the left mouse button, or the first finger on the
/// on-screen controls. While the cursor is locked for play the pointer is the crosshair in the
/// middle of the window. A press that lands on an on-screen control other than the look area
/// belongs to that control and is not a press on the scene, nor is one the UI claimed.
/// </summary>
public static class Pointer
{
    /// <summary>Whether the primary pointer went down on the scene in this frame.</summary>
    public static bool PressedThisFrame(World world)
    {
        InputState input = world.Input;
        if (!input.GetMouseButtonDown(MouseButton.Left) || input.IsMouseButtonClaimed(MouseButton.Left)) return false;
        TouchControls? touch = world.GetModule<TouchControls>();
        if (touch == null || !touch.OwnsPointer) return true;
        TouchControl? under = touch.Held;
        return under == null || under.Kind == TouchControlKind.Look;
    }

    /// <summary>The pointer in window pixels from the top left: the window's middle while the cursor is locked.</summary>
    public static Vector2 Position(World world)
    {
        InputState input = world.Input;
        return input.CursorLocked ? input.ScreenSize * 0.5f : input.PointerPosition;
    }

    /// <summary>The ray from the main camera through the pointer; false when there is no main camera.</summary>
    public static bool TryGetRay(World world, out Ray ray)
    {
        Camera? camera = Camera.FindMain(world);
        if (camera == null)
        {
            ray = default;
            return false;
        }
        (Vector3 origin, Vector3 direction) = camera.ScreenPointToRay(Position(world));
        ray = new Ray(origin, direction);
        return true;
    }

    /// <summary>The ray through the pointer when it went down on the scene in this frame.</summary>
    public static bool TryGetPress(World world, out Ray ray)
    {
        ray = default;
        return PressedThisFrame(world) && TryGetRay(world, out ray);
    }
}
