using Gloam.Engine.Core;
using Gloam.Game.Story;
using Gloam.Kit.Fx;
using Gloam.Kit.Player;

namespace Gloam.Game.Platform;

/// <summary>
/// What the game requires of the platform and the kit, in one place.
/// <para>
/// The registered-instance slots: components that others reach without a scene reference keep one
/// shared reference per world (see <see cref="Registered{T}"/>). The kit declares the slots it
/// reads itself (the revive component and the ad manager a dying player calls, the skip, silencer
/// and grenade buttons); the game's subsystems fill them. A slot that is empty is skipped.
/// </para>
/// <para>
/// The seams the game implements, so the kit never names a game type: <c>AI</c> derives from the
/// kit's <c>NpcBrain</c> (ai/AI.Kit.cs), <c>WeaponBehavior</c> from <c>InventoryWeapon</c>
/// (weapons/WeaponBehavior.Kit.cs), <c>LocationDamage</c> is an <c>INpcBodyPart</c>, the NPC
/// debug view an <c>INpcRosterWatcher</c>; the revive component and the ad manager answer
/// <c>IPlayerDeathListener</c> and <c>IInterstitialPacer</c>.
/// </para>
/// </summary>
public static class GameSlots
{
    /// <summary>The level's revive component, called by the player root when the player dies.</summary>
    public static Registered<Component> PlayerRevive => KitSlots.PlayerReviveComponent;

    /// <summary>The ad manager that survives scene loads; deaths pace its interstitials.</summary>
    public static Registered<Component> AdManager => KitSlots.AdManagerComponent;

    /// <summary>The level's reward receiver, paid by a watched rewarded advertisement.</summary>
    public static Registered<Component> RewardReceiver => Ads.AdManager.RewardReceiver;

    /// <summary>The cutscene skip button.</summary>
    public static Registered<Component> SkipButton => KitSlots.SkipButtonInstanceComponent;

    /// <summary>The music player that survives scene loads.</summary>
    public static Registered<SoundtrackListInstance> MusicPlayer => SoundtrackListInstance.Saver;

    /// <summary>The suppressor button of the combat controls.</summary>
    public static Registered<Component> SilencerButton => KitSlots.SilencerButtonInstanceComponent;

    /// <summary>The grenade button of the combat controls.</summary>
    public static Registered<Component> GrenadeButton => WeaponInventory.GrenadeButtonInstanceComponent;

    /// <summary>The level's full exit (the newest one made), run by the relays of used objects.</summary>
    public static Registered<Levels.MoveToNextLevelFULL> LevelExit => Levels.MoveToNextLevelFULL.MTNLF;

    /// <summary>The level's first portal, run by the relays of used objects.</summary>
    public static Registered<Levels.ScenePortalMoveToNextLevel> LevelPortal => Levels.ScenePortalMoveToNextLevel.SPMTNL;

    /// <summary>The level's loading screen, shown by the exits.</summary>
    public static Registered<Levels.LoadingInstance> LoadingScreen => Levels.LoadingInstance.LoadingInstanceComponent;

    /// <summary>The level's object pool (shells, projectiles).</summary>
    public static Registered<ObjectPool> Pool => ObjectPool.Instance;

    /// <summary>The level's hit effects (impacts, bullet marks, tracers).</summary>
    public static Registered<HitEffects> Effects => HitEffects.Instance;
}
