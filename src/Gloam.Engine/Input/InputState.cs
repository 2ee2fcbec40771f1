using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>
/// What the player's devices say this frame: named axes and buttons, keys and mouse buttons held,
/// pressed and released this frame, the pointer, and the cursor's lock and visibility.
/// Sources (the desktop's devices, the on-screen controls, tests) set what is held before each
/// <c>World.Step</c>; the step latches pressed and released against the last frame, and clears the
/// sources' input when the frame ends. A key is held while any source holds it.
/// A mouse press can be claimed by what it landed on (a UI widget, a full-screen overlay, the click
/// that takes the cursor back): it then belongs to that until the button is let go, and readers
/// that act on presses in the scene (the player's fire and aim) leave it alone.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    private const int MouseCount = 3;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] setThisFrame = new bool[KeyCount];
    private readonly bool[] wasHeld = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[MouseCount];
    private readonly bool[] mouseSet = new bool[MouseCount];
    private readonly bool[] mouseWas = new bool[MouseCount];
    private readonly bool[] mouseClaimed = new bool[MouseCount];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly List<string> axisNames = new();
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly List<ButtonState> buttonList = new();
    private readonly List<IInputSource> sources = new();

    private sealed class ButtonState
    {
        public Key[] Keys = Array.Empty<Key>();
        public bool Direct, Held, WasHeld;
    }

    public InputState()
    {
        BindButton("Jump", Key.Space);
        BindButton("Submit", Key.Return);
        BindButton("Cancel", Key.Escape);
    }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Window size in pixels, written by the desktop (tests may set it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    // ---- writing (sources) ----

    public void SetKey(Key key, bool isHeld = true)
    {
        int i = (int)key;
        if (i > 0 && i < KeyCount && isHeld) setThisFrame[i] = true;
    }

    public void SetMouseButton(MouseButton button, bool isHeld = true)
    {
        if (isHeld) mouseSet[(int)button] = true;
    }

    /// <summary>Adds to a named axis for this frame ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel").</summary>
    public void AddAxis(string name, float value)
    {
        if (!axes.TryGetValue(name, out float v)) axisNames.Add(name);
        axes[name] = v + value;
    }

    /// <summary>Holds a named button for this frame, as a key bound to it would.</summary>
    public void SetButton(string name, bool isHeld = true)
    {
        if (isHeld) Button(name).Direct = true;
    }

    /// <summary>Binds a named button to keys (e.g. "Jump" to Space).</summary>
    public void BindButton(string name, params Key[] keys) => Button(name).Keys = keys;

    private ButtonState Button(string name)
    {
        if (!buttons.TryGetValue(name, out ButtonState? b))
        {
            buttons[name] = b = new ButtonState();
            buttonList.Add(b);
        }
        return b;
    }

    /// <summary>Adds a source that writes its input at the start of every frame (once; a second add is ignored).</summary>
    public void AddSource(IInputSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    // ---- the frame ----

    /// <summary>Lets the registered sources write this frame's input; called just before <see cref="Latch"/>.</summary>
    internal void Gather()
    {
        // By index: a source may remove itself while it writes.
        for (int i = 0; i < sources.Count; i++) sources[i].WriteInput(this);
    }

    /// <summary>Fixes this frame's state from what the sources set. Called at the start of each step.</summary>
    internal void Latch()
    {
        for (int i = 1; i < KeyCount; i++) held[i] = setThisFrame[i];
        for (int i = 0; i < MouseCount; i++)
        {
            mouseHeld[i] = mouseSet[i];
            if (!mouseHeld[i]) mouseClaimed[i] = false; // a claim lasts as long as the press
        }
        foreach (ButtonState b in buttonList)
        {
            bool any = b.Direct;
            foreach (Key k in b.Keys) any |= held[(int)k];
            b.Held = any;
        }
    }

    /// <summary>This frame's state becomes last frame's; sources set what is held again next frame.</summary>
    internal void EndFrame()
    {
        Array.Copy(held, wasHeld, KeyCount);
        Array.Copy(mouseHeld, mouseWas, MouseCount);
        Array.Clear(setThisFrame);
        Array.Clear(mouseSet);
        foreach (ButtonState b in buttonList)
        {
            b.WasHeld = b.Held;
            b.Direct = false;
        }
        foreach (string name in axisNames) axes[name] = 0f;
    }

    // ---- reading (components) ----

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => held[(int)key] && !wasHeld[(int)key];

    public bool GetKeyUp(Key key) => !held[(int)key] && wasHeld[(int)key];

    public bool GetMouseButton(MouseButton button) => mouseHeld[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => mouseHeld[(int)button] && !mouseWas[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !mouseHeld[(int)button] && mouseWas[(int)button];

    /// <summary>
    /// Marks the press of a held button as taken: <see cref="IsMouseButtonClaimed"/> is true from now
    /// until the button is let go. A button not held is left as it is.
    /// </summary>
    public void ClaimMouseButton(MouseButton button)
    {
        if (mouseHeld[(int)button]) mouseClaimed[(int)button] = true;
    }

    /// <summary>Whether the press now held was claimed by something other than the scene.</summary>
    public bool IsMouseButtonClaimed(MouseButton button) => mouseClaimed[(int)button];

    /// <summary>A named axis; movement axes are clamped to [-1, 1], mouse axes are not.</summary>
    public float GetAxis(string name)
    {
        if (!axes.TryGetValue(name, out float v)) return 0f;
        return name.StartsWith("Mouse", StringComparison.Ordinal) ? v : Math.Clamp(v, -1f, 1f);
    }

    public bool GetButton(string name) => buttons.TryGetValue(name, out ButtonState? b) && b.Held;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out ButtonState? b) && b.Held && !b.WasHeld;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out ButtonState? b) && !b.Held && b.WasHeld;
}
