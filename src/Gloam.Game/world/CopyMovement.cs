using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>Moves with <see cref="target"/>: each frame by the target's move since the last, keeping its own offset.</summary>
public sealed class CopyMovement : Component
{
    public SceneObject? target;

    private Vector3 lastTargetPosition;
    private SceneObject? followed;

    protected override void OnFirstEnabled()
    {
        followed = target;
        if (target.Alive()) lastTargetPosition = target.Position;
    }

    protected override void OnUpdate()
    {
        if (!target.Alive()) return;
        // A new target by hook starts from where it stands, not from the old one's place.
        if (!ReferenceEquals(followed, target))
        {
            followed = target;
            lastTargetPosition = target.Position;
            return;
        }
        Vector3 now = target.Position;
        Host.Position += now - lastTargetPosition;
        lastTargetPosition = now;
    }
}
