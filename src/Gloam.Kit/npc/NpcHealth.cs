using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Kit.Npc;

/// <summary>
/// An NPC's hit points and death. Every kind of damage (body parts, player weapons, projectiles,
/// explosions, NPC attacks, level scripts) arrives through <see cref="ApplyDamage"/>, which may
/// turn the NPC on its attacker, widens its hearing, starts a hit reaction and at zero kills it.
/// </summary>
public sealed class NpcHealth : Component
{
    public const string HitCooldownRoutine = "EnableHitCooldown";
    public const string RagdollPushRoutine = "RagdollPush";

    // Below this share of its starting hit points a hit NPC turns on whoever hit it.
    private const float TurnOnAttackerShare = 0.65f;
    private const float BackstabFactor = 32f;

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

    /// <summary>The copy that replaced the NPC when it died, while it lasts.</summary>
    public SceneObject? DeadBody { get; private set; }

    /// <summary>The NPC's own bodies held together as a ragdoll, once it died as one.</summary>
    public NpcRagdoll? Ragdoll { get; private set; }

    public bool IsDead => hitPoints <= 0f;

    protected override void OnCreated()
    {
        initialHitPoints = hitPoints;
        // The hit cooldown and a ragdoll push, ready before the first hit.
        hitCooldownCall = EndHitCooldown;
        ReserveRoutines(steps: 0, delayedCalls: 1, others: 1);
    }

    /// <summary>
    /// The health operation. <paramref name="attacker"/> is the player's weapon object or the
    /// attacking NPC's root (or empty); <paramref name="hitBody"/> and <paramref name="bodyForce"/>
    /// say which body the death pushes and how hard. A dead NPC takes no more damage.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody, float bodyForce)
    {
        if (hitPoints <= 0f) return;
        if (!float.IsFinite(damage))
        {
            World.Log.Write(LogLevel.Warning, $"NpcHealth on '{Host.Path}' was given damage that is not a finite number; it was ignored.");
            return;
        }

        NpcBrain? ai = GetComponent<NpcBrain>();
        // Starting hit points of 0 give no share below the mark: such an NPC never turns.
        if (ai.Alive() && hitPoints / initialHitPoints < TurnOnAttackerShare) ai.TurnOnAttacker(attacker, isPlayer, isExplosion);

        if (hitPoints - damage > 0f)
        {
            if (isPlayer && ai.Alive() && ai.PlayerCanBackstab)
            {
                // A backstab may go well below zero; the death test below only asks for zero or less.
                hitPoints -= BackstabFactor * damage;
                FirstPersonPlayer? root = sloMoBackstab ? PlayerRootOf(ai, World) : null;
                // The weapon in hand may keep its backstabs at full speed.
                if (root != null && (KitSlots.CurrentWeapon(root.playerMotorComponent) as InventoryWeapon)?.SlowsBackstab != false) root.SlowMotion(sloMoBackstabTime);
            }
            else
            {
                hitPoints -= damage;
            }
        }
        else
        {
            hitPoints = 0f;
        }

        this.attackerPos = attackerPos;
        this.attackDir = attackDir;
        this.isExplosion = isExplosion;
        if (ai.Alive())
        {
            ai.NoteAttacked(IncreaseListenRangeIfAttacked, ListenRangeIfAttacked);
        }

        if (EnableHit)
        {
            if (ai.Alive()) ai.HitReaction();
            StartDelayedCall(HitCooldownRoutine, waitTime, hitCooldownCall ??= EndHitCooldown);
            EnableHit = false;
        }

        if (hitPoints <= 0f)
        {
            onDie.Invoke();
            if (ai.Alive()) ai.StopVoice();
            // The chance is drawn on every death, so the seeded sequence is the same whoever killed.
            if (sloMoDeathChance >= World.Random.Value && isPlayer) PlayerRootOf(ai, World)?.SlowMotion(sloMoDeathTime);
            Die(hitBody, bodyForce);
        }
    }

    /// <summary>
    /// The death: sound, out of the roster and its spawner's list, agent and routines stopped, the
    /// NPC's <see cref="NpcBrain"/> switched off (so its parts read as a dead NPC's). Then a ragdoll of its
    /// own bodies, or a dead-body copy in its place, or the NPC left where it stopped.
    /// </summary>
    internal void Die(Rigidbody? hitBody, float bodyForce)
    {
        if (dieSnd != null) AudioSource.PlayClipAtPoint(dieSnd, Host.Position);

        NpcBrain? ai = GetComponent<NpcBrain>();
        if (ai.Alive())
        {
            if (ai.Roster.Alive()) ai.Roster.Unregister(ai);
            if (ai.Spawner.Alive()) ai.Spawner.Forget(ai);
            if (ai.Agent.Alive() && ai.Agent.IsActiveAndEnabled) ai.Agent.IsStopped = true;
            ai.StopAllRoutines();
            ai.Enabled = false;
        }

        if (bodies.Count > 1)
        {
            if (!ragdollActive) RagdollDeath(ai, hitBody, bodyForce);
            return;
        }

        if (deadBodyTemplate != null) ReplaceWithDeadBody(ai, hitBody, bodyForce);
    }

    // ---- the hit-reaction cool-down ----

    private Action? hitCooldownCall;

    private void EndHitCooldown() => EnableHit = true;

    /// <summary>The player root whose slow motion kills and backstabs run: the NPC's player, else the one tagged "Player".</summary>
    public static FirstPersonPlayer? PlayerRootOf(NpcBrain? ai, World world)
    {
        SceneObject? player = ai.Alive() && ai.KnownPlayer.Alive() ? ai.KnownPlayer : world.FindWithTag("Player");
        if (!player.Alive()) return null;
        FirstPersonPlayer? root = player.GetComponent<FirstPersonPlayer>() ?? player.GetComponentInParent<FirstPersonPlayer>();
        return root.Alive() ? root : null;
    }

    // ---- what death leaves behind ----

    private void ReplaceWithDeadBody(NpcBrain? ai, Rigidbody? hitBody, float bodyForce)
    {
        SceneObject copy = World.Instantiate(deadBodyTemplate!, Host.Position, Host.Rotation);
        CopyPose(Host, copy);

        NpcDeadBody marker = copy.GetComponent<NpcDeadBody>() ?? copy.AddComponent<NpcDeadBody>();
        marker.diedOnLink = diedOnLink;
        marker.stayTime = bodyStayTime;

        List<Collider> own = copy.GetComponentsInChildren<Collider>(includeInactive: true);
        NpcRoster? roster = ai.Alive() ? ai.Roster : null;
        if (roster.Alive())
        {
            foreach (NpcBrain npc in roster.Npcs)
            {
                if (!npc.Alive()) continue;
                foreach (Collider theirs in npc.BodyColliders)
                {
                    if (!theirs.Alive()) continue;
                    foreach (Collider c in own)
                        if (c.Alive()) Physics.IgnoreCollision(c, theirs);
                }
            }
        }

        PushCopy(copy, hitBody, bodyForce);
        DeadBody = copy;
        World.Destroy(Host);
    }

    /// <summary>The copy's parts take the placement of the NPC's parts of the same name, so it falls from the pose it died in.</summary>
    private static void CopyPose(SceneObject from, SceneObject to)
    {
        int n = to.ChildCount;
        for (int i = 0; i < n; i++)
        {
            SceneObject child = to.GetChild(i);
            SceneObject? match = i < from.ChildCount && from.GetChild(i).Name == child.Name ? from.GetChild(i) : FindDirectChild(from, child.Name);
            if (match == null) continue;
            child.LocalPosition = match.LocalPosition;
            child.LocalRotation = match.LocalRotation;
            CopyPose(match, child);
        }
    }

    private static SceneObject? FindDirectChild(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name) return parent.GetChild(i);
        return null;
    }

    private void PushCopy(SceneObject copy, Rigidbody? hitBody, float bodyForce)
    {
        if (bodyForce == 0f || !float.IsFinite(bodyForce)) return;
        List<Rigidbody> copyBodies = copy.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        Rigidbody? struck = null;
        if (hitBody.Alive())
        {
            string path = RelativePath(Host, hitBody.Host);
            foreach (Rigidbody b in copyBodies)
                if (RelativePath(copy, b.Host) == path) struck = b;
        }
        if (struck != null)
        {
            Push(struck, bodyForce);
            return;
        }
        foreach (Rigidbody b in copyBodies) Push(b, bodyForce);
    }

    private void RagdollDeath(NpcBrain? ai, Rigidbody? hitBody, float bodyForce)
    {
        ragdollActive = true;
        // The animation and the agent would hold the bodies in place.
        if (ai.Alive() && ai.BodyAnimator.Alive()) ai.BodyAnimator.Enabled = false;
        if (ai.Alive() && ai.Agent.Alive()) ai.Agent.Enabled = false;
        NpcRagdoll ragdoll = GetComponent<NpcRagdoll>() ?? Host.AddComponent<NpcRagdoll>();
        ragdoll.Build(bodies, ai.Alive() ? ai.Roster : null);
        Ragdoll = ragdoll;
        if (bodyStayTime > 0f)
        {
            NpcDeadBody marker = GetComponent<NpcDeadBody>() ?? Host.AddComponent<NpcDeadBody>();
            marker.diedOnLink = diedOnLink;
            marker.stayTime = bodyStayTime;
        }
        // A body switched to dynamic joins the simulation as such at the next physics step; push it after that.
        if (hitBody.Alive() && bodyForce != 0f && float.IsFinite(bodyForce)) StartRoutine(RagdollPushRoutine, PushAfterStep(hitBody, bodyForce));
    }

    private IEnumerator<Wait> PushAfterStep(Rigidbody body, float bodyForce)
    {
        yield return Wait.NextFrame;
        if (body.Alive()) Push(body, bodyForce);
    }

    private void Push(Rigidbody body, float bodyForce)
    {
        Vector3 dir = isExplosion ? body.WorldCenterOfMass - attackerPos : attackDir;
        if (dir.LengthSquared() < 1e-8f || !Maths.IsFinite(dir)) return;
        body.AddForceAtPosition(Vector3.Normalize(dir) * bodyForce, body.WorldCenterOfMass, ForceMode.Impulse);
    }

    private static string RelativePath(SceneObject root, SceneObject part)
    {
        if (part == root) return "";
        string full = part.Path;
        string prefix = root.Path + "/";
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full[prefix.Length..] : full;
    }
}
