using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.UI;

/// <summary>
/// The root of a UI: draws the UI objects below it over the scene and lets the pointer reach
/// their buttons. Disabling it hides all of them and stops their clicks. A top-level canvas spans
/// the window; those of higher <see cref="sortingOrder"/> draw on top (and take the pointer first),
/// equal ones in the order they were enabled. A canvas below another canvas only adds its own
/// on/off switch for its part of the tree.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>When above 0, canvas units scale so this many of them span the window's height; else one unit is one pixel.</summary>
    public float referenceHeight;

    /// <summary>
    /// Whether a press landing on this canvas's UI is claimed from the scene (see
    /// <see cref="Input.InputState.ClaimMouseButton"/>). The on-screen controls turn it off: they
    /// route their own presses and hand the look area's to the scene.
    /// </summary>
    public bool ClaimsPresses { get; set; } = true;

    public float ScaleFactor(Vector2 screenSize) => referenceHeight > 0f && float.IsFinite(referenceHeight) ? MathF.Max(1f, screenSize.Y) / referenceHeight : 1f;

    protected internal override void OnEnabled() => World.GetOrAddModule<UISystem>().Register(this);

    protected internal override void OnDisabled() => World.GetModule<UISystem>()?.Unregister(this);

    protected internal override void OnUpdate() => World.GetOrAddModule<UISystem>().RouteOnce();
}
