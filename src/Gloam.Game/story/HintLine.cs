using Gloam.Engine.Core;
using Gloam.Engine.UI;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Story;

/// <summary>
/// A level's hint line, on the canvas that shows it. The line is for the player's own view: while a
/// cutscene holds the view (its shot, or the blend into or out of it) the canvas is hidden, and the
/// line's timed removal, <see cref="lifetime"/> (an object with a <see cref="DestroyObjectWithTime"/>,
/// left inactive in the level data), is switched on only on the first frame the player has the view,
/// so a hint that comes with the level is read after the opening cutscene rather than under it.
/// </summary>
public sealed class HintLine : Component
{
    /// <summary>The object whose first enabling shows the line and starts its time; may be empty for a line that stays.</summary>
    public SceneObject? lifetime;

    private Canvas? canvas;
    private bool started;

    /// <summary>Whether the line's time has started (the player has had the view).</summary>
    public bool Started => started;

    protected override void OnFirstEnabled() => canvas = GetComponent<Canvas>();

    protected override void OnAfterUpdate()
    {
        bool cutscene = ScreenMarkers.Hidden(World);
        if (canvas.Alive() && canvas.Enabled == cutscene) canvas.Enabled = !cutscene;
        if (cutscene || started) return;
        started = true;
        if (lifetime.Alive()) lifetime.SetActive(true);
    }
}
