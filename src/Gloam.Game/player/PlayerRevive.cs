using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Game.Ads;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Player;

/// <summary>
/// The level's revive offer. When the player dies in a level that allows it, online and outside
/// the cooldown, the death's fade is kept from reloading, the game-over panel shows a 10-second
/// countdown, and a watched rewarded advertisement brings the player back where they fell; the
/// countdown running out, the cancel button or a no-revive zone restart the level instead.
/// The kit's player root reaches it through <see cref="IPlayerDeathListener"/> only.
/// </summary>
public sealed class PlayerRevive : Component, IPlayerDeathListener
{
    /// <summary>The level's revive component (the kit's slot, seen with its type).</summary>
    public static readonly Registered<PlayerRevive> PlayerReviveComponent = new(KitSlots.PlayerReviveComponent.Slot);

    public const float OfferSeconds = 10f;

    private const string FadeHideRoutine = "FadeHide";
    private const string CooldownRoutine = "RewardCooldown";
    private const string HealthDisplayRoutine = "HealthDisplay";

    public WeaponInventory? WeaponInventoryComponent;
    public MouseLook? MouseLookComponent;
    public LevelFade? LevelFadeComponent;
    public FirstPersonPlayer? PlayerComponent;
    public Component? OnScreenControls;
    public SceneObject? GameOverUI;
    public Canvas? CanvasComponent;
    public float PlayerHitPoints = 300f;
    public bool BlockRevive = true;
    public bool BlockCounterAdManager = true;
    public float TimeToReward = 180f;
    public UIText? TimerText;

    public int WeaponToRestore;
    public bool UseTimerToReward = true;
    public float timeRemaining = OfferSeconds;
    public bool timerIsRunning;

    private bool warnedMissing;

    protected override void OnCreated()
    {
        PlayerReviveComponent.RegisterIfEmpty(this);
        AdManager? ads = AdManager.AdManagerComponent.Value;
        if (ads == null) return;
        if (!BlockRevive) ads.LoadRewardedAd();
        ads.EnableCounter = !BlockCounterAdManager;
    }

    public void Die()
    {
        if (BlockRevive || !World.GetOrAddModule<Device>().NetworkReachable) return;
        if (!HasRequiredParts()) return;
        WeaponToRestore = WeaponInventoryComponent!.currentWeapon;
        LevelFadeComponent!.ReloadScene = false;
        if (OnScreenControls.Alive()) OnScreenControls.Host.SetActive(false);
        if (GameOverUI.Alive()) GameOverUI.SetActive(true);
        if (CanvasComponent.Alive()) CanvasComponent.Enabled = false;
        // The panel is clicked with the pointer: the view lets go of it until the offer closes.
        if (MouseLookComponent.Alive()) MouseLookComponent.Enabled = false;
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
        timeRemaining = OfferSeconds;
        timerIsRunning = true;
        StartRoutine(FadeHideRoutine, HideFadeLater());
        if (UseTimerToReward)
        {
            StartRoutine(CooldownRoutine, RewardCooldown());
            BlockRevive = true;
            UseTimerToReward = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!timerIsRunning) return;
        if (timeRemaining > 0f)
        {
            timeRemaining -= World.Time.FrameTime;
            DisplayTime(timeRemaining);
            return;
        }
        World.Log.Info("Time has run out!");
        timeRemaining = 0f;
        timerIsRunning = false;
        CancelDie();
    }

    /// <summary>The countdown as the panel shows it: the seconds of the value plus one, two digits at least.</summary>
    public static string TimerLabel(float value)
    {
        float t = value + 1f;
        float minutes = MathF.Floor(t / 60f);
        float seconds = MathF.Floor(t % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{1:00}", minutes, seconds);
    }

    private void DisplayTime(float value)
    {
        if (TimerText.Alive()) TimerText.SetText(TimerLabel(value));
    }

    public void CancelDie()
    {
        if (MouseLookComponent.Alive()) MouseLookComponent.Enabled = true;
        if (LevelFadeComponent.Alive())
        {
            LevelFadeComponent.Host.SetActive(false);
            LevelFadeComponent.ReloadScene = true;
        }
        if (OnScreenControls.Alive()) OnScreenControls.Host.SetActive(false);
        if (GameOverUI.Alive()) GameOverUI.SetActive(false);
        timerIsRunning = false;
        timeRemaining = OfferSeconds;
        if (CanvasComponent.Alive()) CanvasComponent.Enabled = true;
        if (PlayerComponent.Alive()) PlayerComponent.RestartLevel();
        else World.Log.Warning($"PlayerRevive on '{Host.Path}' has no player root (PlayerComponent); the level cannot restart.");
        StopAllRoutines();
    }

    public void Revive()
    {
        if (MouseLookComponent.Alive()) MouseLookComponent.Enabled = true;
        if (LevelFadeComponent.Alive())
        {
            LevelFadeComponent.Host.SetActive(false);
            LevelFadeComponent.ReloadScene = true;
        }
        if (OnScreenControls.Alive()) OnScreenControls.Host.SetActive(true);
        if (GameOverUI.Alive()) GameOverUI.SetActive(false);
        timerIsRunning = false;
        timeRemaining = OfferSeconds;
        if (CanvasComponent.Alive()) CanvasComponent.Enabled = true;
        if (PlayerComponent.Alive())
        {
            PlayerComponent.hitPoints = PlayerHitPoints;
            StartRoutine(HealthDisplayRoutine, RefreshHealthLater());
        }
        RestoreWeapon();
    }

    private void RestoreWeapon()
    {
        WeaponInventory? inventory = WeaponInventoryComponent;
        if (!inventory.Alive()) return;
        List<SceneObject> order = inventory.weaponOrder;
        for (int i = 0; i < order.Count; i++)
        {
            WeaponBehavior? weapon = order[i].Alive() ? order[i].GetComponent<WeaponBehavior>() : null;
            if (weapon == null || weapon.weaponNumber != WeaponToRestore) continue;
            weapon.haveWeapon = true;
            StartRoutine(inventory.SelectWeapon(WeaponToRestore, false, false));
        }
    }

    private IEnumerator<Wait> HideFadeLater()
    {
        yield return Wait.Seconds(2f);
        if (LevelFadeComponent.Alive()) LevelFadeComponent.Host.SetActive(false);
    }

    private IEnumerator<Wait> RewardCooldown()
    {
        yield return Wait.Seconds(TimeToReward);
        BlockRevive = false;
        UseTimerToReward = true;
    }

    private IEnumerator<Wait> RefreshHealthLater()
    {
        yield return Wait.Seconds(1f);
        if (PlayerComponent.Alive()) PlayerComponent.Heal(1f);
    }

    /// <summary>An offer needs the inventory and the fade; without them the death stays a plain restart.</summary>
    private bool HasRequiredParts()
    {
        if (WeaponInventoryComponent.Alive() && LevelFadeComponent.Alive()) return true;
        if (!warnedMissing)
        {
            warnedMissing = true;
            World.Log.Warning($"PlayerRevive on '{Host.Path}' needs WeaponInventoryComponent and LevelFadeComponent to offer a revive; the level restarts instead.");
        }
        return false;
    }
}
