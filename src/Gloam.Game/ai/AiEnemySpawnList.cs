using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// An encounter made of spawners: each spawner's object carries the health that stands for it,
/// taken into the list when this component first starts; from then on it counts down like
/// <see cref="AiEnemyList"/>.
/// </summary>
public sealed class AiEnemySpawnList : Component
{
    public List<CrowdSpawner?> SpawnerList = new();
    public List<NpcHealth?> NpcHealthComponents = new();
    public EventHook OnDie = new();
    public bool DieInvoked;

    protected override void OnFirstEnabled()
    {
        // The health list's length is the encounter's size as the level sets it; spawners beyond it
        // are left out, which is almost always a slip in the data, so say so once.
        int n = SpawnerList.Count < NpcHealthComponents.Count ? SpawnerList.Count : NpcHealthComponents.Count;
        if (SpawnerList.Count > NpcHealthComponents.Count)
            World.Log.Write(LogLevel.Warning,
                $"AiEnemySpawnList on '{Host.Path}' lists {SpawnerList.Count} spawners but only {NpcHealthComponents.Count} NpcHealthComponents entries; the spawners past that are not counted.");
        for (int i = 0; i < n; i++)
        {
            CrowdSpawner? spawner = SpawnerList[i];
            NpcHealth? health = spawner.Alive() ? spawner.GetComponent<NpcHealth>() : null;
            if (spawner.Alive() && health == null)
                World.Log.Write(LogLevel.Warning,
                    $"AiEnemySpawnList on '{Host.Path}': spawner '{spawner.Host.Path}' has no NpcHealth on its object; it counts as already dead.");
            NpcHealthComponents[i] = health;
        }
    }

    protected override void OnUpdate() => EnemyListCheck.Run(NpcHealthComponents, OnDie, ref DieInvoked);
}
