using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Engine.UI;

/// <summary>A UI component to draw or hit-test, with the window rectangle and scale of its object.</summary>
public readonly record struct UIItem(Component Element, ScreenRect Rect, float Scale, Canvas Canvas);

/// <summary>
/// The UI of one world: its enabled canvases, the list of what they show in drawing order
/// (canvases by sorting order, then each tree in hierarchy order, an object's components in
/// their order), and the pointer's way through it. The pointer is routed once a frame, before the
/// components' updates (or, in the frame the first canvas comes alive, by that canvas's update): the
/// last item in drawing order that catches the pointer and contains it is the one under the
/// pointer, and the button on it (or on its nearest parent) is hovered. A press that lands on it
/// is claimed from the scene until it is let go.
/// It is a module of the world, made when the first canvas is enabled
/// (<c>world.GetOrAddModule&lt;UISystem&gt;()</c>); a world without one has no UI to draw or hit.
/// </summary>
public sealed class UISystem : IOnDemandModule<UISystem>
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<UIItem> items = new();
    private long routedFrame = -1;

    private UISystem(World world) => this.world = world;

    static UISystem IOnDemandModule<UISystem>.Create(World world) => new(world);

    /// <summary>What <see cref="Build"/> found, in drawing order.</summary>
    public IReadOnlyList<UIItem> Items => items;

    /// <summary>The top-level canvases drawn, bottom first, as of the last <see cref="Build"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => ordered;

    /// <summary>The interactable button under the pointer this frame.</summary>
    public UIButton? Hovered { get; private set; }

    /// <summary>The button the left mouse button went down on and has not yet been released.</summary>
    public UIButton? Pressed { get; private set; }

    /// <summary>True when something of the UI that catches the pointer is under it this frame (game code skips its own clicks then).</summary>
    public bool IsPointerOverUI { get; private set; }

    internal bool RoutedThisFrame => routedFrame == world.Time.FrameCount;

    /// <summary>The pointer is routed before any component's frame update, so a press on the UI is claimed before the scene reads it.</summary>
    void IFrameModule.BeforeUpdate(float frameTime) => RouteOnce();

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        // What was gathered from it goes too: until the next build a hit test or a drawing of the
        // items would otherwise reach widgets switched off or destroyed with a scene.
        ordered.Remove(c);
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
            if (!items[i].Element.Host.IsSelfOrDescendantOf(c.Host)) items[kept++] = items[i];
        items.RemoveRange(kept, items.Count - kept);
        if (Pressed != null && Pressed.Host.IsSelfOrDescendantOf(c.Host)) Pressed = null;
        if (Hovered != null && Hovered.Host.IsSelfOrDescendantOf(c.Host)) Hovered = null;
        if (canvases.Count == 0)
        {
            Hovered = Pressed = null;
            IsPointerOverUI = false;
        }
    }

    /// <summary>Gathers everything the enabled canvases show now, in drawing order.</summary>
    public void Build()
    {
        items.Clear();
        ordered.Clear();
        foreach (Canvas c in canvases)
        {
            if (!c.IsActiveAndEnabled || !UILayout.IsRootCanvas(c)) continue;
            // Stable insertion by sorting order: equal orders keep the order they were enabled in.
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].sortingOrder > c.sortingOrder) at--;
            ordered.Insert(at, c);
        }
        ScreenRect screen = UILayout.Screen(world);
        foreach (Canvas c in ordered)
            Walk(c.Host, screen, c.ScaleFactor(screen.Size), c, isRoot: true);
    }

    private void Walk(SceneObject o, ScreenRect parentRect, float scale, Canvas canvas, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        ScreenRect rect = parentRect;
        if (!isRoot)
        {
            Canvas? nested = o.GetComponent<Canvas>();
            if (nested != null && !nested.IsActiveAndEnabled) return;
            RectPlacement? p = o.GetComponent<RectPlacement>();
            if (p != null) rect = p.Resolve(parentRect, scale);
        }
        foreach (Component c in o.components)
        {
            if (c is UIImage or UIText or UIButton && c.IsActiveAndEnabled) items.Add(new UIItem(c, rect, scale, canvas));
        }
        foreach (SceneObject child in o.children) Walk(child, rect, scale, canvas, isRoot: false);
    }

    /// <summary>The topmost item under a window point that catches the pointer; -1 when none.</summary>
    public int HitTest(Vector2 point)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            UIItem it = items[i];
            bool catches = it.Element switch
            {
                UIImage image => image.raycastTarget,
                UIText text => text.raycastTarget,
                UIButton => true,
                _ => false,
            };
            if (catches && it.Rect.Contains(point)) return i;
        }
        return -1;
    }

    internal void RouteOnce()
    {
        long frame = world.Time.FrameCount;
        if (frame == routedFrame) return;
        routedFrame = frame;

        InputState input = world.Input;
        Build();
        UIButton? over = null;
        bool overUI = false;
        bool claims = false;
        if (!input.CursorLocked)
        {
            int hit = HitTest(input.PointerPosition);
            if (hit >= 0)
            {
                overUI = true;
                claims = items[hit].Canvas.ClaimsPresses;
                Component element = items[hit].Element;
                UIButton? button = element as UIButton ?? element.Host.GetComponentInParent<UIButton>();
                if (button != null && button.IsActiveAndEnabled && button.interactable) over = button;
            }
        }
        Hovered = over;
        IsPointerOverUI = overUI;
        // A press that lands on the UI is the UI's for as long as it is held: the scene behind
        // (the player's weapon above all) must not take it as its own.
        if (claims)
        {
            for (int b = 0; b <= (int)MouseButton.Middle; b++)
                if (input.GetMouseButtonDown((MouseButton)b)) input.ClaimMouseButton((MouseButton)b);
        }

        if (input.GetMouseButtonDown(MouseButton.Left)) Pressed = over;
        if (!input.GetMouseButton(MouseButton.Left))
        {
            UIButton? released = Pressed;
            Pressed = null;
            if (released != null && released == over && input.GetMouseButtonUp(MouseButton.Left))
            {
                try { released.Click(); }
                catch (Exception e) { world.Log.Write(LogLevel.Error, $"UIButton on '{released.Host.Path}' failed in click: {e}"); }
            }
        }
    }
}
