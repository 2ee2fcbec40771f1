using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Engine.Platform;

/// <summary>
/// The on-screen controls: a move stick, a look area and buttons drawn through UI widgets on a
/// panel object of their own, played with a finger or with the mouse standing in for one (the
/// pointer and the left button). They write into <see cref="World.Input"/> the same named axes,
/// keys and buttons the keyboard and mouse give, so whatever reads the input cannot tell the two
/// sources apart.
///
/// It is a frame module, made the first time something asks for it
/// (<c>world.GetOrAddModule&lt;TouchControls&gt;()</c>): its <see cref="BeforeUpdate"/> hook runs
/// after the input is latched and before any component's frame update, writes what the controls
/// hold, and latches the input again so pressed and released this frame already count the controls. Physics steps of the frame,
/// which run before that hook, see the controls of the frame before.
///
/// While the panel is shown the pointer belongs to it: the raw mouse movement is taken out of the
/// look axes and <see cref="OwnsPointer"/> tells readers to ignore the mouse buttons, so a finger on
/// the stick does not also fire.
/// </summary>
public sealed class TouchControls : IOnDemandModule<TouchControls>
{
    public const string PanelName = "TouchControls";

    /// <summary>Named buttons the fire and aim controls hold (the mouse's left and right buttons stand for them).</summary>
    public const string FireButton = "Fire1";
    public const string AimButton = "Fire2";

    /// <summary>The named button the suppressor control holds; the control is also a clickable button.</summary>
    public const string SuppressorButton = "Suppressor";

    /// <summary>Look axis units per pixel dragged; the same as the desktop's mouse, so both turn alike.</summary>
    public const float LookPerPixel = 0.1f;

    private readonly World world;
    private readonly List<TouchControl> controls = new();
    private SceneObject? panel;
    private SceneObject? knob;
    private TouchControl? captured;
    private Vector2 lastPointer;
    private bool visible;

    private TouchControls(World world) => this.world = world;

    static TouchControls IOnDemandModule<TouchControls>.Create(World world) => new(world);

    /// <summary>The key that shows and hides the panel; <see cref="Key.None"/> leaves it to code.</summary>
    public Key ToggleKey { get; set; } = Key.Tab;

    public bool Visible => visible;

    /// <summary>True while the panel is shown: the pointer and left button act as a finger, not as the mouse.</summary>
    public bool OwnsPointer => visible;

    /// <summary>The move stick's value this frame, x right and y forward, length at most 1.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>The control the finger went down on and still holds, or null.</summary>
    public TouchControl? Held => captured;

    public IReadOnlyList<TouchControl> Controls => controls;

    /// <summary>The panel object (made on first use, kept across scene loads).</summary>
    public SceneObject Panel
    {
        get
        {
            if (panel == null || panel.destroyed) Build();
            return panel!;
        }
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    public void Toggle() => SetVisible(!visible);

    public void SetVisible(bool value)
    {
        visible = value;
        Panel.SetActive(value);
        if (!value) Release();
    }

    /// <summary>A control by name ("Fire", "J", "MoveStick"...), or null.</summary>
    public TouchControl? Find(string name)
    {
        if (panel == null || panel.destroyed) Build();
        foreach (TouchControl c in controls)
            if (c.Name == name) return c;
        return null;
    }

    // Both sources end in the same input, so one answer serves keyboard and panel alike.
    public bool GetKey(Key key) => world.Input.GetKey(key);

    public bool GetKeyDown(Key key) => world.Input.GetKeyDown(key);

    public bool GetKeyUp(Key key) => world.Input.GetKeyUp(key);

    void IFrameModule.BeforeUpdate(float frameTime)
    {
        InputState input = world.Input;
        if (ToggleKey != Key.None && input.GetKeyDown(ToggleKey)) Toggle();
        if (!visible || panel == null || panel.destroyed || !panel.ActiveInHierarchy)
        {
            Stick = Vector2.Zero;
            captured = null;
            return;
        }

        // The mouse is a finger now: its own movement must not turn the view.
        input.AddAxis("Mouse X", -input.GetAxis("Mouse X"));
        input.AddAxis("Mouse Y", -input.GetAxis("Mouse Y"));

        Vector2 pointer = input.PointerPosition;
        if (input.GetMouseButtonDown(MouseButton.Left)) captured = HitTest(pointer);
        else if (!input.GetMouseButton(MouseButton.Left)) captured = null;

        Stick = Vector2.Zero;
        if (captured != null && captured.Host.ActiveInHierarchy) Apply(captured, pointer, input);
        else captured = null;
        PlaceKnob();
        lastPointer = pointer;
        input.Latch();
    }

    private void Apply(TouchControl c, Vector2 pointer, InputState input)
    {
        switch (c.Kind)
        {
            case TouchControlKind.Stick:
            {
                ScreenRect r = c.Rect;
                float radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
                Vector2 v = (pointer - r.Center) / radius;
                if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
                Stick = new Vector2(v.X, -v.Y);
                input.AddAxis("Horizontal", Stick.X);
                input.AddAxis("Vertical", Stick.Y);
                break;
            }
            case TouchControlKind.Look:
            {
                // The first frame of a drag has no movement yet: lastPointer is from before the press.
                if (input.GetMouseButtonDown(MouseButton.Left)) break;
                Vector2 d = pointer - lastPointer;
                input.AddAxis("Mouse X", d.X * LookPerPixel);
                input.AddAxis("Mouse Y", -d.Y * LookPerPixel);
                break;
            }
            case TouchControlKind.Key:
                input.SetKey(c.Key);
                break;
            case TouchControlKind.Button:
                input.SetButton(c.ButtonName);
                break;
        }
    }

    private TouchControl? HitTest(Vector2 pointer)
    {
        // Last made is drawn on top: buttons win over the look area beneath them.
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            TouchControl c = controls[i];
            if (c.Host.ActiveInHierarchy && c.Rect.Contains(pointer)) return c;
        }
        return null;
    }

    private void PlaceKnob()
    {
        if (knob == null || knob.destroyed) return;
        RectPlacement? p = knob.GetComponent<RectPlacement>();
        TouchControl? stick = controls.Count > 0 ? controls[0] : null;
        if (p == null || stick == null) return;
        float radius = stick.Host.GetComponent<RectPlacement>()?.sizeDelta.X * 0.5f ?? 0f;
        p.anchoredPosition = new Vector2(Stick.X, -Stick.Y) * radius;
    }

    private void Release()
    {
        captured = null;
        Stick = Vector2.Zero;
        PlaceKnob();
    }

    // ---- the panel ----

    private void Build()
    {
        controls.Clear();
        panel = world.CreateObject(PanelName);
        panel.KeepAcrossLoads();
        panel.SetActive(false);
        Canvas canvas = panel.AddComponent<Canvas>();
        canvas.referenceHeight = 720f;
        canvas.sortingOrder = 50;
        canvas.ClaimsPresses = false;   // the controls route the pointer themselves

        // Look area first, so every button drawn after it sits on top.
        SceneObject look = Widget(panel, "LookArea", new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0.04f));
        Add(look, TouchControlKind.Look, Key.None, "");

        SceneObject stick = Widget(panel, "MoveStick", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(170f, -250f), new Vector2(220f, 220f), new Color(1f, 1f, 1f, 0.16f));
        controls.Insert(0, new TouchControl("MoveStick", TouchControlKind.Stick, Key.None, "", stick));
        knob = Widget(stick, "Knob", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f), new Color(1f, 1f, 1f, 0.35f));
        knob.GetComponent<UIImage>()!.raycastTarget = false;

        Button("Fire", "FIRE", TouchControlKind.Button, Key.None, FireButton, new Vector2(-120f, -150f), 130f);
        Button("Aim", "AIM", TouchControlKind.Button, Key.None, AimButton, new Vector2(-120f, -300f), 90f);
        Button("Reload", "R", TouchControlKind.Key, Key.R, "", new Vector2(-260f, -90f), 80f);
        Button("Jump", "JUMP", TouchControlKind.Key, Key.Space, "", new Vector2(-260f, -200f), 80f);
        Button("Crouch", "C", TouchControlKind.Key, Key.C, "", new Vector2(-370f, -90f), 80f);
        Button("Use", "USE", TouchControlKind.Key, Key.F, "", new Vector2(-370f, -200f), 80f);
        Button("Grenade", "G", TouchControlKind.Key, Key.G, "", new Vector2(-240f, -310f), 80f);
        Button("J", "J", TouchControlKind.Key, Key.J, "", new Vector2(-60f, 60f), 70f, top: true);
        // Fits and removes a suppressor on its click, so it carries a button as well as its name.
        Button("Suppressor", "SIL", TouchControlKind.Button, Key.None, SuppressorButton, new Vector2(-370f, -310f), 80f);
        Find("Suppressor")!.Host.AddComponent<UIButton>();
    }

    private void Button(string name, string label, TouchControlKind kind, Key key, string button, Vector2 at, float size, bool top = false)
    {
        Vector2 anchor = top ? new Vector2(1f, 0f) : new Vector2(1f, 1f);
        SceneObject o = Widget(panel!, name, anchor, anchor, new Vector2(0.5f, 0.5f), at, new Vector2(size, size), new Color(1f, 1f, 1f, 0.22f));
        SceneObject text = world.CreateObject("Label", o);
        UIText t = text.AddComponent<UIText>();
        t.text = label;
        t.fontSize = size > 100f ? 26 : 18;
        t.alignment = TextAnchor.MiddleCenter;
        t.wordWrap = false;
        t.color = new Color(1f, 1f, 1f, 0.85f);
        Add(o, kind, key, button);
    }

    private void Add(SceneObject o, TouchControlKind kind, Key key, string button) =>
        controls.Add(new TouchControl(o.Name, kind, key, button, o));

    private SceneObject Widget(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size, Color color)
    {
        SceneObject o = world.CreateObject(name, parent);
        RectPlacement p = o.AddComponent<RectPlacement>();
        p.anchorMin = min;
        p.anchorMax = max;
        p.pivot = pivot;
        p.anchoredPosition = at;
        p.sizeDelta = size;
        UIImage image = o.AddComponent<UIImage>();
        image.color = color;
        return o;
    }
}
