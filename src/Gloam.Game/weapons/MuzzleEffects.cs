using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;

namespace Gloam.Game.Weapons;

/// <summary>
/// What leaves the muzzle with a shot: the flash (fading at the rate of the weapon's kind), the
/// muzzle light, the muzzle smoke, the barrel smoke that drifts up after a long string, and the
/// tracers. All of them wait while the muzzle is withheld in third-person view.
/// </summary>
internal sealed class MuzzleEffects(WeaponBehavior weapon)
{
    /// <summary>A weapon of this many pellets or more fades its flash as a shotgun does.</summary>
    private const int ShotgunPellets = 2;

    // Alpha per second the flash loses: a shotgun's lingers, a semi-automatic's a little less.
    private const float ShotgunFlashFade = 2f;
    private const float SemiAutoFlashFade = 3.5f;
    private const float AutoFlashFade = 6.5f;

    /// <summary>The muzzle light's intensity at a shot unless the weapon sets its own.</summary>
    public const float LightIntensity = 8f;

    // The flash's alpha at a shot, drawn between these.
    private const float FlashAlphaLow = 0.4f;
    private const float FlashAlphaHigh = 0.5f;

    /// <summary>The flash is spun about the barrel by up to a whole turn.</summary>
    private const float FullTurn = 360f;

    /// <summary>Barrel smoke waits this long after the shot that starts it.</summary>
    public const float BarrelSmokeWait = 0.45f;

    /// <summary>Barrel smoke pauses while the trigger is held and a shot is this recent.</summary>
    private const float BarrelSmokeFiringPause = 0.1f;

    private float muzzleFlashReduction = AutoFlashFade;
    private Color muzzleFlashColor = new(1f, 1f, 1f, 0f);
    private MeshRenderer? muzzleRendererComponent;
    private MeshRenderer? FPmuzzleRenderer;
    private Light? muzzleLightComponent;
    private Color muzzleSmokeColor = new(1f, 1f, 1f, 1f);
    private bool muzzActive = true;
    private bool barrelSmokeActive;
    private Vector3 tracerOrigin;

    /// <summary>Alpha per second the flash loses.</summary>
    public float FadeRate => muzzleFlashReduction;

    /// <summary>The flash's colour and alpha now.</summary>
    public Color FlashColor => muzzleFlashColor;

    /// <summary>The renderer the flash shows on in the current view.</summary>
    public MeshRenderer? Renderer => muzzleRendererComponent;

    /// <summary>The first-person flash renderer, found at set-up.</summary>
    public MeshRenderer? FirstPersonRenderer => FPmuzzleRenderer;

    public bool BarrelSmokeRunning => barrelSmokeActive;

    /// <summary>Where the last first-person tracer started.</summary>
    public Vector3 TracerOrigin => tracerOrigin;

    /// <summary>How fast a flash fades: by the pellets first, then by the trigger mode.</summary>
    public void SetFadeRate(bool semiAutomatic) =>
        muzzleFlashReduction = weapon.projectileCount >= ShotgunPellets ? ShotgunFlashFade : semiAutomatic ? SemiAutoFlashFade : AutoFlashFade;

    /// <summary>Effects wait while the muzzle is withheld in third-person view; the flash, shells and tracers also go ahead during a reload.</summary>
    public bool Withheld(WeaponRig r, bool evenWhileReloading) =>
        !muzzActive && r.ThirdPerson && (evenWhileReloading || !r.Reloading);

    /// <summary>At each selection the muzzle is free again.</summary>
    public void Selected() => muzzActive = true;

    /// <summary>
    /// At set-up: finds the first-person flash renderer and the muzzle light, and a firearm starts
    /// with its flashes and light off and the flash's own tint remembered.
    /// </summary>
    public void SetUp()
    {
        WeaponBehavior w = weapon;
        SceneObject? muzzle = w.muzzleFlash;
        if (muzzle.Alive())
        {
            FPmuzzleRenderer = muzzle.GetComponent<MeshRenderer>();
            if (w.muzzleLightObj.Alive()) muzzleLightComponent = w.muzzleLightObj.GetComponent<Light>();
        }
        if (w.unarmed) return;

        if (!w.IsMelee && muzzle.Alive())
        {
            if (FPmuzzleRenderer.Alive())
            {
                FPmuzzleRenderer.Enabled = false;
                muzzleFlashColor = FPmuzzleRenderer.Material.GetColor(Material.TintProperty);
            }
            if (w.TPmuzzleRenderer.Alive()) w.TPmuzzleRenderer.Enabled = false;
            if (muzzleLightComponent.Alive()) muzzleLightComponent.Enabled = false;
        }
        SetFadeRate(w.semiAuto);
    }

    /// <summary>Every frame: the flash shows on the third-person renderer in that view (the first-person one off), else on the first-person one.</summary>
    public void PickRenderer(WeaponRig r)
    {
        if (r.ThirdPerson)
        {
            muzzleRendererComponent = weapon.TPmuzzleRenderer;
            if (FPmuzzleRenderer.Alive()) FPmuzzleRenderer.Enabled = false;
        }
        else muzzleRendererComponent = FPmuzzleRenderer;
    }

    /// <summary>The flash of one firearm shot, at once unless the muzzle is withheld.</summary>
    public void StartFlash(WeaponRig r)
    {
        SceneObject? muzzle = weapon.muzzleFlash;
        if (!muzzle.Alive()) return;
        // The flash needs no waiting in the usual case; only a withheld muzzle needs a routine.
        if (Withheld(r, evenWhileReloading: false)) weapon.StartRoutine(WeaponBehavior.MuzzFlashRoutine, WithheldFlash(r));
        else ShowFlash(r, muzzle);
    }

    private IEnumerator<Wait> WithheldFlash(WeaponRig r)
    {
        while (Withheld(r, evenWhileReloading: false)) yield return Wait.NextFrame;
        if (weapon.muzzleFlash.Alive()) ShowFlash(r, weapon.muzzleFlash);
    }

    private void ShowFlash(WeaponRig r, SceneObject muzzle)
    {
        WeaponBehavior w = weapon;
        bool thirdPerson = r.ThirdPerson;
        bool underwater = r.Motor.Alive() && r.Motor.holdingBreath;
        SceneObject? cam = w.ViewCamera(r);

        if (!underwater)
        {
            if (!thirdPerson && muzzleLightComponent.Alive())
            {
                muzzleLightComponent.Enabled = true;
                muzzleLightComponent.intensity = float.IsFinite(w.muzzleLightIntensity) ? MathF.Max(0f, w.muzzleLightIntensity) : LightIntensity;
            }
            ParticleEmitter? smoke = w.muzzleSmokeParticles;
            if (w.useMuzzleSmoke && smoke.Alive())
            {
                muzzleSmokeColor = muzzleSmokeColor.WithAlpha(w.muzzleSmokeAlpha);
                smoke.material?.SetColor(Material.TintProperty, muzzleSmokeColor);
                if (PlaceSmoke(r, smoke, w.muzzleSmokeOffset, r.Zoomed, cam))
                    smoke.EmitBurst();
            }
        }

        if (w.barrelSmokeParticles.Alive() && w.spread.ShotsInString >= w.barrelSmokeShots && !barrelSmokeActive)
        {
            barrelSmokeActive = true;
            barrelSmoke ??= new BarrelSmokeSteps(this);
            if (!w.StartRoutine(BarrelSmokeRoutine, barrelSmoke)) barrelSmokeActive = false;
        }

        Color tint = Color.White;
        if (underwater && r.Inventory.Alive())
        {
            Color water = r.Inventory.waterMuzzleFlashColor;
            tint = new Color(water.r, water.g, water.b);
        }
        GameRandom rand = w.World.Random;
        muzzleFlashColor = tint.WithAlpha(rand.Range(FlashAlphaLow, FlashAlphaHigh));

        MeshRenderer? flash = CurrentRenderer(r);
        if (flash != null)
        {
            flash.Material.SetColor(Material.TintProperty, muzzleFlashColor);
            flash.Enabled = true;
        }

        float spin = rand.Range(0f, FullTurn);
        if (thirdPerson)
        {
            if (flash != null) flash.Host.LocalRotation *= Maths.AngleAxis(spin, Vector3.UnitZ);
        }
        else muzzle.LocalRotation = Maths.AngleAxis(spin, Vector3.UnitZ);
    }

    // The per-frame update picks the renderer for the view; before its first frame pick it here.
    private MeshRenderer? CurrentRenderer(WeaponRig r)
    {
        MeshRenderer? renderer = muzzleRendererComponent;
        if (!renderer.Alive()) renderer = r.ThirdPerson ? weapon.TPmuzzleRenderer : FPmuzzleRenderer;
        return renderer.Alive() ? renderer : null;
    }

    // Places a smoke emitter at the muzzle for the current view; false when there is nowhere to put it.
    // Every placement, the third-person one too, is then pushed out along the view and the weapon's look.
    private bool PlaceSmoke(WeaponRig r, ParticleEmitter emitter, Vector3 offset, bool atCamera, SceneObject? cam)
    {
        if (cam == null) return false;
        WeaponBehavior w = weapon;
        Vector3 p;
        if (r.ThirdPerson)
        {
            if (!w.thirdPersonSmokePos.Alive()) return false;
            p = w.thirdPersonSmokePos.Position;
        }
        else
        {
            p = cam.Position;
            if (!atCamera) p += cam.Right * offset.X + cam.Up * offset.Y;
        }
        p += cam.Forward * w.smokeForward + w.weaponLookDirection * offset.Z;
        emitter.Host.Position = p;
        return true;
    }

    /// <summary>Every frame while the player lives: the flash fades and goes out, and the muzzle light drops after its delay.</summary>
    public void Fade(WeaponRig r)
    {
        WeaponBehavior w = weapon;
        float dt = w.World.Time.FrameTime;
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
        if (r.ThirdPerson)
        {
            light.Enabled = false;
            light.intensity = 0f;
        }
        else if (light.Enabled && light.intensity > 0f && w.World.Time.Now > w.shootStartTime + w.muzzleLightDelay)
        {
            light.intensity -= w.muzzleLightReduction * dt;
            if (light.intensity <= 0f) light.Enabled = false;
        }
    }

    private const string BarrelSmokeRoutine = "BarrelSmoke";
    private WeaponBehavior Weapon => weapon;
    private BarrelSmokeSteps? barrelSmoke;

    // The barrel smoke after a string of shots, as steps made once: the string that starts it again
    // and again makes no garbage. They keep nothing but their start time between frames (they read
    // the weapon's rig when they run).
    private sealed class BarrelSmokeSteps(MuzzleEffects effects) : RoutineSteps
    {
        private bool waited;
        private float start;

        protected override bool Next(out Wait wait)
        {
            WeaponBehavior weapon = effects.Weapon;
            wait = Wait.NextFrame;
            if (!waited)
            {
                if (effects.BarrelSmokeWithheld()) return true;
                // Stamped before the wait on purpose: a duration of the wait or less shows nothing.
                start = weapon.World.Time.Now;
                waited = true;
                wait = Wait.Seconds(BarrelSmokeWait);
                return true;
            }
            return weapon.World.Time.Now < start + weapon.barrelSmokeDuration && effects.EmitBarrelSmoke();
        }

        protected override void Ended()
        {
            waited = false;
            effects.barrelSmokeActive = false;
        }
    }

    private bool BarrelSmokeWithheld() => weapon.Rig is { } r && Withheld(r, evenWhileReloading: true);

    // One frame of barrel smoke; false when a melee swing, a sprint or a throw ends it.
    private bool EmitBarrelSmoke()
    {
        WeaponBehavior w = weapon;
        if (w.Rig is not { } r) return false;
        GameTime time = w.World.Time;
        float now = time.Now;
        bool meleeRecent = now - w.lastMeleeTime < w.meleeAttackTime;
        bool sprinting = r.Motor.Alive() && r.Motor.sprintActive;
        bool throwing = r.Inventory.Alive() && r.Inventory.offhandThrowActive;
        ParticleEmitter? smoke = w.barrelSmokeParticles;
        if (meleeRecent || sprinting || throwing || !smoke.Alive()) return false;

        bool firing = r.FireHeld && !r.Reloading && now - w.shootStartTime < BarrelSmokeFiringPause;
        if (firing) return true;
        bool atCamera = r.Zoomed && !r.DeadZoneZooming;
        if (PlaceSmoke(r, smoke, w.barrelSmokeOffset, atCamera, w.ViewCamera(r)) && time.TimeScale > 0f)
            smoke.EmitBurst();
        return true;
    }

    /// <summary>
    /// The tracer of one pellet along its spread direction, at once unless the muzzle is withheld. In
    /// third-person view it follows the pellet's aim from the chest.
    /// </summary>
    public void StartTracer(WeaponRig r, Vector3 spreadDirection)
    {
        // Shotguns start one per pellet: run at once unless the muzzle is withheld.
        if (Withheld(r, evenWhileReloading: false)) weapon.StartRoutine(WithheldTracer(r, spreadDirection));
        else DrawTracer(r, spreadDirection);
    }

    private IEnumerator<Wait> WithheldTracer(WeaponRig r, Vector3 spreadDirection)
    {
        while (Withheld(r, evenWhileReloading: false)) yield return Wait.NextFrame;
        DrawTracer(r, spreadDirection);
    }

    private void DrawTracer(WeaponRig r, Vector3 spreadDirection)
    {
        WeaponBehavior w = weapon;
        HitEffects? fx = r.HitEffects.Alive() ? r.HitEffects : HitEffects.Instance.Value;
        if (fx == null) return;
        if (r.ThirdPerson)
        {
            if (!w.thirdPersonSmokePos.Alive()) return;
            fx.BulletTracers(w.hits.LookDirection + spreadDirection, w.thirdPersonSmokePos.Position, w.tracerDistTp, 0f, true);
            return;
        }
        SceneObject? cam = w.ViewCamera(r);
        if (cam == null) return;
        Vector3 offset = w.tracerOffset;
        Vector3 start = cam.Position;
        if (!r.Zoomed) start += cam.Right * offset.X;
        tracerOrigin = start + cam.Up * offset.Y + cam.Forward * w.smokeForward + w.weaponLookDirection * offset.Z;
        fx.BulletTracers(w.weaponLookDirection + spreadDirection, tracerOrigin, w.tracerDist, w.tracerSwimDist, true);
    }
}
