namespace Gloam.Desktop.Input;

/// <summary>What one event of an input script does to the devices.</summary>
internal enum ScriptVerb
{
    /// <summary>A control is held from this frame on.</summary>
    Down,

    /// <summary>A control is let go from this frame on.</summary>
    Up,

    /// <summary>The mouse moves by a number of pixels on each frame of the event.</summary>
    Move,

    /// <summary>The wheel turns by a number of notches on each frame of the event.</summary>
    Wheel,

    /// <summary>The cursor stands at a point of the window from this frame on.</summary>
    Pointer,

    /// <summary>The window has this size from this frame on.</summary>
    Size,

    /// <summary>The run stops after this frame.</summary>
    End,
}
