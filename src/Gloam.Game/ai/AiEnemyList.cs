using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// The enemies of one encounter: once every listed NPC is dead or gone, <see cref="OnDie"/> fires,
/// once. Level data usually binds it to open the way on.
/// </summary>
public sealed class AiEnemyList : Component
{
    public List<NpcHealth?> NpcHealthComponents = new();
    public EventHook OnDie = new();
    public bool DieInvoked;

    protected override void OnUpdate() => EnemyListCheck.Run(NpcHealthComponents, OnDie, ref DieInvoked);
}
