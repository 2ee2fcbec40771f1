using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// An on-screen objective marker: <see cref="img"/> sits over <see cref="target"/>, held whole on
/// the screen edge when the target is off screen or behind, with the distance in whole metres in
/// <see cref="meter"/>. Its own object stands for the viewer (put it on the player's camera). The
/// optional <see cref="arrow"/> text points off the edge the marker is held on. A marker whose
/// target is gone hides itself, and so does every marker while a cutscene holds the view.
///
/// The marker is kept whole on the screen with its labels (the texts and images it has as children,
/// the distance among them), so a distance is never cut off by the window's edge; markers held on one
/// edge are spread along it so that none covers another's labels (<see cref="ScreenMarkers"/>).
/// </summary>
public sealed class MissionWaypoint : Component
{
    public const string MetreSuffix = "m";

    // The distance texts of the first kilometre, made once: a marker's distance changes every
    // metre the player walks, and each change would otherwise make a new string.
    private const int KeptMetres = 1024;
    private static readonly string[] MetreTexts = MakeMetreTexts();

    private static string[] MakeMetreTexts()
    {
        var t = new string[KeptMetres];
        for (int i = 0; i < KeptMetres; i++) t[i] = NumberText.Of(i) + MetreSuffix;
        return t;
    }

    [Required]
    public UIImage? img;

    [Required]
    public SceneObject? target;

    [Required]
    public UIText? meter;

    /// <summary>Shows which way to turn while the marker is held on an edge ("&lt;", "&gt;", "^", "v"); empty on screen.</summary>
    public UIText? arrow;

    /// <summary>The edge the marker was held on this frame.</summary>
    public ScreenEdge edge;

    private bool inert;
    private bool hidden;
    private int shownMetres = int.MinValue;
    private string metreText = "";
    private Camera? camera;

    protected override void OnFirstEnabled()
    {
        if (!RequiredReferences.Check(this)) inert = true;
        else World.GetOrAddModule<ScreenMarkers>().Reserve();
    }

    protected override void OnAfterUpdate()
    {
        if (inert) return;
        if (!img.Alive() || !meter.Alive())
        {
            inert = true;
            return;
        }
        if (!target.Alive() || !target.ActiveInHierarchy)
        {
            Show(false);
            return;
        }
        ScreenMarkers markers = World.GetOrAddModule<ScreenMarkers>();
        if (markers.CutsceneHoldsView)
        {
            Show(false);
            return;
        }
        if (!camera.Alive() || !camera.IsActiveAndEnabled) camera = Camera.FindMain(World);
        if (camera == null) return;
        Show(true);

        Vector2 screen = camera.ScreenSize;
        Reach(out Vector2 before, out Vector2 after);
        Vector3 projected = camera.WorldToScreenPoint(target.Position);
        Vector3 toTarget = target.Position - Host.Position;
        bool behind = Vector3.Dot(toTarget, Host.Forward) < 0f;
        Vector2 at = ScreenEdgeMarker.Place(new Vector2(projected.X, projected.Y), behind, screen, before, after, out edge);
        // Held on a side, a marker keeps above the bottom band where the health and ammunition are.
        if (edge is ScreenEdge.Left or ScreenEdge.Right)
            at.Y = MathF.Min(at.Y, MathF.Max(before.Y, screen.Y * (1f - ScreenMarkers.HudBand) - after.Y));
        img.PlaceAt(at);
        markers.Hold(this, edge, at, before, after);

        int metres = (int)toTarget.Length();
        if (metres != shownMetres)
        {
            shownMetres = metres;
            metreText = (uint)metres < KeptMetres ? MetreTexts[metres] : NumberText.Of(metres) + MetreSuffix;
        }
        if (!ReferenceEquals(meter.text, metreText)) meter.text = metreText;
        if (arrow.Alive())
        {
            string glyph = edge switch { ScreenEdge.Left => "<", ScreenEdge.Right => ">", ScreenEdge.Top => "^", ScreenEdge.Bottom => "v", _ => "" };
            if (!ReferenceEquals(arrow.text, glyph)) arrow.text = glyph;
        }
    }

    // How far the marker and its labels reach from its centre: back (left, up) and on (right, down).
    private void Reach(out Vector2 before, out Vector2 after)
    {
        ScreenRect drawn = img!.ScreenRect;
        Vector2 centre = drawn.Center;
        before = centre - drawn.Position;
        after = drawn.Position + drawn.Size - centre;
        IReadOnlyList<SceneObject> parts = img.Host.Children;
        for (int i = 0; i < parts.Count; i++)
        {
            SceneObject part = parts[i];
            if (!part.ActiveSelf) continue;
            UIText? text = part.GetComponent<UIText>();
            UIImage? picture = part.GetComponent<UIImage>();
            if (!(text != null && text.Enabled) && !(picture != null && picture.Enabled)) continue;
            ScreenRect r = UILayout.ScreenRectOf(part);
            before = Vector2.Max(before, centre - r.Position);
            after = Vector2.Max(after, r.Position + r.Size - centre);
        }
    }

    // The whole marker goes, labels and all, unless its object carries this component (it must keep running).
    private void Show(bool visible)
    {
        if (hidden == !visible) return;
        hidden = !visible;
        img!.Enabled = visible;
        meter!.Enabled = visible;
        if (arrow.Alive()) arrow.Enabled = visible;
        if (!Host.IsSelfOrDescendantOf(img.Host)) img.Host.SetActive(visible);
    }
}
