using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;

namespace Gloam.Game.Kit;

/// <summary>
/// An NPC's hit points and death. Every kind of damage (body parts, player weapons, projectiles,
/// explosions, NPC attacks, level scripts) arrives through <see cref="ApplyDamage"/>.
/// </summary>
public sealed class NpcHealth : Component
{
    public float hitPoints = 100f;

    /// <summary>The hit points the NPC started with, taken when it is created.</summary>
    public float initialHitPoints;

    public EventHook onDie = new();

    /// <summary>The NPC's rigid bodies: one for a simple NPC, several for one that falls as a ragdoll.</summary>
    public List<Rigidbody> bodies = new();
    public bool ragdollActive;

    public AudioClip? dieSnd;
    public ObjectTemplate? deadBodyTemplate;
    public float bodyStayTime = 15f;

    public float sloMoDeathChance;
    public float sloMoDeathTime = 0.9f;
    public bool sloMoBackstab;
    public float sloMoBackstabTime = 0.9f;

    public bool IncreaseListenRangeIfAttacked;
    public float ListenRangeIfAttacked = 60f;

    /// <summary>True while a hit may start a hit reaction; off for <see cref="waitTime"/> after each.</summary>
    public bool EnableHit = true;
    public float waitTime = 1f;

    /// <summary>Whether the NPC was on a navigation link at the end of its last travel.</summary>
    public bool diedOnLink;

    // What the last hit was, kept for the death.
    public Vector3 attackerPos;
    public Vector3 attackDir;
    public bool isExplosion;

    public bool IsDead => hitPoints <= 0f;

    protected override void OnCreated() => initialHitPoints = hitPoints;

    /// <summary>
    /// Lowers the hit points (never below 0) and kills the NPC when they reach 0. A dead NPC takes
    /// no more damage. Turning on the attacker, the backstab and hit reactions join here later.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody, float bodyForce)
    {
        _ = attacker;
        _ = isPlayer;
        if (hitPoints <= 0f) return;
        if (!float.IsFinite(damage))
        {
            World.Log.Write(LogLevel.Warning, $"NpcHealth on '{Host.Path}' was given damage that is not a finite number; it was ignored.");
            return;
        }

        hitPoints = hitPoints - damage > 0f ? hitPoints - damage : 0f;

        this.attackerPos = attackerPos;
        this.attackDir = attackDir;
        this.isExplosion = isExplosion;
        AI? ai = GetComponent<AI>();
        if (ai.Alive()) ai.attackedTime = Clock.Now;

        if (hitPoints <= 0f)
        {
            onDie.Invoke();
            Die(hitBody, bodyForce);
        }
    }

    /// <summary>
    /// The death. For now: out of the roster and its spawner's list, agent and routines stopped, the
    /// NPC left where it stopped. Death sound, dead body and ragdoll join here later.
    /// </summary>
    internal void Die(Rigidbody? hitBody, float bodyForce)
    {
        _ = hitBody;
        _ = bodyForce;
        AI? ai = GetComponent<AI>();
        if (!ai.Alive()) return;
        if (ai.NpcRosterComponent.Alive()) ai.NpcRosterComponent.Unregister(ai);
        if (ai.SpawnerComponent.Alive()) ai.SpawnerComponent.Forget(ai);
        if (ai.agent.Alive()) ai.agent.IsStopped = true;
        ai.StopAllRoutines();
    }
}
