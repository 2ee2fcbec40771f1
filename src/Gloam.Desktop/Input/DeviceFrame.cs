using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Desktop.Input;

/// <summary>
/// What the keyboard, mouse and window said for one frame, in the devices' own terms (pixels,
/// wheel notches). The real devices, an input script and a recording all meet here, and one
/// conversion turns it into the world's input, so a replayed frame reaches the game exactly as
/// the recorded one did.
/// </summary>
internal sealed class DeviceFrame
{
    public const int MouseButtonCount = 3;

    /// <summary>"Mouse X" and "Mouse Y" per pixel of movement; "Mouse ScrollWheel" per notch.</summary>
    public const float MouseAxisPerPixel = 0.1f;
    public const float ScrollPerNotch = 0.1f;

    /// <summary>The window a run starts with; a script that never names a size plays in it.</summary>
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    /// <summary>Controls (<see cref="ControlNames"/>) are the keys by their number, then the mouse buttons.</summary>
    public const int FirstMouseControl = (int)Key.Count;
    public const int ControlCount = FirstMouseControl + MouseButtonCount;

    private readonly bool[] held = new bool[ControlCount];

    /// <summary>The cursor in window pixels from the top left; a fresh frame has it in the middle of the window.</summary>
    public Vector2 Pointer { get; set; } = DefaultScreenSize * 0.5f;

    /// <summary>How far the mouse moved during the frame, in pixels (right and down positive).</summary>
    public Vector2 Movement { get; set; }

    /// <summary>Wheel notches turned during the frame (away from the player positive).</summary>
    public float Wheel { get; set; }

    public Vector2 ScreenSize { get; set; } = DefaultScreenSize;

    public bool IsHeld(int control) => held[control];

    /// <summary>Holds or lets go a control; <see cref="Key.None"/> is nothing and stays unheld.</summary>
    public void SetHeld(int control, bool isHeld)
    {
        if (control > 0) held[control] = isHeld;
    }

    public bool IsHeld(Key key) => held[(int)key];

    public void SetHeld(Key key, bool isHeld) => SetHeld((int)key, isHeld);

    public bool IsHeld(MouseButton button) => held[FirstMouseControl + (int)button];

    public void SetHeld(MouseButton button, bool isHeld) => held[FirstMouseControl + (int)button] = isHeld;

    /// <summary>Held this frame and not the frame before: how the program's own hot keys read a press.</summary>
    public bool WasPressed(Key key, DeviceFrame previous) => held[(int)key] && !previous.held[(int)key];

    /// <summary>Nothing held, nothing moved; the pointer and the window as a run starts.</summary>
    public void Reset()
    {
        Array.Clear(held);
        Pointer = DefaultScreenSize * 0.5f;
        Movement = Vector2.Zero;
        Wheel = 0f;
        ScreenSize = DefaultScreenSize;
    }

    public void CopyFrom(DeviceFrame other)
    {
        Array.Copy(other.held, held, held.Length);
        Pointer = other.Pointer;
        Movement = other.Movement;
        Wheel = other.Wheel;
        ScreenSize = other.ScreenSize;
    }

    /// <summary>Sets the world's input for the coming step from this frame.</summary>
    public void ApplyTo(InputState input)
    {
        for (int i = 1; i < FirstMouseControl; i++)
            if (held[i]) input.SetKey((Key)i);
        for (int i = 0; i < MouseButtonCount; i++)
            if (held[FirstMouseControl + i]) input.SetMouseButton((MouseButton)i);

        input.ScreenSize = ScreenSize;
        input.PointerPosition = Pointer;

        float horizontal = (IsHeld(Key.D) || IsHeld(Key.Right) ? 1f : 0f) - (IsHeld(Key.A) || IsHeld(Key.Left) ? 1f : 0f);
        float vertical = (IsHeld(Key.W) || IsHeld(Key.Up) ? 1f : 0f) - (IsHeld(Key.S) || IsHeld(Key.Down) ? 1f : 0f);
        input.AddAxis("Horizontal", horizontal);
        input.AddAxis("Vertical", vertical);
        input.AddAxis("Mouse X", Movement.X * MouseAxisPerPixel);
        input.AddAxis("Mouse Y", -Movement.Y * MouseAxisPerPixel);
        input.AddAxis("Mouse ScrollWheel", Wheel * ScrollPerNotch);
    }
}
