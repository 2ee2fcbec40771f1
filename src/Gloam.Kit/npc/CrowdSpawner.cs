using Gloam.Engine.Core;

namespace Gloam.Kit.Npc;

/// <summary>
/// Creates NPCs from a template at its own place and hands each its patrol and hunting settings
/// before activating it, on its own timer or when a hook calls <see cref="SpawnOne"/>. Keeps the
/// NPCs it made that are still alive.
/// </summary>
public sealed class CrowdSpawner : Component
{
    public ObjectTemplate? npcTemplate;

    /// <summary>Most NPCs of this spawner alive at once; 0 for no limit.</summary>
    public int maxAlive;

    /// <summary>Seconds between timed spawns while the spawner is active; 0 leaves spawning to hooks.</summary>
    public float spawnInterval;

    /// <summary>Seconds from activation to the first timed spawn.</summary>
    public float firstSpawnDelay;

    /// <summary>Most NPCs this spawner makes over its life, timed or not; 0 for no limit.</summary>
    public int maxSpawns;

    public bool huntPlayer;
    public bool followPlayer;
    public bool walkOnPatrol = true;
    public PatrolRoute? patrolRoute;
    public int firstWaypoint = 1;

    public const string TimerRoutine = "SpawnTimer";

    /// <summary>The NPCs this spawner made that have not died or been destroyed.</summary>
    public List<NpcBrain> Npcs { get; } = new();

    /// <summary>How many NPCs this spawner has made so far.</summary>
    public int SpawnedCount { get; private set; }

    public int AliveCount
    {
        get
        {
            Prune();
            return Npcs.Count;
        }
    }

    /// <summary>Creates one NPC now (level hooks call this); null when there is no template or the limit is reached.</summary>
    public NpcBrain? SpawnOne()
    {
        if (npcTemplate == null)
        {
            World.Log.Write(LogLevel.Warning, $"CrowdSpawner on '{Host.Path}' has no npcTemplate; nothing was spawned.");
            return null;
        }
        if (maxSpawns > 0 && SpawnedCount >= maxSpawns) return null;
        if (maxAlive > 0 && AliveCount >= maxAlive) return null;

        SceneObject copy = World.Instantiate(npcTemplate, Host.Position, Host.Rotation);
        NpcBrain? ai = copy.GetComponent<NpcBrain>();
        if (!ai.Alive())
        {
            World.Log.Write(LogLevel.Warning, $"CrowdSpawner on '{Host.Path}': template '{npcTemplate.Name}' has no AI on its root; the copy was removed.");
            World.Destroy(copy);
            return null;
        }

        ai.TakeSpawnOrders(this, huntPlayer, followPlayer, walkOnPatrol, patrolRoute, firstWaypoint);
        Npcs.Add(ai);
        SpawnedCount++;
        if (copy.ActiveInHierarchy) ai.StartSpawnNPC();
        return ai;
    }

    // The timer restarts with each activation; routines stop by themselves only when the object goes
    // inactive, so switching the component off must stop it too.
    protected override void OnEnabled()
    {
        if (spawnInterval > 0f) StartRoutine(TimerRoutine, SpawnTimer());
    }

    protected override void OnDisabled() => StopRoutine(TimerRoutine);

    private IEnumerator<Wait> SpawnTimer()
    {
        yield return Wait.Seconds(firstSpawnDelay > 0f ? firstSpawnDelay : 0f);
        while (true)
        {
            if (npcTemplate == null)
            {
                SpawnOne();   // logs the missing template once, then the timer gives up
                yield break;
            }
            if (maxSpawns > 0 && SpawnedCount >= maxSpawns) yield break;
            // At the alive limit nothing is made; the next tick tries again.
            SpawnOne();
            yield return Wait.Seconds(spawnInterval);
        }
    }

    /// <summary>Takes a dead NPC off the list.</summary>
    public void Forget(NpcBrain npc)
    {
        for (int i = Npcs.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Npcs[i], npc)) Npcs.RemoveAt(i);
    }

    private void Prune()
    {
        for (int i = Npcs.Count - 1; i >= 0; i--)
            if (!Npcs[i].Alive()) Npcs.RemoveAt(i);
    }
}
