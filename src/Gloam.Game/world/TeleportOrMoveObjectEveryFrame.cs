using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Keeps <see cref="objectToMove"/> on the place and the turn of <see cref="objectTarget"/> every
/// frame, as if glued to it. When either is destroyed the moved object stays where it last was.
/// </summary>
public sealed class TeleportOrMoveObjectEveryFrame : Component
{
    [Required]
    public SceneObject? objectToMove;

    [Required]
    public SceneObject? objectTarget;

    private bool inert;
    private bool reportedGone;

    protected override void OnFirstEnabled() => inert = !RequiredReferences.Check(this);

    protected override void OnUpdate()
    {
        if (inert) return;
        SceneObject? moved = objectToMove, target = objectTarget;
        if (!moved.Alive() || !target.Alive())
        {
            if (!reportedGone)
            {
                reportedGone = true;
                World.Log.Write(LogLevel.Warning,
                    $"TeleportOrMoveObjectEveryFrame on '{Host.Path}': its {(moved.Alive() ? "objectTarget" : "objectToMove")} was destroyed; nothing follows it any more.");
            }
            return;
        }
        moved.Position = target.Position;
        moved.Rotation = target.Rotation;
    }
}
