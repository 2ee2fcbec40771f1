using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;
using Gloam.Kit.Projectiles;

namespace Gloam.Game.Weapons;

/// <summary>
/// The shot of a projectile weapon: each pellet is a pooled arrow or grenade launched from in front
/// of the camera. How long the pull was held scales its force (with <c>pullProjectileForce</c>), an
/// arrow's damage bonus and a grenade's fuse, which burns down while the throw is held.
/// </summary>
internal sealed class ProjectileLaunch(WeaponBehavior weapon)
{
    /// <summary>While aiming in the dead zone the projectile starts this close, so it leaves from the sights.</summary>
    private const float DeadZoneSpawnForward = 0.5f;

    /// <summary>The third-person spawn point lies this part of the way from the camera to the player.</summary>
    private const float ThirdPersonSpawnShare = 0.9f;

    /// <summary>With a near plane this close the arrow would show through the view before it clears it.</summary>
    private const float NearClipForHiding = 0.1f;
    private const float HiddenLaunchTime = 0.2f;
    private const float SpinLimit = 10f;
    private const float SpinSpread = 1.5f;

    /// <summary>Even a grenade held to the end leaves this long before it goes off.</summary>
    public const float FuseFloor = 0.2f;

    /// <summary>The force of the last launch.</summary>
    public float ForceAmt;

    /// <summary>The fuse a throw with hold factor <paramref name="holdMult"/> gets.</summary>
    public static float Fuse(float fuseTime, float holdMult) => fuseTime * (1f - holdMult) + FuseFloor;

    /// <summary>The launch force for hold factor <paramref name="holdMult"/>.</summary>
    public static float Force(float projectileForce, bool pullForce, float minimumForce, float holdMult) =>
        pullForce ? projectileForce * holdMult + minimumForce : projectileForce;

    /// <summary>Launches one pellet along <paramref name="direction"/>; the last pellet clears the hold.</summary>
    public void Launch(WeaponRig r, Vector3 direction)
    {
        WeaponBehavior w = weapon;
        ObjectPool? pool = ObjectPool.Instance.Value;
        if (!pool.Alive())
        {
            w.SayOnce("no ObjectPool in the level; its projectiles are not launched");
            return;
        }
        SceneObject cam = r.Camera;
        Vector3 forward = cam.Forward;
        bool dz = r.DeadZoneAiming;
        Vector3 spawn = r.ThirdPerson
            ? cam.Position + forward * (ThirdPersonSpawnShare * Vector3.Distance(r.PlayerObj.Position, cam.Position))
            : cam.Position + forward * (dz ? DeadZoneSpawnForward : w.projSpawnForward);

        SceneObject? projectile = w.projectile = pool.Spawn(w.projectilePoolIndex, spawn, cam.Rotation);
        if (!projectile.Alive()) return;

        Collider? own = projectile.GetComponentInChildren<Collider>();
        if (own.Alive() && r.Capsule.Alive()) Physics.IgnoreCollision(own, r.Capsule);

        float hold = w.fireHoldMult;
        ArrowProjectile? arrow = projectile.GetComponent<ArrowProjectile>();
        if (arrow.Alive())
        {
            arrow.InitializeProjectile();
            arrow.damageAddAmt = arrow.damageAdd * hold;
            arrow.velFactor = hold;
            arrow.objectPoolIndex = w.projectilePoolIndex;
            Camera? main = cam.GetComponent<Camera>();
            bool nearView = (main.Alive() && main.nearClipPlane < NearClipForHiding) || r.ThirdPerson;
            arrow.visibleDelay = nearView && !dz ? HiddenLaunchTime : 0f;
        }

        Rigidbody? body = w.projBody = projectile.GetComponent<Rigidbody>();
        if (body.Alive())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            ForceAmt = w.projectileForceAmt = Force(w.projectileForce, w.pullProjectileForce, w.minimumProjForce, hold);
            Vector3 along = r.ThirdPerson ? forward : direction;
            body.AddForce(along * ForceAmt, ForceMode.Impulse);
            if (w.projRotUp > 0f || w.projRotSide > 0f)
            {
                body.maxAngularVelocity = SpinLimit;
                GameRandom dice = w.World.Random;
                body.AddRelativeTorque(Maths.Up * dice.Range(w.projRotSide, w.projRotSide * SpinSpread), ForceMode.Impulse);
                body.AddRelativeTorque(Vector3.UnitX * dice.Range(w.projRotUp, w.projRotUp * SpinSpread), ForceMode.Impulse);
            }
        }

        ThrownGrenade? grenade = projectile.GetComponent<ThrownGrenade>();
        if (grenade.Alive()) grenade.fuseTimeAmt = Fuse(w.fuseTime, hold);
    }
}
