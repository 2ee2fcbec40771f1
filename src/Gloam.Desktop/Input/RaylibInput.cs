using System.Numerics;
using Gloam.Engine.Input;
using Raylib_cs;
using EngineMouse = Gloam.Engine.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Gloam.Desktop.Input;

/// <summary>
/// Reads the keyboard, mouse and window into a <see cref="DeviceFrame"/> before each step, and makes
/// the window's cursor follow the lock and visibility the game asks for.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Device)[] Keys = BuildKeyMap();
    private static readonly Key?[] KeyByCode = BuildCodeMap();

    private static Key?[] BuildCodeMap()
    {
        var byCode = new Key?[512];
        foreach ((Key key, KeyboardKey device) in Keys)
            if ((int)device is >= 0 and < 512) byCode[(int)device] = key;
        return byCode;
    }

    private bool cursorLocked;
    private bool cursorVisible = true;
    private bool skipDelta = true;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Tab, KeyboardKey.Tab),
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        ]);
        return map.ToArray();
    }

    /// <summary>Reads what the keyboard, mouse and window say this frame.</summary>
    public void Read(DeviceFrame frame)
    {
        foreach ((Key key, KeyboardKey device) in Keys) frame.SetHeld(key, Raylib.IsKeyDown(device));
        // A key pressed and released between two frames is held for one frame: the window queues
        // presses, so a quick tap (a weapon's number) is not lost.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)KeyByCode.Length && KeyByCode[code] is Key tapped) frame.SetHeld(tapped, true);
        }

        frame.SetHeld(EngineMouse.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        frame.SetHeld(EngineMouse.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        frame.SetHeld(EngineMouse.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));

        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        frame.ScreenSize = size;
        frame.Pointer = cursorLocked ? size * 0.5f : Raylib.GetMousePosition();

        // The first delta after the cursor is grabbed or freed is the jump to the centre, not a movement.
        frame.Movement = skipDelta ? Vector2.Zero : Raylib.GetMouseDelta();
        skipDelta = false;
        frame.Wheel = Raylib.GetMouseWheelMove();
    }

    /// <summary>Applies what the frame left in the lock and visibility flags.</summary>
    public void SyncCursor(InputState input)
    {
        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) Raylib.DisableCursor();
            else
            {
                Raylib.EnableCursor();
                cursorVisible = true;
            }
            skipDelta = true;
        }
        if (!cursorLocked && input.CursorVisible != cursorVisible)
        {
            cursorVisible = input.CursorVisible;
            if (cursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }
}
