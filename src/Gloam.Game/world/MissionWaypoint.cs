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
/// target is gone hides itself.
/// </summary>
public sealed class MissionWaypoint : Component
{
    public const string MetreSuffix = "m";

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
        if (!camera.Alive() || !camera.IsActiveAndEnabled) camera = Camera.FindMain(World);
        if (camera == null) return;
        Show(true);

        Vector2 screen = camera.ScreenSize;
        ScreenRect drawn = img.ScreenRect;
        Vector2 half = new(drawn.Width * 0.5f, drawn.Height * 0.5f);
        Vector3 projected = camera.WorldToScreenPoint(target.Position);
        Vector3 toTarget = target.Position - Host.Position;
        bool behind = Vector3.Dot(toTarget, Host.Forward) < 0f;
        Vector2 at = ScreenEdgeMarker.Place(new Vector2(projected.X, projected.Y), behind, screen, half, out edge);
        img.PlaceAt(at);

        int metres = (int)toTarget.Length();
        if (metres != shownMetres)
        {
            shownMetres = metres;
            metreText = NumberText.Of(metres) + MetreSuffix;
        }
        if (!ReferenceEquals(meter.text, metreText)) meter.text = metreText;
        if (arrow.Alive())
        {
            string glyph = edge switch { ScreenEdge.Left => "<", ScreenEdge.Right => ">", ScreenEdge.Top => "^", ScreenEdge.Bottom => "v", _ => "" };
            if (!ReferenceEquals(arrow.text, glyph)) arrow.text = glyph;
        }
    }

    private void Show(bool visible)
    {
        if (hidden == !visible) return;
        hidden = !visible;
        img!.Enabled = visible;
        meter!.Enabled = visible;
        if (arrow.Alive()) arrow.Enabled = visible;
    }
}
