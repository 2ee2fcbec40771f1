using System.Numerics;
using Gloam.Engine.Input;
using Raylib_cs;
using EngineMouse = Gloam.Engine.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Gloam.Desktop.Input;

/// <summary>
/// Turns the keyboard and mouse into the world's input before each step, and makes the window's
/// cursor follow the lock and visibility the game asks for.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>"Mouse X" and "Mouse Y" per pixel of movement; "Mouse ScrollWheel" per notch.</summary>
    public const float MouseAxisPerPixel = 0.1f;
    public const float ScrollPerNotch = 0.1f;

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

    public void Feed(InputState input)
    {
        foreach ((Key key, KeyboardKey device) in Keys)
            if (Raylib.IsKeyDown(device)) input.SetKey(key);
        // A key pressed and released between two frames is held for one frame: the window queues
        // presses, so a quick tap (a weapon's number) is not lost.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)KeyByCode.Length && KeyByCode[code] is Key tapped) input.SetKey(tapped);
        }

        if (Raylib.IsMouseButtonDown(RlMouse.Left)) input.SetMouseButton(EngineMouse.Left);
        if (Raylib.IsMouseButtonDown(RlMouse.Right)) input.SetMouseButton(EngineMouse.Right);
        if (Raylib.IsMouseButtonDown(RlMouse.Middle)) input.SetMouseButton(EngineMouse.Middle);

        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.ScreenSize = size;
        input.PointerPosition = cursorLocked ? size * 0.5f : Raylib.GetMousePosition();

        float horizontal = (Down(KeyboardKey.D) || Down(KeyboardKey.Right) ? 1f : 0f) - (Down(KeyboardKey.A) || Down(KeyboardKey.Left) ? 1f : 0f);
        float vertical = (Down(KeyboardKey.W) || Down(KeyboardKey.Up) ? 1f : 0f) - (Down(KeyboardKey.S) || Down(KeyboardKey.Down) ? 1f : 0f);
        input.AddAxis("Horizontal", horizontal);
        input.AddAxis("Vertical", vertical);

        // The first delta after the cursor is grabbed or freed is the jump to the centre, not a movement.
        Vector2 delta = skipDelta ? Vector2.Zero : Raylib.GetMouseDelta();
        skipDelta = false;
        input.AddAxis("Mouse X", delta.X * MouseAxisPerPixel);
        input.AddAxis("Mouse Y", -delta.Y * MouseAxisPerPixel);
        input.AddAxis("Mouse ScrollWheel", Raylib.GetMouseWheelMove() * ScrollPerNotch);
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

    private static bool Down(KeyboardKey k) => Raylib.IsKeyDown(k);
}
