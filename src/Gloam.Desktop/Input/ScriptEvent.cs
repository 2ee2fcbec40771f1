using System.Numerics;

namespace Gloam.Desktop.Input;

/// <summary>
/// One event of an input script, on frames <see cref="First"/> to <see cref="Last"/> (the same
/// frame but for movement and the wheel, which repeat on each frame of a range).
/// </summary>
/// <param name="Control">The key or mouse button of a down or up (<see cref="ControlNames"/>).</param>
/// <param name="Value">The pixels of a move or a pointer, the notches of a wheel (in X), the size of a window.</param>
internal readonly record struct ScriptEvent(int First, int Last, ScriptVerb Verb, int Control, Vector2 Value);
