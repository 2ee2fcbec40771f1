using Gloam.Engine.Core;

namespace Gloam.Game.Player;

/// <summary>Turns its object about the world's up axis at <see cref="speed"/> degrees a second.</summary>
#pragma warning disable IDE1006, CS8981 // the level data names this component in lower case
public sealed class rotate : Component
#pragma warning restore IDE1006, CS8981
{
    public float speed;

    protected override void OnUpdate() =>
        Host.Rotation = Maths.AngleAxis(speed * World.Time.FrameTime, Maths.Up) * Host.Rotation;
}
