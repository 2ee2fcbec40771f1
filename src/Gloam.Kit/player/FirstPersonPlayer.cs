using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Kit.Player;

/// <summary>
/// The player root, on the object tagged "Player": health, death, restart, heal, slow motion and the
/// HUD hooks. Damage of every kind (attacks, explosions, falls, drowning, hazards) enters through
/// <see cref="ApplyDamage(float)"/>; when health falls below 1 the object receives the message "Die".
/// </summary>
public sealed class FirstPersonPlayer : Component
{
    /// <summary>The message the player object receives when health falls below 1.</summary>
    public const string DeathMessage = "Die";

    private const string SlowMotionRoutine = "SlowMotion";

    public float hitPoints = 100f;
    public float maximumHitPoints = 100f;
    public bool zoomed;
    public bool canBackstab;
    public bool showAmmo = true;
    public SceneObject? ammoUiObj;
    public SceneObject? ammoUiObjShadow;
    public SceneObject? canvasObj;
    public bool BlockReviveReward;
    public bool restarting;

    public AimDownSights? aimComponent;
    public PlayerMotor? playerMotorComponent;
    public PlayerInput? InputComponent;
    public MouseLook? MouseLookComponent;
    public ViewModelPivot? viewModelPivotComponent;
    public LevelFade? levelFade;

    public EventHook onDeath = new();
    public EventHook onDataApplied = new();
    public AudioClip? dieSnd;
    public AudioClip? dieSndDrown;

    /// <summary>Plays the death sounds; the first source on this object when left empty.</summary>
    public AudioSource? dieAudioSource;

    /// <summary>The last time a weapon's hit landed (the hit marker shows for a moment after).</summary>
    public float hitMarkerTime = -16f;

    /// <summary>The time scale while slow motion runs.</summary>
    public float slowMotionTimeScale = 0.3f;

    /// <summary>The seconds of the last damage taken (-16: never), for the HUD's damage flash.</summary>
    public float lastDamageTime = -16f;

    /// <summary>Where the last damage came from, as a direction from the player (zero when unknown).</summary>
    public Vector3 lastDamageDirection;

    /// <summary>Whether the last death was by drowning.</summary>
    public bool diedDrowning;

    public bool IsDead => hitPoints < 1f;

    public bool SlowMotionActive => IsRoutineRunning(SlowMotionRoutine);

    private Action? dataApplied;
    private ISaveSlots? listenedSlots;
    private bool warnedBadDamage;

    protected override void OnCreated()
    {
        FindParts();
    }

    protected override void OnEnabled()
    {
        FindParts();
        ListenForSavedData(true);
        Component? ads = KitSlots.AdManagerComponent.Value;
        if (ads is IInterstitialPacer pacer) pacer.RequestInterstitial();
        else ads?.Host.SendMessage("RequestInterstitial");
    }

    protected override void OnDisabled()
    {
        ListenForSavedData(false);
    }

    private void FindParts()
    {
        if (!aimComponent.Alive()) aimComponent = Host.GetComponentInChildren<AimDownSights>(true);
        if (!playerMotorComponent.Alive()) playerMotorComponent = Host.GetComponentInChildren<PlayerMotor>(true);
        if (!InputComponent.Alive()) InputComponent = Host.GetComponentInChildren<PlayerInput>(true);
        if (!MouseLookComponent.Alive()) MouseLookComponent = Host.GetComponentInChildren<MouseLook>(true);
        if (!viewModelPivotComponent.Alive()) viewModelPivotComponent = Host.GetComponentInChildren<ViewModelPivot>(true);
        if (!levelFade.Alive()) levelFade = Host.GetComponentInChildren<LevelFade>(true);
        if (!dieAudioSource.Alive()) dieAudioSource = Host.GetComponent<AudioSource>();
    }

    // ---- damage and health ----

    /// <summary>Damage from anything without a known source (falls, drowning, hazards, level scripts).</summary>
    public void ApplyDamage(float amount) => ApplyDamage(amount, Vector3.Zero);

    /// <summary>Damage from an attack at <paramref name="attackerPosition"/> (NPC shots, explosions); the HUD shows its direction.</summary>
    public void ApplyDamage(float amount, Vector3 attackerPosition) => ApplyDamage(amount, attackerPosition, melee: false);

    /// <summary>
    /// Damage from an attack at <paramref name="attackerPosition"/>, struck in reach when
    /// <paramref name="melee"/>: a raised guard softens it first (see <see cref="AimDownSights.TakeBlow"/>).
    /// </summary>
    public void ApplyDamage(float amount, Vector3 attackerPosition, bool melee)
    {
        if (!float.IsFinite(amount) || amount < 0f)
        {
            if (!warnedBadDamage)
            {
                warnedBadDamage = true;
                World.Log.Write(LogLevel.Warning, $"FirstPersonPlayer on '{Host.Path}' was given {amount} damage; damage must be a finite number of at least 0, so it is ignored.");
            }
            return;
        }
        if (IsDead || amount == 0f) return;
        if (aimComponent.Alive()) amount = aimComponent.TakeBlow(amount, attackerPosition, melee);
        hitPoints -= amount;
        lastDamageTime = World.Time.Now;
        Vector3 toAttacker = attackerPosition == Vector3.Zero ? Vector3.Zero : attackerPosition - Host.Position;
        lastDamageDirection = toAttacker.LengthSquared() > 1e-8f ? Vector3.Normalize(toAttacker) : Vector3.Zero;
        if (IsDead) Host.SendMessage(DeathMessage);
    }

    /// <summary>Called by weapons for each damage they apply: the hit marker shows for a moment.</summary>
    public void UpdateHitTime() => hitMarkerTime = World.Time.Now;

    /// <summary>Adds health up to the maximum while the player is alive; the HUD reads the new value on its next frame.</summary>
    public void Heal(float amount)
    {
        if (IsDead) return;
        if (!float.IsFinite(amount))
        {
            World.Log.Write(LogLevel.Warning, $"FirstPersonPlayer on '{Host.Path}' was asked to heal by {amount}; nothing changed.");
            return;
        }
        hitPoints = MathF.Min(hitPoints + amount, maximumHitPoints);
    }

    /// <summary>Lowers the time scale for <paramref name="seconds"/> of real time; a second call restarts the wait.</summary>
    public void SlowMotion(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        StopRoutine(SlowMotionRoutine);
        World.Time.TimeScale = Math.Clamp(slowMotionTimeScale, 0.01f, 1f);
        StartRoutine(SlowMotionRoutine, RestoreTimeScale(seconds));
    }

    private IEnumerator<Wait> RestoreTimeScale(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        World.Time.TimeScale = 1f;
    }

    // ---- death and restart ----

    /// <summary>The death logic, run when the player object receives the death message.</summary>
    public void Die()
    {
        if (!BlockReviveReward)
        {
            Component? revive = KitSlots.PlayerReviveComponent.Value;
            // Only through its interface: a message would reach this very method again when the
            // revive component shares the player's object, and the death would never end.
            if (revive is IPlayerDeathListener listener) listener.Die();
        }
        Component? ads = KitSlots.AdManagerComponent.Value;
        if (ads is IInterstitialPacer pacer) pacer.IncreaseCounter();
        else ads?.Host.SendMessage("IncreaseCounter");
        onDeath.Invoke();

        PlayerMotor? motor = playerMotorComponent;
        diedDrowning = motor.Alive() && motor.drowning;
        Vector3 at = Host.Position;
        World.Log.Write(LogLevel.Info, $"The player died{(diedDrowning ? " drowning" : "")} in scene '{World.Scenes.ActiveSceneName}' at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}).");
        AudioClip? clip = diedDrowning && dieSndDrown != null ? dieSndDrown : dieSnd;
        if (clip != null && dieAudioSource.Alive()) dieAudioSource.PlayOneShot(clip);

        if (motor.Alive())
        {
            motor.StopMoving();
            motor.CancelSprint();
        }
        CoverScreen();
    }

    /// <summary>Restarts the level: normal time, the fade covers the screen and the level reloads.</summary>
    public void RestartLevel()
    {
        World.Time.TimeScale = 1f;
        StopRoutine(SlowMotionRoutine);
        CoverScreen();
        restarting = true;
        if (playerMotorComponent.Alive())
        {
            playerMotorComponent.StopMoving();
            playerMotorComponent.CancelSprint();
        }
    }

    private void CoverScreen()
    {
        // A level may keep its fade outside the player's prefab.
        if (!levelFade.Alive()) levelFade = World.FindComponent<LevelFade>(includeInactive: true);
        if (!levelFade.Alive())
        {
            World.Log.Write(LogLevel.Warning, $"FirstPersonPlayer on '{Host.Path}' has no level fade; the screen is not covered and the level does not reload.");
            return;
        }
        levelFade.StopFades();
        levelFade.FadeTo(Color.Black, 1.2f);
    }

    // ---- saved data ----

    private void ListenForSavedData(bool listen)
    {
        if (listen)
        {
            if (listenedSlots != null) return;
            listenedSlots = World.GetModule<ISaveSlots>() ?? NoSaveSlots.Instance;
            dataApplied ??= OnSavedDataApplied;
            listenedSlots.DataApplied += dataApplied;
        }
        else if (listenedSlots != null)
        {
            listenedSlots.DataApplied -= dataApplied;
            listenedSlots = null;
        }
    }

    private void OnSavedDataApplied()
    {
        if (!Host.Alive()) return;
        onDataApplied.Invoke();
        int slot = World.Scenes.ActiveBuildIndex;
        if (slot >= 0) World.GetModule<ISaveSlots>()?.Save(slot);
    }
}
