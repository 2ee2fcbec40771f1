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
    private const float MuzzleLightIntensity = 8f;
    private const float GunAngleSmoothTime = 0.14f;
    private const float RollSmoothTime = 0.1f;
    private const float BarrelSmokeWait = 0.45f;
    private const float ShellMaxAngularVelocity = 1000f;

    // Only the first missing-reference complaint of each kind is logged; the feature is skipped after.
    private bool warnedNoCamera;
    private bool warnedNoPool;

    private bool ThirdPersonView => playerCameraComponent.Alive() && playerCameraComponent!.thirdPersonActive;

    private bool PlayerZoomed => playerComponent.Alive() && playerComponent!.zoomed;

    private bool ReloadInProgress => aimComponent.Alive() && aimComponent!.reloading;

    private bool DeadzoneZooming => viewModelPivotComponent.Alive() && viewModelPivotComponent!.deadzoneZooming;

    // Effects wait while the muzzle is withheld in third-person view; the flash, shell and tracer
    // also go ahead during a reload.
    private bool MuzzleWithheld(bool evenWhileReloading) =>
        !muzzActive && ThirdPersonView && (evenWhileReloading || !ReloadInProgress);

    private SceneObject? ViewCamera()
    {
        if (mainCamTransform.Alive()) return mainCamTransform;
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

    partial void SetUpEffects()
    {
        // Materials shaded by sunlight: per-object copies, so shading one weapon leaves the shared asset alone.
        meshRenderers.Clear();
        materialList.Clear();
        if (weaponMesh.Alive())
        {
            weaponMesh!.GetComponentsInChildren(meshRenderers, includeInactive: true);
            // Shading tints each material's own colour, so it is recorded here; flashes and smoke
            // (tinted materials) fade by their tint and are left out.
            materialBaseColors.Clear();
            foreach (MeshRenderer r in meshRenderers)
            {
                if (r == ignoreMeshShading) continue;
                Material m = r.Material;
                if (m.TryGetColor(Material.TintProperty, out _)) continue;
                materialList.Add(m);
                materialBaseColors.Add(m.TryGetColor(Material.ColorProperty, out Color c) ? c : Color.White);
            }
        }

        if (shotOrigin.Alive()) origin = shotOrigin!.Position;
        else if (muzzleFlash.Alive())
        {
            origin = muzzleFlash!.Position + muzzleFlash.Forward * shotOriginDist;
            muzzleFlash.LocalRotation = Quaternion.Identity;
        }

        if (muzzleFlash.Alive())
        {
            FPmuzzleRenderer = muzzleFlash!.GetComponent<MeshRenderer>();
            if (muzzleLightObj.Alive()) muzzleLightComponent = muzzleLightObj!.GetComponent<Light>();
        }
        if (muzzleSmokeParticles.Alive()) muzzleSmokeComponent = muzzleSmokeParticles;

        if (unarmed) return;

        if (meleeSwingDelay == 0f && muzzleFlash.Alive())
        {
            if (FPmuzzleRenderer.Alive())
            {
                FPmuzzleRenderer!.Enabled = false;
                muzzleFlashColor = FPmuzzleRenderer.Material.GetColor(Material.TintProperty);
            }
            if (TPmuzzleRenderer.Alive()) TPmuzzleRenderer!.Enabled = false;
            if (muzzleLightComponent.Alive()) muzzleLightComponent!.Enabled = false;
        }

        muzzleFlashReduction = FlashFadeRate(semiAuto);

        gunAngles = gunAnglesTarget;
        if (weaponMesh.Alive()) initialRollAngle = weaponMesh!.LocalEulerAngles.Z;
        Host.LocalRotation = Maths.Euler(gunAngles);
    }

    // ---- view kick ----

    partial void WeaponKick()
    {
        if (ThirdPersonView) return;
        GameRandom rand = World.Random;
        PlayerMotor? motor = playerMotorComponent.Alive() ? playerMotorComponent : null;
        bool prone = motor != null && motor.prone;
        bool firearm = meleeSwingDelay == 0f;

        if ((PlayerZoomed || prone) && firearm)
        {
            kickUpAmt = kickUp;
            kickSideAmt = kickSide;
            kickRollAmt = kickRoll;
        }
        else
        {
            kickRollAmt = kickRoll * 0.5f;
            bool crouchMoving = motor != null && motor.crouched && (horizontal != 0f || vertical != 0f);
            float k = crouchMoving ? 2.75f : 1.75f;
            kickUpAmt = kickUp * k;
            kickSideAmt = kickSide * k;
        }

        float side = rand.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        float up = rand.Range(1.5f * kickUpAmt, 2f * kickUpAmt);

        bool dzAiming = MouseLookComponent.Alive() && MouseLookComponent!.dzAiming;
        if (!dzAiming)
        {
            float r = rand.Value;
            float roll = r > 0.5f
                ? rand.Range(0.5f * kickRollAmt, kickRollAmt)
                : rand.Range(-kickRollAmt, -0.5f * kickRollAmt);
            randZkick = roll * 1.5f;
        }

        SceneObject? cam = ViewCamera();
        if (cam != null)
        {
            Vector3 e = cam.LocalEulerAngles;
            kickRotation = Maths.Euler(e.X - up, e.Y - side, e.Z);
            cam.LocalRotation = Maths.Slerp(cam.LocalRotation, kickRotation, 0.1f);
        }

        float growth = 1f;
        if (useRecoilIncrease)
        {
            if (prone) growth = 0.5f;
            else if (bulletsJustFired > shotsBeforeRecoil)
                growth = MathF.Pow(bulletsJustFired - shotsBeforeRecoil + 1, 1.2f / viewKickIncrease);
            else growth = 1.2f;
        }

        if (!useViewClimb || dzAiming || !MouseLookComponent.Alive()) return;
        MouseLook look = MouseLookComponent!;
        if (viewClimbUp > 0f)
        {
            float climb = up * 0.125f * viewClimbUp;
            if (useRecoilIncrease) climb *= growth / 6f;
            look.recoilY += climb;
        }
        if (viewClimbSide > 0f || viewClimbRight > 0f)
        {
            float climb = side * 0.25f * viewClimbSide + viewClimbRight;
            if (useRecoilIncrease) climb *= growth * 0.5f;
            look.recoilX += climb;
        }
    }

    // ---- view-model angles and roll ----

    partial void SmoothGunAngles()
    {
        float dt = World.Time.SmoothFrameTime;
        if (dt <= 0f || unarmed) return;
        float pivotY = viewModelPivotComponent.Alive() ? viewModelPivotComponent!.animOffsetTarg.Y : 0f;
        gunAngles.X = Maths.SmoothDampAngle(gunAngles.X, gunAnglesTarget.X, ref gunAngleVel.X, GunAngleSmoothTime, dt);
        gunAngles.Y = Maths.SmoothDampAngle(gunAngles.Y, gunAnglesTarget.Y + pivotY, ref gunAngleVel.Y, GunAngleSmoothTime, dt);
        gunAngles.Z = Maths.SmoothDampAngle(gunAngles.Z, gunAnglesTarget.Z, ref gunAngleVel.Z, GunAngleSmoothTime, dt);
        Host.LocalRotation = Maths.Euler(gunAngles);
    }

    protected override void OnAfterUpdate()
    {
        GameTime t = World.Time;
        if (t.TimeScale <= 0f || t.FrameTime <= 0f || t.SmoothFrameTime <= 0f) return;
        // A weapon that could not set itself up does nothing, its roll included.
        if (inert || !weaponMesh.Alive()) return;
        float dt = t.SmoothFrameTime;
        float now = t.Now;
        bool zoomed = PlayerZoomed;
        bool canBackstab = playerComponent.Alive() && playerComponent!.canBackstab;

        if (now < shootStartTime + fireRate) weapRollAmt = 0f;
        else if (zoomIsBlock && zoomed) weapRollAmt = canBackstab ? backstabRoll : blockRoll;
        else weapRollAmt = canBackstab ? backstabRoll : 0f;

        weapRollAmtSmoothed = Maths.SmoothDampAngle(weapRollAmtSmoothed, weapRollAmt, ref rollAngleVel, RollSmoothTime, dt);

        float inputX = playerMotorComponent.Alive() ? playerMotorComponent!.inputX : 0f;
        strafeSmoothed = Maths.Lerp(strafeSmoothed, inputX, Maths.Clamp01(dt * 7f));

        float sway = 0f, bobRoll = 0f;
        if (aimComponent.Alive())
        {
            sway = aimComponent!.side * rollSwayAmt;
            float animZ = viewAnimOffsetsComponent.Alive() ? viewAnimOffsetsComponent!.weapAngleAnim.Z : 0f;
            bobRoll = animZ * aimComponent.weapAngleBobAmt.Z;
        }
        float pivotZ = viewModelPivotComponent.Alive() ? viewModelPivotComponent!.animOffsetTarg.Z : 0f;
        rollRot = initialRollAngle + weapRollAmtSmoothed + sway + pivotZ - strafeSmoothed * strafeRoll - bobRoll;

        SceneObject mesh = weaponMesh!;
        rollNeutralAngle = Maths.DeltaAngle(mesh.LocalEulerAngles.Z, rollRot);

        if (zoomed && !zoomIsBlock)
            mesh.LocalPosition = Maths.MoveTowards(mesh.LocalPosition, weaponMeshInitalPos, dt * 0.05f);

        SceneObject? muzzle = muzzleFlash.Alive() ? muzzleFlash : shotOrigin.Alive() ? shotOrigin : null;
        if (muzzle != null) mesh.RotateAround(muzzle.Position, mesh.Forward, rollNeutralAngle);
    }

    // ---- muzzle flash, light and smoke ----

    partial void StartMuzzFlash()
    {
        if (!muzzleFlash.Alive()) return;
        // The flash needs no waiting in the usual case; only a withheld muzzle needs a routine.
        if (MuzzleWithheld(evenWhileReloading: false)) StartRoutine(MuzzFlashRoutine, MuzzFlash());
        else ShowMuzzleFlash();
    }

    private IEnumerator<Wait> MuzzFlash()
    {
        while (MuzzleWithheld(evenWhileReloading: false)) yield return Wait.NextFrame;
        if (muzzleFlash.Alive()) ShowMuzzleFlash();
    }

    private void ShowMuzzleFlash()
    {
        bool thirdPerson = ThirdPersonView;
        bool underwater = playerMotorComponent.Alive() && playerMotorComponent!.holdingBreath;
        SceneObject? cam = ViewCamera();

        if (!underwater)
        {
            if (!thirdPerson && muzzleLightComponent.Alive())
            {
                muzzleLightComponent!.Enabled = true;
                muzzleLightComponent.intensity = MuzzleLightIntensity;
            }
            if (useMuzzleSmoke && muzzleSmokeParticles.Alive())
            {
                muzzleSmokeColor = muzzleSmokeColor.WithAlpha(muzzleSmokeAlpha);
                muzzleSmokeParticles!.material?.SetColor(Material.TintProperty, muzzleSmokeColor);
                if (PlaceSmoke(muzzleSmokeParticles, muzzleSmokeOffset, PlayerZoomed, cam))
                    muzzleSmokeParticles.EmitBurst();
            }
        }

        if (barrelSmokeParticles.Alive() && bulletsJustFired >= barrelSmokeShots && !barrelSmokeActive)
        {
            barrelSmokeActive = true;
            StartRoutine(BarrelSmoke());
        }

        Color tint = Color.White;
        if (underwater && weaponInventoryComponent.Alive())
        {
            Color water = weaponInventoryComponent!.waterMuzzleFlashColor;
            tint = new Color(water.r, water.g, water.b);
        }
        GameRandom rand = World.Random;
        muzzleFlashColor = tint.WithAlpha(rand.Range(0.4f, 0.5f));

        MeshRenderer? flash = CurrentMuzzleRenderer();
        if (flash != null)
        {
            flash.Material.SetColor(Material.TintProperty, muzzleFlashColor);
            flash.Enabled = true;
        }

        float spin = rand.Range(0f, 360f);
        if (thirdPerson)
        {
            if (flash != null) flash.Host.LocalRotation *= Maths.AngleAxis(spin, Vector3.UnitZ);
        }
        else muzzleFlash!.LocalRotation = Maths.AngleAxis(spin, Vector3.UnitZ);
    }

    // The per-frame update picks the renderer for the view; before its first frame pick it here.
    private MeshRenderer? CurrentMuzzleRenderer()
    {
        MeshRenderer? r = muzzleRendererComponent;
        if (!r.Alive()) r = ThirdPersonView ? TPmuzzleRenderer : FPmuzzleRenderer;
        return r.Alive() ? r : null;
    }

    // Places a smoke emitter at the muzzle for the current view; false when there is nowhere to put it.
    // Every placement, the third-person one too, is then pushed out along the view and the weapon's look.
    private bool PlaceSmoke(ParticleEmitter emitter, Vector3 offset, bool atCamera, SceneObject? cam)
    {
        if (cam == null) return false;
        Vector3 p;
        if (ThirdPersonView)
        {
            if (!thirdPersonSmokePos.Alive()) return false;
            p = thirdPersonSmokePos!.Position;
        }
        else
        {
            p = cam.Position;
            if (!atCamera) p += cam.Right * offset.X + cam.Up * offset.Y;
        }
        p += cam.Forward * smokeForward + weaponLookDirection * offset.Z;
        emitter.Host.Position = p;
        return true;
    }

    partial void FadeMuzzleFlash()
    {
        float dt = World.Time.FrameTime;
        MeshRenderer? flash = muzzleRendererComponent;
        if (flash.Alive() && flash!.Enabled)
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
        if (ThirdPersonView)
        {
            light!.Enabled = false;
            light.intensity = 0f;
        }
        else if (light!.Enabled && light.intensity > 0f && World.Time.Now > shootStartTime + muzzleLightDelay)
        {
            light.intensity -= muzzleLightReduction * dt;
            if (light.intensity <= 0f) light.Enabled = false;
        }
    }

    // ---- barrel smoke ----

    private IEnumerator<Wait> BarrelSmoke()
    {
        try
        {
            while (MuzzleWithheld(evenWhileReloading: true)) yield return Wait.NextFrame;
            // Stamped before the wait on purpose: a duration of the wait or less shows nothing.
            float start = World.Time.Now;
            yield return Wait.Seconds(BarrelSmokeWait);
            while (World.Time.Now < start + barrelSmokeDuration)
            {
                float now = World.Time.Now;
                bool meleeRecent = now - lastMeleeTime < meleeAttackTime;
                bool sprinting = playerMotorComponent.Alive() && playerMotorComponent!.sprintActive;
                bool throwing = weaponInventoryComponent.Alive() && weaponInventoryComponent!.offhandThrowActive;
                if (meleeRecent || sprinting || throwing || !barrelSmokeParticles.Alive()) yield break;

                bool firing = InputComponent.Alive() && InputComponent!.fireHold && !ReloadInProgress
                    && now - shootStartTime < 0.1f;
                if (!firing)
                {
                    bool atCamera = PlayerZoomed && !DeadzoneZooming;
                    if (PlaceSmoke(barrelSmokeParticles!, barrelSmokeOffset, atCamera, ViewCamera()) && World.Time.TimeScale > 0f)
                        barrelSmokeParticles!.EmitBurst();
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

    partial void StartSpawnShell()
    {
        if (shellEjectDelay <= 0f && !MuzzleWithheld(evenWhileReloading: false)) EjectShell();
        else StartRoutine(SpawnShellRoutine, SpawnShell());
    }

    private IEnumerator<Wait> SpawnShell()
    {
        while (MuzzleWithheld(evenWhileReloading: false)) yield return Wait.NextFrame;
        if (shellEjectDelay > 0f) yield return Wait.Seconds(shellEjectDelay);
        EjectShell();
    }

    private void EjectShell()
    {
        bool thirdPerson = ThirdPersonView;
        if (thirdPerson) shellEjectPos = shellEjectPositionTP;
        else if (shellEjectPositionZoom.Alive() && PlayerZoomed && !DeadzoneZooming) shellEjectPos = shellEjectPositionZoom;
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
        SceneObject ejectAt = shellEjectPos!;
        shell = pool.Spawn(shellRBPoolIndex, ejectAt.Position, ejectAt.Rotation);
        if (shell.Alive()) ThrowShell(shell, ejectAt, thirdPerson);
    }

    // Hands a spawned shell to its ejector and pushes it out of the eject point.
    internal void ThrowShell(SceneObject s, SceneObject ejectAt, bool thirdPerson)
    {
        Vector3 scale = shellScale;
        if (thirdPerson) scale *= shellScale.X > 3f ? 0.65f : 1.5f;
        s.LocalScale = scale;

        ShellEjector? ejector = s.GetComponent<ShellEjector>();
        Rigidbody? body = s.GetComponent<Rigidbody>();
        if (ejector != null)
        {
            ejector.StopAllRoutines();
            ejector.playerObj = playerObj;
            ejector.dzAiming = MouseLookComponent.Alive() && MouseLookComponent!.dzAiming;
            ejector.playerRigidbody = playerObj.Alive() ? playerObj!.GetComponent<Rigidbody>() : null;
            ejector.weapon = this;
            ejector.rigidbody = body;
            ejector.player = playerComponent;
            ejector.weaponObj = Host;
            ejector.poolIndex = shellRBPoolIndex;
        }

        s.SetActive(false);
        s.DetachFromParent();
        s.SetParent(shellEjectPosition.Alive() ? shellEjectPosition!.Parent : null);
        s.SetActive(true);

        GameRandom rand = World.Random;
        shellEjectDirection = new Vector3(
            shellSide * (0.7f + 0.4f * rand.Value),
            shellUp * (0.6f + 0.5f * rand.Value),
            shellForward * (0.4f + 0.2f * rand.Value));

        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.maxAngularVelocity = ShellMaxAngularVelocity;
            Vector3 impulse = thirdPerson
                ? ejectAt.TransformDirection(shellEjectDirection) * (shellScale.X < 3f ? shellForce * 1.5f : shellForce)
                : Host.TransformDirection(shellEjectDirection) * shellForce;
            body.AddForce(impulse, ForceMode.Impulse);
        }

        ejector?.InitializeShell();
    }

    // ---- tracers ----

    partial void StartTracer(Vector3 spreadDirection)
    {
        // Shotguns start one per pellet: run at once unless the muzzle is withheld.
        if (MuzzleWithheld(evenWhileReloading: false)) StartRoutine(Tracer(spreadDirection));
        else DrawTracer(spreadDirection);
    }

    private IEnumerator<Wait> Tracer(Vector3 spreadDirection)
    {
        while (MuzzleWithheld(evenWhileReloading: false)) yield return Wait.NextFrame;
        DrawTracer(spreadDirection);
    }

    private void DrawTracer(Vector3 spreadDirection)
    {
        HitEffects? fx = hitEffectsComponent.Alive() ? hitEffectsComponent : HitEffects.Instance.Value;
        if (fx == null) return;
        if (ThirdPersonView)
        {
            if (!thirdPersonSmokePos.Alive()) return;
            fx.BulletTracers(lookDirection + spreadDirection, thirdPersonSmokePos!.Position, tracerDistTp, 0f, true);
            return;
        }
        SceneObject? cam = ViewCamera();
        if (cam == null) return;
        Vector3 start = cam.Position;
        if (!PlayerZoomed) start += cam.Right * tracerOffset.X;
        tracerOrigin = start + cam.Up * tracerOffset.Y + cam.Forward * smokeForward + weaponLookDirection * tracerOffset.Z;
        fx.BulletTracers(weaponLookDirection + spreadDirection, tracerOrigin, tracerDist, tracerSwimDist, true);
    }

    // ---- sunlight shading ----

    partial void UpdateShading()
    {
        GameTime t = World.Time;
        if (shadeWeapon && sunLightObj.Alive() && t.Now - lastUpdate >= updateInterval)
        {
            SceneObject? cam = ViewCamera();
            if (cam != null)
            {
                litPos = cam.Position - cam.Up * 0.25f;
                if (!manualShadingMode)
                    shaded = Physics.Linecast(litPos, sunLightObj!.Position, bulletMask, QueryTriggers.Ignore);
                lastUpdate = t.Now;
            }
        }

        float step = Maths.Clamp01(t.SmoothFrameTime * 5f);
        if (shadeWeapon && shaded)
        {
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
            Color b = materialBaseColors[i];
            materialList[i].SetColor(Material.ColorProperty, new Color(b.r * smoothedColor.r, b.g * smoothedColor.g, b.b * smoothedColor.b, b.a));
        }
    }

    // ---- weapon light ----

    partial void UpdateWeaponLight()
    {
        if (!useLight) return;
        bool thirdPerson = ThirdPersonView;
        if (spot.Alive())
        {
            SceneObject lamp = spot!.Host;
            if (!thirdPerson || PlayerZoomed)
            {
                SceneObject? cam = ViewCamera();
                if (cam != null)
                {
                    Quaternion facing = lightBaseObj.Alive() ? lightBaseObj!.Rotation : cam.Rotation;
                    if (flipLightFacing) facing *= Maths.AngleAxis(180f, Maths.Up);
                    lamp.SetPositionAndRotation(cam.Position, facing);
                }
            }
            else if (thirdPersonBodyComponent.Alive())
            {
                SceneObject body = thirdPersonBodyComponent!.Host;
                Vector3 p = body.Position - body.Forward * 1.2f + body.Up * 0.5f + body.Right * 0.5f;
                lamp.SetPositionAndRotation(p, body.Rotation);
            }
        }

        if (!InputComponent.Alive()) return;
        PlayerInput input = InputComponent!;
        if (!input.flashlightPress && !(useZoomSwitch && input.zoomPress)) return;
        PlayOther(noammoSnd);
        lightOn = !lightOn;
        if (lightConeMesh.Alive()) lightConeMesh!.Enabled = lightOn;
        if (spot.Alive()) spot!.Enabled = lightOn;
        if (point.Alive()) point!.Enabled = lightOn;
    }
}

// Test-only doors onto the private effect seams, so tests drive one effect without the whole update.
public sealed partial class WeaponBehavior
{
    internal void RunSetUpEffects() => SetUpEffects();

    internal void RunWeaponKick() => WeaponKick();

    internal void RunStartMuzzFlash() => StartMuzzFlash();

    internal void RunFadeMuzzleFlash() => FadeMuzzleFlash();

    internal void RunStartSpawnShell() => StartSpawnShell();

    internal void RunStartTracer(Vector3 spreadDirection) => StartTracer(spreadDirection);

    internal void RunSmoothGunAngles() => SmoothGunAngles();

    internal void RunUpdateShading() => UpdateShading();

    internal void RunUpdateWeaponLight() => UpdateWeaponLight();
}
