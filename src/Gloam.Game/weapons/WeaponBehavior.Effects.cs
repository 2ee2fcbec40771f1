/*
 * Turns a shot into what the player sees and feels: a camera kick, a flash, smoke, a shell and
 * tracers, and keeps the view model, its shading and its lamp up to date between shots.
 * SetUpEffects has to run first, because it finds the flash renderer and light and fills the
 * paired lists of materials and colours that UpdateShading later writes through. Flash, shell and
 * tracer appear at once when they can, and otherwise finish in a routine that waits for
 * MuzzleWithheld to clear. ShowMuzzleFlash sets the flash colour and light intensity, and
 * FadeMuzzleFlash then wears the same fields down. Where the camera is needed it comes from
 * ViewCamera, and a null skips just the part that depends on it.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// The weapon's view motion and effects: the kick handed to the camera and the mouse look, the
// smoothing and roll of the view model, the muzzle flash with its light and smoke, barrel smoke,
// ejected shells, tracers, sunlight shading of the model and the weapon-mounted light.
public sealed partial class WeaponBehavior
{
    /// <summary>
    /// The muzzle light starts each flash at this intensity, and FadeMuzzleFlash lowers it from
    /// there.
    /// </summary>
    private const float MuzzleLightIntensity = 8f;
    private const float GunAngleSmoothTime = 0.14f;
    private const float RollSmoothTime = 0.1f;
    private const float BarrelSmokeWait = 0.45f;
    private const float ShellMaxAngularVelocity = 1000f;

    // Only the first missing-reference complaint of each kind is logged; the feature is skipped after.
    private bool warnedNoCamera;
    private bool warnedNoPool;

    // Effects wait while the muzzle is withheld in third-person view; the flash, shell and tracer
    // also go ahead during a reload.
    private bool MuzzleWithheld(WeaponRig r, bool evenWhileReloading) =>
        !muzzActive && r.ThirdPerson && (evenWhileReloading || !r.Reloading);

    /// <summary>
    /// Returns null for a camera that is gone, so callers can test with a plain null check. The
    /// flag keeps a call made every frame from filling the log.
    /// </summary>
    private SceneObject? ViewCamera(WeaponRig r)
    {
        if (r.Camera.Alive()) return r.Camera;
        if (!warnedNoCamera)
        {
            warnedNoCamera = true;
            Log.Warning($"{Host.Path}: weapon has no main camera; view effects are skipped");
        }
        return null;
    }

    // ---- set-up ----

    // The "_Color" each shaded material had at set-up, in the order of materialList.
    private readonly List<Color> materialBaseColors = new();

    /// <summary>
    /// The lists are cleared before they are filled, so a second run does not add the same
    /// materials twice. Inactive parts are included, so a part hidden at set-up is still shaded
    /// when it appears.
    /// </summary>
    partial void SetUpEffects(WeaponRig r)
    {
        // Materials shaded by sunlight: per-object copies, so shading one weapon leaves the shared asset alone.
        meshRenderers.Clear();
        materialList.Clear();
        r.Mesh.GetComponentsInChildren(meshRenderers, includeInactive: true);
        // Shading tints each material's own colour, so it is recorded here; flashes and smoke
        // (tinted materials) fade by their tint and are left out.
        materialBaseColors.Clear();
        // Both lists grow together or not at all. UpdateShading reads them with one index, so a
        // material added without its colour would shift the colours of the materials after it. A
        // material without a "_Color" counts as white.
        foreach (MeshRenderer part in meshRenderers)
        {
            if (part == ignoreMeshShading) continue;
            Material m = part.Material;
            if (m.TryGetColor(Material.TintProperty, out _)) continue;
            materialList.Add(m);
            materialBaseColors.Add(m.TryGetColor(Material.ColorProperty, out Color c) ? c : Color.White);
        }

        // The shot origin is used as it stands if there is one. Otherwise the point lies
        // shotOriginDist ahead of the flash, and must be worked out before the flash's rotation is
        // reset, since the reset can change its forward direction.
        if (shotOrigin.Alive()) origin = shotOrigin.Position;
        else if (muzzleFlash.Alive())
        {
            origin = muzzleFlash.Position + muzzleFlash.Forward * shotOriginDist;
            muzzleFlash.LocalRotation = Quaternion.Identity;
        }

        if (muzzleFlash.Alive())
        {
            FPmuzzleRenderer = muzzleFlash.GetComponent<MeshRenderer>();
            if (muzzleLightObj.Alive()) muzzleLightComponent = muzzleLightObj.GetComponent<Light>();
        }
        if (muzzleSmokeParticles.Alive()) muzzleSmokeComponent = muzzleSmokeParticles;

        // An unarmed weapon stops here, so its fade rate, resting roll and starting angles are not
        // set. SmoothGunAngles skips it as well.
        if (unarmed) return;

        // A swing delay of zero marks a firearm. Its flash and light start switched off, so
        // nothing glows before the first shot.
        if (meleeSwingDelay == 0f && muzzleFlash.Alive())
        {
            if (FPmuzzleRenderer.Alive())
            {
                FPmuzzleRenderer.Enabled = false;
                muzzleFlashColor = FPmuzzleRenderer.Material.GetColor(Material.TintProperty);
            }
            if (TPmuzzleRenderer.Alive()) TPmuzzleRenderer.Enabled = false;
            if (muzzleLightComponent.Alive()) muzzleLightComponent.Enabled = false;
        }

        // This is alpha lost per second, as FadeMuzzleFlash multiplies it by the frame time.
        muzzleFlashReduction = FlashFadeRate(semiAuto);

        // Starting at the target keeps the weapon from swinging into place on its first frames.
        // The mesh's present roll becomes the zero that OnAfterUpdate adds the other rolls to.
        gunAngles = gunAnglesTarget;
        initialRollAngle = r.Mesh.LocalEulerAngles.Z;
        Host.LocalRotation = Maths.Euler(gunAngles);
    }

    // ---- view kick ----

    partial void WeaponKick(WeaponRig r)
    {
        // Returning before any random draw leaves the random sequence and the last kick's amounts
        // untouched in third-person view.
        if (r.ThirdPerson) return;
        GameRandom rand = World.Random;
        PlayerMotor motor = r.Motor;
        bool prone = motor.prone;
        bool firearm = meleeSwingDelay == 0f;

        // Full steadiness needs a firearm that is zoomed or fired prone. A melee weapon takes the
        // larger kick below even when zoomed.
        if ((r.Zoomed || prone) && firearm)
        {
            kickUpAmt = kickUp;
            kickSideAmt = kickSide;
            kickRollAmt = kickRoll;
        }
        else
        {
            // Off the sights the roll is halved while the other two amounts grow. With kickUp 2,
            // standing gives 3.5, and moving while crouched gives 5.5.
            kickRollAmt = kickRoll * 0.5f;
            bool crouchMoving = motor.crouched && (horizontal != 0f || vertical != 0f);
            float k = crouchMoving ? 2.75f : 1.75f;
            kickUpAmt = kickUp * k;
            kickSideAmt = kickSide * k;
        }

        // Side may fall either way, but up keeps the sign of kickUpAmt. An amount of 3.5 gives an
        // up value between 5.25 and 7. The draws come in a fixed order, so moving one changes the
        // results of a seeded run.
        float side = rand.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        float up = rand.Range(1.5f * kickUpAmt, 2f * kickUpAmt);

        bool dzAiming = r.DeadZoneAiming;
        // The coin picks the direction, and the second draw picks a size between half and all of
        // kickRollAmt, so a roll is never close to zero unless the amount is. Dead-zone aiming
        // makes neither draw and keeps the previous randZkick.
        if (!dzAiming)
        {
            float coin = rand.Value;
            float roll = coin > 0.5f
                ? rand.Range(0.5f * kickRollAmt, kickRollAmt)
                : rand.Range(-kickRollAmt, -0.5f * kickRollAmt);
            randZkick = roll * 1.5f;
        }

        SceneObject? cam = ViewCamera(r);
        if (cam != null)
        {
            Vector3 e = cam.LocalEulerAngles;
            // The camera goes only a tenth of the way to the kicked pose, so an up value of 6
            // turns it by roughly 0.6. A missing camera skips this step, but the recoil climb
            // below still happens.
            kickRotation = Maths.Euler(e.X - up, e.Y - side, e.Z);
            cam.LocalRotation = Maths.Slerp(cam.LocalRotation, kickRotation, 0.1f);
        }

        float growth = 1f;
        if (useRecoilIncrease)
        {
            // Prone overrides the length of the string. Past the threshold growth is a power of
            // the extra shots: with shotsBeforeRecoil 4 and viewKickIncrease 1.2 the exponent is
            // 1, so the tenth shot gives 10 - 4 + 1 = 7. Up to the threshold it stays at 1.2.
            if (prone) growth = 0.5f;
            else if (spread.ShotsInString > shotsBeforeRecoil)
                growth = MathF.Pow(spread.ShotsInString - shotsBeforeRecoil + 1, 1.2f / viewKickIncrease);
            else growth = 1.2f;
        }

        // This exit belongs after the camera kick, because it is meant to drop the climb alone.
        if (!useViewClimb || dzAiming || r.Look is not { } look || !look.Alive()) return;
        // The climb reuses the up value drawn for the camera, so both agree in strength. An up of
        // 6 with viewClimbUp 1 gives 0.75, and a growth of 7 raises that to 0.875. It is added to
        // recoilY, so climbs from several shots add up.
        if (viewClimbUp > 0f)
        {
            float climb = up * 0.125f * viewClimbUp;
            if (useRecoilIncrease) climb *= growth / 6f;
            look.recoilY += climb;
        }
        if (viewClimbSide > 0f || viewClimbRight > 0f)
        {
            // The first term follows the random side and may point either way. viewClimbRight is
            // added whole, so it pulls the same way on every shot, though growth still scales the
            // sum.
            float climb = side * 0.25f * viewClimbSide + viewClimbRight;
            if (useRecoilIncrease) climb *= growth * 0.5f;
            look.recoilX += climb;
        }
    }

    // ---- view-model angles and roll ----

    partial void SmoothGunAngles(WeaponRig r)
    {
        // Without elapsed time there is nothing to smooth, so a paused frame leaves the angles
        // alone. Each axis keeps its own velocity in gunAngleVel between calls, and clearing it
        // midway would make the motion stutter.
        float dt = World.Time.SmoothFrameTime;
        if (dt <= 0f || unarmed) return;
        float pivotY = r.Pivot.Alive() ? r.Pivot.animOffsetTarg.Y : 0f;
        gunAngles.X = Maths.SmoothDampAngle(gunAngles.X, gunAnglesTarget.X, ref gunAngleVel.X, GunAngleSmoothTime, dt);
        gunAngles.Y = Maths.SmoothDampAngle(gunAngles.Y, gunAnglesTarget.Y + pivotY, ref gunAngleVel.Y, GunAngleSmoothTime, dt);
        gunAngles.Z = Maths.SmoothDampAngle(gunAngles.Z, gunAnglesTarget.Z, ref gunAngleVel.Z, GunAngleSmoothTime, dt);
        Host.LocalRotation = Maths.Euler(gunAngles);
    }

    /// <summary>
    /// Works out the roll the model should have and turns it by the difference from the roll it
    /// has. It needs positive time steps, since the smoothing divides its motion over them.
    /// </summary>
    protected override void OnAfterUpdate()
    {
        GameTime t = World.Time;
        if (t.TimeScale <= 0f || t.FrameTime <= 0f || t.SmoothFrameTime <= 0f) return;
        // A weapon that could not set itself up does nothing, its roll included.
        if (inert || !weaponMesh.Alive() || rig is not { } r) return;
        float dt = t.SmoothFrameTime;
        float now = t.Now;
        bool zoomed = r.Zoomed;
        bool canBackstab = r.Player.Alive() && r.Player.canBackstab;

        // The pose is dropped until fireRate has passed since the last shot began. After that
        // blocking picks between two rolls, while a possible backstab shows its roll even without
        // a block.
        if (now < shootStartTime + fireRate) weapRollAmt = 0f;
        else if (zoomIsBlock && zoomed) weapRollAmt = canBackstab ? backstabRoll : blockRoll;
        else weapRollAmt = canBackstab ? backstabRoll : 0f;

        weapRollAmtSmoothed = Maths.SmoothDampAngle(weapRollAmtSmoothed, weapRollAmt, ref rollAngleVel, RollSmoothTime, dt);

        float inputX = r.Motor.Alive() ? r.Motor.inputX : 0f;
        // The strafe roll trails the input by seven times the frame time, so a frame of 0.02 s
        // covers 14 percent of the gap. The clamp stops a long frame from overshooting.
        strafeSmoothed = Maths.Lerp(strafeSmoothed, inputX, Maths.Clamp01(dt * 7f));

        float sway = 0f, bobRoll = 0f;
        if (r.Aim.Alive())
        {
            sway = r.Aim.side * rollSwayAmt;
            float animZ = r.ViewOffsets.Alive() ? r.ViewOffsets.weapAngleAnim.Z : 0f;
            bobRoll = animZ * r.Aim.weapAngleBobAmt.Z;
        }
        float pivotZ = r.Pivot.Alive() ? r.Pivot.animOffsetTarg.Z : 0f;
        rollRot = initialRollAngle + weapRollAmtSmoothed + sway + pivotZ - strafeSmoothed * strafeRoll - bobRoll;

        SceneObject mesh = weaponMesh;
        // Only the remaining difference is applied, taken the short way round, so repeated frames
        // do not pile up: from 350 to 10 the turn is 20, not -340.
        rollNeutralAngle = Maths.DeltaAngle(mesh.LocalEulerAngles.Z, rollRot);

        // Turning about the muzzle also shifts the mesh's position. While aiming, this brings it
        // back slowly, by at most 0.05 units a second, so that the sights line up again without a
        // jump.
        if (zoomed && !zoomIsBlock)
            mesh.LocalPosition = Maths.MoveTowards(mesh.LocalPosition, weaponMeshInitalPos, dt * 0.05f);

        SceneObject? muzzle = muzzleFlash.Alive() ? muzzleFlash : shotOrigin.Alive() ? shotOrigin : null;
        if (muzzle != null) mesh.RotateAround(muzzle.Position, mesh.Forward, rollNeutralAngle);
    }

    // ---- muzzle flash, light and smoke ----

    partial void StartMuzzFlash(WeaponRig r)
    {
        // Without a flash object the muzzle light, muzzle smoke and barrel smoke are skipped too,
        // as ShowMuzzleFlash starts them all.
        if (!muzzleFlash.Alive()) return;
        // The flash needs no waiting in the usual case; only a withheld muzzle needs a routine.
        if (MuzzleWithheld(r, evenWhileReloading: false)) StartRoutine(MuzzFlashRoutine, MuzzFlash(r));
        else ShowMuzzleFlash(r, muzzleFlash);
    }

    private IEnumerator<Wait> MuzzFlash(WeaponRig r)
    {
        while (MuzzleWithheld(r, evenWhileReloading: false)) yield return Wait.NextFrame;
        // The object is checked again because it may have been destroyed during the wait.
        if (muzzleFlash.Alive()) ShowMuzzleFlash(r, muzzleFlash);
    }

    /// <summary>
    /// Holding breath stands for being underwater: light and muzzle smoke are left out and the
    /// flash takes the water's colour. Barrel smoke does not depend on it.
    /// </summary>
    private void ShowMuzzleFlash(WeaponRig r, SceneObject muzzle)
    {
        bool thirdPerson = r.ThirdPerson;
        bool underwater = r.Motor.Alive() && r.Motor.holdingBreath;
        SceneObject? cam = ViewCamera(r);

        if (!underwater)
        {
            if (!thirdPerson && muzzleLightComponent.Alive())
            {
                muzzleLightComponent.Enabled = true;
                muzzleLightComponent.intensity = MuzzleLightIntensity;
            }
            if (useMuzzleSmoke && muzzleSmokeParticles.Alive())
            {
                muzzleSmokeColor = muzzleSmokeColor.WithAlpha(muzzleSmokeAlpha);
                muzzleSmokeParticles.material?.SetColor(Material.TintProperty, muzzleSmokeColor);
                if (PlaceSmoke(r, muzzleSmokeParticles, muzzleSmokeOffset, r.Zoomed, cam))
                    muzzleSmokeParticles.EmitBurst();
            }
        }

        // The flag allows one barrel-smoke routine at a time, however many shots follow.
        // BarrelSmoke clears it when it ends.
        if (barrelSmokeParticles.Alive() && spread.ShotsInString >= barrelSmokeShots && !barrelSmokeActive)
        {
            barrelSmokeActive = true;
            StartRoutine(BarrelSmoke(r));
        }

        Color tint = Color.White;
        if (underwater && r.Inventory.Alive())
        {
            Color water = r.Inventory.waterMuzzleFlashColor;
            tint = new Color(water.r, water.g, water.b);
        }
        GameRandom rand = World.Random;
        // The starting alpha also sets how long the flash lasts: 0.45 with a fade rate of 5 is
        // gone after 0.09 s.
        muzzleFlashColor = tint.WithAlpha(rand.Range(0.4f, 0.5f));

        MeshRenderer? flash = CurrentMuzzleRenderer(r);
        if (flash != null)
        {
            flash.Material.SetColor(Material.TintProperty, muzzleFlashColor);
            flash.Enabled = true;
        }

        float spin = rand.Range(0f, 360f);
        // In third person the spin is added to the renderer's own rotation, which keeps the way it
        // faces. In first person it replaces the flash object's local rotation.
        if (thirdPerson)
        {
            if (flash != null) flash.Host.LocalRotation *= Maths.AngleAxis(spin, Vector3.UnitZ);
        }
        else muzzle.LocalRotation = Maths.AngleAxis(spin, Vector3.UnitZ);
    }

    // The per-frame update picks the renderer for the view; before its first frame pick it here.
    private MeshRenderer? CurrentMuzzleRenderer(WeaponRig r)
    {
        MeshRenderer? renderer = muzzleRendererComponent;
        if (!renderer.Alive()) renderer = r.ThirdPerson ? TPmuzzleRenderer : FPmuzzleRenderer;
        // Turns a destroyed renderer into a true null, which the caller's plain null checks rely
        // on.
        return renderer.Alive() ? renderer : null;
    }

    // Places a smoke emitter at the muzzle for the current view; false when there is nowhere to put it.
    // Every placement, the third-person one too, is then pushed out along the view and the weapon's look.
    private bool PlaceSmoke(WeaponRig r, ParticleEmitter emitter, Vector3 offset, bool atCamera, SceneObject? cam)
    {
        // The camera is required in third person too, because the final push uses its forward
        // direction.
        if (cam == null) return false;
        Vector3 p;
        if (r.ThirdPerson)
        {
            if (!thirdPersonSmokePos.Alive()) return false;
            p = thirdPersonSmokePos.Position;
        }
        else
        {
            p = cam.Position;
            // With atCamera the sideways and upward offsets are dropped, which centres the smoke
            // on the view. The Z offset still applies below.
            if (!atCamera) p += cam.Right * offset.X + cam.Up * offset.Y;
        }
        p += cam.Forward * smokeForward + weaponLookDirection * offset.Z;
        emitter.Host.Position = p;
        return true;
    }

    /// <summary>
    /// Wears down what ShowMuzzleFlash switched on, using alpha and intensity as the remaining
    /// life. The flash is switched off in the same frame its alpha reaches zero.
    /// </summary>
    partial void FadeMuzzleFlash(WeaponRig r)
    {
        float dt = World.Time.FrameTime;
        MeshRenderer? flash = muzzleRendererComponent;
        if (flash.Alive() && flash.Enabled)
        {
            if (muzzleFlashColor.a > 0f)
            {
                muzzleFlashColor = muzzleFlashColor.WithAlpha(MathF.Max(0f, muzzleFlashColor.a - muzzleFlashReduction * dt));
                flash.Material.SetColor(Material.TintProperty, muzzleFlashColor);
            }
            if (muzzleFlashColor.a <= 0f) flash.Enabled = false;
        }

        Light? light = muzzleLightComponent;
        if (!light.Alive()) return;
        // The light is forced out here, so changing view in the middle of a flash does not leave
        // it burning.
        if (r.ThirdPerson)
        {
            light.Enabled = false;
            light.intensity = 0f;
        }
        else if (light.Enabled && light.intensity > 0f && World.Time.Now > shootStartTime + muzzleLightDelay)
        {
            light.intensity -= muzzleLightReduction * dt;
            if (light.intensity <= 0f) light.Enabled = false;
        }
    }

    // ---- barrel smoke ----

    private IEnumerator<Wait> BarrelSmoke(WeaponRig r)
    {
        // The finally block runs on every way out of the loop, early exits included. Without it
        // the flag would stay set and no later string of shots could smoke.
        try
        {
            while (MuzzleWithheld(r, evenWhileReloading: true)) yield return Wait.NextFrame;
            // Stamped before the wait on purpose: a duration of the wait or less shows nothing.
            float start = World.Time.Now;
            // The wait is taken out of the duration, so a barrelSmokeDuration of 2 gives about
            // 1.55 s of smoke.
            yield return Wait.Seconds(BarrelSmokeWait);
            while (World.Time.Now < start + barrelSmokeDuration)
            {
                float now = World.Time.Now;
                bool meleeRecent = now - lastMeleeTime < meleeAttackTime;
                bool sprinting = r.Motor.Alive() && r.Motor.sprintActive;
                bool throwing = r.Inventory.Alive() && r.Inventory.offhandThrowActive;
                // These end the smoke for good rather than pausing it. It takes another shot in a
                // long enough string to start it again.
                if (meleeRecent || sprinting || throwing || !barrelSmokeParticles.Alive()) yield break;

                // Firing only holds the smoke back: bursts are skipped within 0.1 s of a shot
                // while the trigger is held, and the duration keeps running.
                bool firing = r.FireHeld && !r.Reloading && now - shootStartTime < 0.1f;
                if (!firing)
                {
                    bool atCamera = r.Zoomed && !r.DeadZoneZooming;
                    if (PlaceSmoke(r, barrelSmokeParticles, barrelSmokeOffset, atCamera, ViewCamera(r)) && World.Time.TimeScale > 0f)
                        barrelSmokeParticles.EmitBurst();
                }
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            barrelSmokeActive = false;
        }
    }

    // ---- shells ----

    partial void StartSpawnShell(WeaponRig r)
    {
        if (shellEjectDelay <= 0f && !MuzzleWithheld(r, evenWhileReloading: false)) EjectShell(r);
        else StartRoutine(SpawnShellRoutine, SpawnShell(r));
    }

    private IEnumerator<Wait> SpawnShell(WeaponRig r)
    {
        while (MuzzleWithheld(r, evenWhileReloading: false)) yield return Wait.NextFrame;
        // The delay is counted from the moment the muzzle is no longer withheld, not from the
        // shot.
        if (shellEjectDelay > 0f) yield return Wait.Seconds(shellEjectDelay);
        EjectShell(r);
    }

    /// <summary>
    /// The view and zoom are read when the shell leaves, so a change during the delay picks the
    /// eject point that fits the new view.
    /// </summary>
    private void EjectShell(WeaponRig r)
    {
        bool thirdPerson = r.ThirdPerson;
        if (thirdPerson) shellEjectPos = shellEjectPositionTP;
        else if (shellEjectPositionZoom.Alive() && r.Zoomed && !r.DeadZoneZooming) shellEjectPos = shellEjectPositionZoom;
        else shellEjectPos = shellEjectPosition;
        if (!shellEjectPos.Alive()) return;

        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool == null)
        {
            if (!warnedNoPool)
            {
                warnedNoPool = true;
                Log.Warning($"{Host.Path}: no object pool in the level; shells are not ejected");
            }
            return;
        }
        SceneObject ejectAt = shellEjectPos;
        shell = pool.Spawn(shellRBPoolIndex, ejectAt.Position, ejectAt.Rotation);
        if (shell.Alive()) ThrowShell(r, shell, ejectAt, thirdPerson);
    }

    // Hands a spawned shell to its ejector and pushes it out of the eject point.
    internal void ThrowShell(WeaponRig r, SceneObject s, SceneObject ejectAt, bool thirdPerson)
    {
        Vector3 scale = shellScale;
        // In third person large shells shrink and the rest grow: a scale of 4 becomes 2.6, and a
        // scale of 1 becomes 1.5.
        if (thirdPerson) scale *= shellScale.X > 3f ? 0.65f : 1.5f;
        s.LocalScale = scale;

        ShellEjector? ejector = s.GetComponent<ShellEjector>();
        Rigidbody? body = s.GetComponent<Rigidbody>();
        if (ejector != null)
        {
            // A pooled shell may still be running routines from its last use, so they are stopped
            // before it gets its new owner.
            ejector.StopAllRoutines();
            ejector.playerObj = r.PlayerObj;
            ejector.dzAiming = r.DeadZoneAiming;
            ejector.playerRigidbody = r.PlayerObj.Alive() ? r.PlayerObj.GetComponent<Rigidbody>() : null;
            ejector.weapon = this;
            ejector.rigidbody = body;
            ejector.player = r.Player;
            ejector.weaponObj = Host;
            ejector.poolIndex = shellRBPoolIndex;
        }

        // The shell changes parent while inactive and wakes under the new one. That parent is the
        // one holding the first-person eject point, in either view, so the shell does not hang
        // from the eject point itself.
        s.SetActive(false);
        s.DetachFromParent();
        s.SetParent(shellEjectPosition.Alive() ? shellEjectPosition.Parent : null);
        s.SetActive(true);

        GameRandom rand = World.Random;
        // Each axis varies on its own: side by 0.7 to 1.1 of its setting, up by 0.6 to 1.1,
        // forward by 0.4 to 0.6.
        shellEjectDirection = new Vector3(
            shellSide * (0.7f + 0.4f * rand.Value),
            shellUp * (0.6f + 0.5f * rand.Value),
            shellForward * (0.4f + 0.2f * rand.Value));

        if (body != null)
        {
            // The impulse adds to whatever motion the body has, so speed and spin left from an
            // earlier flight are cleared first.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.maxAngularVelocity = ShellMaxAngularVelocity;
            // The direction is read in the eject point's axes in third person, and in the weapon's
            // own axes in first person.
            Vector3 impulse = thirdPerson
                ? ejectAt.TransformDirection(shellEjectDirection) * (shellScale.X < 3f ? shellForce * 1.5f : shellForce)
                : Host.TransformDirection(shellEjectDirection) * shellForce;
            body.AddForce(impulse, ForceMode.Impulse);
        }

        // Comes last, when the ejector's fields, the shell's parent and its impulse are all in
        // place.
        ejector?.InitializeShell();
    }

    // ---- tracers ----

    partial void StartTracer(WeaponRig r, Vector3 spreadDirection)
    {
        // Shotguns start one per pellet: run at once unless the muzzle is withheld.
        if (MuzzleWithheld(r, evenWhileReloading: false)) StartRoutine(Tracer(r, spreadDirection));
        else DrawTracer(r, spreadDirection);
    }

    /// <summary>
    /// The spread is fixed when the shot is fired, but the look direction is read when the tracer
    /// is drawn, so a delayed tracer follows the current aim.
    /// </summary>
    private IEnumerator<Wait> Tracer(WeaponRig r, Vector3 spreadDirection)
    {
        while (MuzzleWithheld(r, evenWhileReloading: false)) yield return Wait.NextFrame;
        DrawTracer(r, spreadDirection);
    }

    private void DrawTracer(WeaponRig r, Vector3 spreadDirection)
    {
        HitEffects? fx = r.HitEffects.Alive() ? r.HitEffects : HitEffects.Instance.Value;
        if (fx == null) return;
        if (r.ThirdPerson)
        {
            if (!thirdPersonSmokePos.Alive()) return;
            fx.BulletTracers(hits.LookDirection + spreadDirection, thirdPersonSmokePos.Position, tracerDistTp, 0f, true);
            return;
        }
        SceneObject? cam = ViewCamera(r);
        if (cam == null) return;
        Vector3 start = cam.Position;
        // Zooming drops the sideways offset alone, and the tracer then starts on the view's centre
        // line. The Y and Z offsets still count.
        if (!r.Zoomed) start += cam.Right * tracerOffset.X;
        tracerOrigin = start + cam.Up * tracerOffset.Y + cam.Forward * smokeForward + weaponLookDirection * tracerOffset.Z;
        fx.BulletTracers(weaponLookDirection + spreadDirection, tracerOrigin, tracerDist, tracerSwimDist, true);
    }

    // ---- sunlight shading ----

    partial void UpdateShading(WeaponRig r)
    {
        GameTime t = World.Time;
        // The line test runs at most once per updateInterval. The time is stamped only when there
        // is a camera, so a missing one is tried again on the next call.
        if (shadeWeapon && sunLightObj.Alive() && t.Now - lastUpdate >= updateInterval)
        {
            SceneObject? cam = ViewCamera(r);
            if (cam != null)
            {
                litPos = cam.Position - cam.Up * 0.25f;
                // In manual mode shaded keeps the value it was given, and only the fade below acts
                // on it.
                if (!manualShadingMode)
                    shaded = Physics.Linecast(litPos, sunLightObj.Position, bulletMask, QueryTriggers.Ignore);
                lastUpdate = t.Now;
            }
        }

        // A frame of 0.02 s moves the colour a tenth of the way. Frames of 0.2 s or longer jump
        // straight to the target.
        float step = Maths.Clamp01(t.SmoothFrameTime * 5f);
        if (shadeWeapon && shaded)
        {
            // Red alone decides when the fade to shade is finished, and from then on the materials
            // are not written.
            if (smoothedColor.r <= shadeColor.r) return;
            smoothedColor = Color.Lerp(smoothedColor, shadeColor, step);
        }
        else
        {
            smoothedColor = Color.Lerp(smoothedColor, Color.White, step);
            if (!shadeWeapon) shaded = false;
        }
        for (int i = 0; i < materialList.Count; i++)
        {
            // Multiplies the colour recorded at set-up, not the current one, so darkening does not
            // build up from frame to frame. A base red of 0.8 under a smoothed 0.5 gives 0.4, and
            // alpha is kept.
            Color b = materialBaseColors[i];
            materialList[i].SetColor(Material.ColorProperty, new Color(b.r * smoothedColor.r, b.g * smoothedColor.g, b.b * smoothedColor.b, b.a));
        }
    }

    // ---- weapon light ----

    partial void UpdateWeaponLight(WeaponRig r)
    {
        if (!useLight) return;
        bool thirdPerson = r.ThirdPerson;
        // The lamp is moved even while it is off, so it is already in place when switched on.
        if (spot.Alive())
        {
            SceneObject lamp = spot.Host;
            if (!thirdPerson || r.Zoomed)
            {
                SceneObject? cam = ViewCamera(r);
                if (cam != null)
                {
                    // The light follows the weapon's own light base if there is one, and the
                    // camera's rotation otherwise. The flip is for a base that faces backwards.
                    Quaternion facing = lightBaseObj.Alive() ? lightBaseObj.Rotation : cam.Rotation;
                    if (flipLightFacing) facing *= Maths.AngleAxis(180f, Maths.Up);
                    lamp.SetPositionAndRotation(cam.Position, facing);
                }
            }
            else if (r.Body.Alive())
            {
                SceneObject body = r.Body.Host;
                // Seen from outside and not zoomed, the lamp sits behind the body, a little up and
                // to its right, and shines the way the body faces.
                Vector3 p = body.Position - body.Forward * 1.2f + body.Up * 0.5f + body.Right * 0.5f;
                lamp.SetPositionAndRotation(p, body.Rotation);
            }
        }

        PlayerInput input = r.Input;
        if (!input.Alive()) return;
        if (!input.flashlightPress && !(useZoomSwitch && input.zoomPress)) return;
        FiringSounds.PlayOther(r, noammoSnd);
        lightOn = !lightOn;
        // Each part is set from lightOn rather than toggled by itself, so cone, spot and point
        // cannot fall out of step.
        if (lightConeMesh.Alive()) lightConeMesh.Enabled = lightOn;
        if (spot.Alive()) spot.Enabled = lightOn;
        if (point.Alive()) point.Enabled = lightOn;
    }
}

// Test-only doors onto the private effect seams, so tests drive one effect without the whole update.
public sealed partial class WeaponBehavior
{
    internal void RunSetUpEffects(WeaponRig r) => SetUpEffects(r);

    internal void RunWeaponKick(WeaponRig r) => WeaponKick(r);

    internal void RunStartMuzzFlash(WeaponRig r) => StartMuzzFlash(r);

    /// <summary>
    /// Fades the renderer held in muzzleRendererComponent, which RunStartMuzzFlash does not set, so
    /// a test has to see that it is filled.
    /// </summary>
    internal void RunFadeMuzzleFlash(WeaponRig r) => FadeMuzzleFlash(r);

    internal void RunStartSpawnShell(WeaponRig r) => StartSpawnShell(r);

    internal void RunStartTracer(WeaponRig r, Vector3 spreadDirection) => StartTracer(r, spreadDirection);

    internal void RunSmoothGunAngles(WeaponRig r) => SmoothGunAngles(r);

    /// <summary>
    /// Changes only the materials collected by RunSetUpEffects, so call that first.
    /// </summary>
    internal void RunUpdateShading(WeaponRig r) => UpdateShading(r);

    internal void RunUpdateWeaponLight(WeaponRig r) => UpdateWeaponLight(r);

    /// <summary>Lets a test hand the weapon a rig without its set-up.</summary>
    internal void UseRig(WeaponRig r) => rig = r;

    internal WeaponRig? Rig => rig;
}
