using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Turns its object every frame so that its forward axis points at <see cref="target"/>, with the
/// world's left as its up: the view is rolled a quarter turn from an upright look-at.
/// </summary>
public sealed class CameraLookAt : Component
{
    private static readonly Vector3 WorldLeft = new(-1f, 0f, 0f);

    [Required]
    public SceneObject? target;

    private bool inert;

    protected override void OnFirstEnabled() => inert = !RequiredReferences.Check(this);

    protected override void OnUpdate()
    {
        if (inert || !target.Alive()) return;
        Host.LookAt(target.Position, WorldLeft);
    }
}
