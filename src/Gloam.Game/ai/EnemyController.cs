using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Ai;

/// <summary>A bare chaser: its navigation agent heads for <see cref="player"/> every frame, with no perception or attack.</summary>
public sealed class EnemyController : Component
{
    public NavAgent? nmAgent;
    public SceneObject? player;

    protected override void OnFirstEnabled() => nmAgent = GetComponent<NavAgent>();

    protected override void OnUpdate()
    {
        if (nmAgent.Alive() && player.Alive()) nmAgent.SetDestination(player.Position);
    }
}
