namespace Gloam.Engine.Input;

/// <summary>Keyboard keys the game reads. The desktop maps its device's keys onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Tab, Escape, Return, Backspace,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
