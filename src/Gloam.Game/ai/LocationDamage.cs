using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// One hit collider of an NPC (head, limb, torso): the damage entry weapons call. Player damage is
/// scaled by the part's multiplier; a close kill through a part with a kill sound plays it once and
/// may slow time.
/// </summary>
public sealed class LocationDamage : Component, INpcBodyPart
{
    public const string MissingAiMessage =
        "<color=red>LocationDamage:</color> NPC body part hit without reference to its main AI script component, please set reference in inspector.";

    private const float KillSoundRange = 15f;

    public AI? AIComponent;
    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;
    public AudioClip? headShot;
    public bool headShotState;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    public SceneObject? myTransform;
    public Rigidbody? thisRigidBody;

    protected override void OnEnabled()
    {
        headShotState = false;
        myTransform = Host;
        thisRigidBody = GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Damage to this part. <paramref name="attacker"/> is the player's weapon object or the attacking
    /// NPC's root (or empty); <paramref name="attackerPos"/> is where the attack came from.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion)
    {
        NpcHealth? health = HealthOf(AIComponent);
        if (health == null)
        {
            World.Log.Write(LogLevel.Error, MissingAiMessage);
            return;
        }

        if (!isPlayer)
        {
            health.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
            return;
        }

        health.ApplyDamage(damageMultiplier * damage, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);

        if (headShot == null || headShotState || health.hitPoints > 0f || isExplosion) return;
        Vector3 partPos = myTransform.Alive() ? myTransform.Position : Host.Position;
        if (Vector3.Distance(partPos, attackerPos) >= KillSoundRange) return;

        AudioSource.PlayClipAtPoint(headShot, partPos, 0.6f, 0f, 1f, 1f, 500f);
        if (sloMoKillChance >= World.Random.Value) NpcHealth.PlayerRootOf(AIComponent, World)?.SlowMotion(sloMoTime);
        headShotState = true;
    }

    /// <summary>A dead NPC's part stops colliding with the parts of the living.</summary>
    protected override void OnCollision(Collision collision)
    {
        if (!AIComponent.Alive() || !AIComponent.Enabled) return;
        Collider other = collision.Collider;
        LocationDamage? otherPart = other.GetComponent<LocationDamage>();
        if (!otherPart.Alive() || !otherPart.AIComponent.Alive() || otherPart.AIComponent.Enabled) return;
        Collider? own = GetComponent<Collider>();
        if (own.Alive()) Physics.IgnoreCollision(other, own);
    }

    /// <summary>Gives the part a box collider and a rigid body, for setting a part up from a bare object.</summary>
    public void CreateColRid()
    {
        if (GetComponent<BoxCollider>() == null) Host.AddComponent<BoxCollider>();
        if (GetComponent<Rigidbody>() is { } existing)
        {
            thisRigidBody = existing;
            return;
        }
        // Kinematic: a live NPC's animation carries its parts; the ragdoll death lets them fall.
        thisRigidBody = Host.AddComponent<Rigidbody>();
        thisRigidBody.isKinematic = true;
    }

    private static NpcHealth? HealthOf(AI? ai)
    {
        if (!ai.Alive()) return null;
        NpcHealth? health = ai.NpcHealthComponent.Alive() ? ai.NpcHealthComponent : ai.GetComponent<NpcHealth>();
        return health.Alive() ? health : null;
    }
}
