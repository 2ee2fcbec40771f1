using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Weapons;

/// <summary>
/// How the view model sits and moves on its own: the weapon's angles easing toward their target, its
/// roll (the block and backstab poses, sway, strafing and the bob's roll) turned about the muzzle, its
/// drift back home while aiming, and its shrinking out of sight in third-person view.
/// </summary>
internal sealed class ViewModelMotion(WeaponBehavior weapon)
{
    /// <summary>Smoothing time of the weapon's angles.</summary>
    public const float AngleSmoothTime = 0.14f;

    /// <summary>Smoothing time of the roll pose.</summary>
    public const float RollSmoothTime = 0.1f;

    /// <summary>Part of the way to the strafe input the roll's strafe follows per second.</summary>
    private const float StrafeFollowRate = 7f;

    /// <summary>While aiming, the model drifts back to its place at up to this many units a second.</summary>
    private const float ReturnSpeed = 0.05f;

    /// <summary>In third-person view the first-person model shrinks to this.</summary>
    public static readonly Vector3 ShrunkScale = new(0.001f, 0.001f, 0.001f);

    private Vector3 gunAngleVel;
    private float weapRollAmt;
    private float weapRollAmtSmoothed;
    private float rollAngleVel;
    private float strafeSmoothed;
    private float rollRot;
    private float rollNeutralAngle;
    private float initialRollAngle;
    private Vector3 weaponMeshInitalPos;
    private Vector3 initialWeaponMeshScale = Vector3.One;
    private bool thirdpersonState;

    /// <summary>The roll pose aimed at now (block, backstab or none).</summary>
    public float RollPose => weapRollAmt;

    /// <summary>The model is shrunk for third-person view.</summary>
    public bool Shrunk => thirdpersonState;

    /// <summary>At set-up: the model's place and size to come back to.</summary>
    public void RecordRest(SceneObject mesh)
    {
        weaponMeshInitalPos = mesh.LocalPosition;
        initialWeaponMeshScale = mesh.LocalScale;
    }

    /// <summary>The weapon's angles start at their target, and the model's roll at rest is its roll now.</summary>
    public void Settle(SceneObject mesh)
    {
        FaceTarget();
        initialRollAngle = mesh.LocalEulerAngles.Z;
    }

    /// <summary>The weapon's angles jump to their target.</summary>
    public void FaceTarget()
    {
        weapon.gunAngles = weapon.gunAnglesTarget;
        weapon.Host.LocalRotation = Maths.Euler(weapon.gunAngles);
    }

    /// <summary>Shrinks the model on entering third-person view and restores it on leaving; true while in it.</summary>
    public bool FollowView(WeaponRig r)
    {
        if (r.ThirdPerson)
        {
            if (!thirdpersonState)
            {
                r.Mesh.LocalScale = ShrunkScale;
                thirdpersonState = true;
            }
            return true;
        }
        if (thirdpersonState)
        {
            r.Mesh.LocalScale = initialWeaponMeshScale;
            thirdpersonState = false;
        }
        return false;
    }

    /// <summary>Each of the weapon's angles eases toward its target, the yaw also toward the pivot's offset.</summary>
    public void SmoothAngles(WeaponRig r)
    {
        WeaponBehavior w = weapon;
        float dt = w.World.Time.SmoothFrameTime;
        if (dt <= 0f || w.unarmed) return;
        float pivotY = r.Pivot.Alive() ? r.Pivot.animOffsetTarg.Y : 0f;
        Vector3 target = w.gunAnglesTarget;
        w.gunAngles.X = Maths.SmoothDampAngle(w.gunAngles.X, target.X, ref gunAngleVel.X, AngleSmoothTime, dt);
        w.gunAngles.Y = Maths.SmoothDampAngle(w.gunAngles.Y, target.Y + pivotY, ref gunAngleVel.Y, AngleSmoothTime, dt);
        w.gunAngles.Z = Maths.SmoothDampAngle(w.gunAngles.Z, target.Z, ref gunAngleVel.Z, AngleSmoothTime, dt);
        w.Host.LocalRotation = Maths.Euler(w.gunAngles);
    }

    /// <summary>After every frame's updates: the roll, and the drift home while aiming.</summary>
    public void Roll(WeaponRig r, float now, float dt)
    {
        WeaponBehavior w = weapon;
        bool zoomed = r.Zoomed;
        bool canBackstab = r.Player.Alive() && r.Player.canBackstab;

        if (now < w.shootStartTime + w.fireRate) weapRollAmt = 0f;
        else if (w.zoomIsBlock && r.Blocking) weapRollAmt = canBackstab ? w.backstabRoll : w.blockRoll;
        else weapRollAmt = canBackstab ? w.backstabRoll : 0f;

        weapRollAmtSmoothed = Maths.SmoothDampAngle(weapRollAmtSmoothed, weapRollAmt, ref rollAngleVel, RollSmoothTime, dt);

        float inputX = r.Motor.Alive() ? r.Motor.inputX : 0f;
        strafeSmoothed = Maths.Lerp(strafeSmoothed, inputX, Maths.Clamp01(dt * StrafeFollowRate));

        float sway = 0f, bobRoll = 0f;
        if (r.Aim.Alive())
        {
            sway = r.Aim.side * w.rollSwayAmt;
            float animZ = r.ViewOffsets.Alive() ? r.ViewOffsets.weapAngleAnim.Z : 0f;
            bobRoll = animZ * r.Aim.weapAngleBobAmt.Z;
        }
        float pivotZ = r.Pivot.Alive() ? r.Pivot.animOffsetTarg.Z : 0f;
        rollRot = initialRollAngle + weapRollAmtSmoothed + sway + pivotZ - strafeSmoothed * w.strafeRoll - bobRoll;

        SceneObject mesh = r.Mesh;
        rollNeutralAngle = Maths.DeltaAngle(mesh.LocalEulerAngles.Z, rollRot);

        if (zoomed && !w.zoomIsBlock)
            mesh.LocalPosition = Maths.MoveTowards(mesh.LocalPosition, weaponMeshInitalPos, dt * ReturnSpeed);

        SceneObject? muzzle = w.muzzleFlash.Alive() ? w.muzzleFlash : w.shotOrigin.Alive() ? w.shotOrigin : null;
        if (muzzle != null) mesh.RotateAround(muzzle.Position, mesh.Forward, rollNeutralAngle);
    }
}
