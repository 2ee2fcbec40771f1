using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Fx;

namespace Gloam.Game.Weapons;

/// <summary>
/// The spent shell of a shot: taken from the object pool at the eject point for the view, scaled
/// for the view, handed to its ejector and pushed out of the weapon with a little randomness.
/// </summary>
internal sealed class ShellEjection(WeaponBehavior weapon)
{
    /// <summary>Shells may spin this fast.</summary>
    public const float MaxAngularVelocity = 1000f;

    // In third-person view a shell set up larger than this is shrunk, any other enlarged.
    private const float LargeShell = 3f;
    private const float ThirdPersonLargeScale = 0.65f;
    private const float ThirdPersonScale = 1.5f;
    private const float ThirdPersonPush = 1.5f;

    // The push's random spans, as parts of the side, up and forward settings: base plus up to jitter.
    private const float SideBase = 0.7f;
    private const float SideJitter = 0.4f;
    private const float UpBase = 0.6f;
    private const float UpJitter = 0.5f;
    private const float ForwardBase = 0.4f;
    private const float ForwardJitter = 0.2f;

    // Only the first complaint is logged; shells are skipped after.
    private bool warnedNoPool;
    private SceneObject? shell;
    private Vector3 shellEjectDirection;
    private SceneObject? shellEjectPos;

    /// <summary>The last push, in the eject point's or the weapon's frame.</summary>
    public Vector3 EjectDirection => shellEjectDirection;

    /// <summary>The last shell ejected.</summary>
    public SceneObject? LastShell => shell;

    /// <summary>One shot's shell: at once, or after the eject delay and while the muzzle is withheld.</summary>
    public void Start(WeaponRig r)
    {
        if (weapon.shellEjectDelay <= 0f && !weapon.muzzle.Withheld(r, evenWhileReloading: false)) Eject(r);
        else weapon.StartRoutine(WeaponBehavior.SpawnShellRoutine, Delayed(r));
    }

    private IEnumerator<Wait> Delayed(WeaponRig r)
    {
        while (weapon.muzzle.Withheld(r, evenWhileReloading: false)) yield return Wait.NextFrame;
        if (weapon.shellEjectDelay > 0f) yield return Wait.Seconds(weapon.shellEjectDelay);
        Eject(r);
    }

    private void Eject(WeaponRig r)
    {
        WeaponBehavior w = weapon;
        bool thirdPerson = r.ThirdPerson;
        if (thirdPerson) shellEjectPos = w.shellEjectPositionTP;
        else if (w.shellEjectPositionZoom.Alive() && r.Zoomed && !r.DeadZoneZooming) shellEjectPos = w.shellEjectPositionZoom;
        else shellEjectPos = w.shellEjectPosition;
        if (!shellEjectPos.Alive()) return;

        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool == null)
        {
            if (!warnedNoPool)
            {
                warnedNoPool = true;
                Log.Warning($"{w.Host.Path}: no object pool in the level; shells are not ejected");
            }
            return;
        }
        SceneObject ejectAt = shellEjectPos;
        shell = pool.Spawn(w.shellRBPoolIndex, ejectAt.Position, ejectAt.Rotation);
        if (shell.Alive()) Throw(r, shell, ejectAt, thirdPerson);
    }

    /// <summary>Hands a spawned shell to its ejector and pushes it out of the eject point. Draws three random values.</summary>
    public void Throw(WeaponRig r, SceneObject s, SceneObject ejectAt, bool thirdPerson)
    {
        WeaponBehavior w = weapon;
        Vector3 shellScale = w.shellScale;
        Vector3 scale = shellScale;
        if (thirdPerson) scale *= shellScale.X > LargeShell ? ThirdPersonLargeScale : ThirdPersonScale;
        s.LocalScale = scale;

        ShellEjector? ejector = s.GetComponent<ShellEjector>();
        Rigidbody? body = s.GetComponent<Rigidbody>();
        if (ejector != null)
        {
            ejector.StopAllRoutines();
            ejector.playerObj = r.PlayerObj;
            ejector.dzAiming = r.DeadZoneAiming;
            ejector.playerRigidbody = r.PlayerObj.Alive() ? r.PlayerObj.GetComponent<Rigidbody>() : null;
            ejector.weapon = w;
            ejector.rigidbody = body;
            ejector.player = r.Player;
            ejector.weaponObj = w.Host;
            ejector.poolIndex = w.shellRBPoolIndex;
        }

        s.SetActive(false);
        s.DetachFromParent();
        s.SetParent(w.shellEjectPosition.Alive() ? w.shellEjectPosition.Parent : null);
        s.SetActive(true);

        GameRandom rand = w.World.Random;
        shellEjectDirection = new Vector3(
            w.shellSide * (SideBase + SideJitter * rand.Value),
            w.shellUp * (UpBase + UpJitter * rand.Value),
            w.shellForward * (ForwardBase + ForwardJitter * rand.Value));

        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.maxAngularVelocity = MaxAngularVelocity;
            Vector3 impulse = thirdPerson
                ? ejectAt.TransformDirection(shellEjectDirection) * (shellScale.X < LargeShell ? w.shellForce * ThirdPersonPush : w.shellForce)
                : w.Host.TransformDirection(shellEjectDirection) * w.shellForce;
            body.AddForce(impulse, ForceMode.Impulse);
        }

        ejector?.InitializeShell();
    }
}
