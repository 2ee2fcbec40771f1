using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Game.Platform;

namespace Gloam.Game.Levels;

/// <summary>
/// A portal: a trigger volume that, used once by a body with <see cref="m_requiredTag"/>, records
/// progress, asks for an interstitial without waiting for it, and changes to
/// <see cref="m_destinationSceneName"/>, placing the player at the named spawn point there. Once
/// used it stays loading until the scene changes. The first portal of a level is the registered
/// <see cref="SPMTNL"/>.
/// </summary>
public class ScenePortalMoveToNextLevel : Component
{
    public const string LoadRoutine = "LoadAfterDelay";

    public static readonly Registered<ScenePortalMoveToNextLevel> SPMTNL = new("SPMTNL");

    public string m_requiredTag = "Player";
    public string m_destinationSceneName = "";
    public string m_spawnpointNameInDestinationScene = "FPS Player";
    public EventHook m_onUsePortal = new();
    public bool m_isLoadingScene;
    public int nextSceneLoad;

    public string requiredTag { get => m_requiredTag; set => m_requiredTag = value; }

    public string destinationSceneName { get => m_destinationSceneName; set => m_destinationSceneName = value; }

    public string spawnpointNameInDestinationScene { get => m_spawnpointNameInDestinationScene; set => m_spawnpointNameInDestinationScene = value; }

    public bool isLoadingScene { get => m_isLoadingScene; set => m_isLoadingScene = value; }

    public EventHook onUsePortal => m_onUsePortal;

    protected override void OnCreated()
    {
        SPMTNL.RegisterIfEmpty(this);
    }

    protected override void OnFirstEnabled()
    {
        nextSceneLoad = World.Scenes.ActiveBuildIndex + 1;
        Preferences? prefs = World.GetModule<Preferences>();
        if (prefs != null) prefs.SetInt(LevelProgress.SceneToLoadKey, nextSceneLoad);
        else World.Log.Warning($"No preferences in this world; '{LevelProgress.SceneToLoadKey}' = {nextSceneLoad} is not stored.");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelProgress.IsTagged(other, m_requiredTag)) UsePortal();
    }

    public virtual void UsePortal()
    {
        if (m_isLoadingScene) return;
        m_isLoadingScene = true;
        m_onUsePortal.Invoke();
        MoveToNextLevel();
        StartRoutine(LoadRoutine, LoadAfterDelay());
    }

    public void MoveToNextLevel()
    {
        LevelProgress.Record(World, LevelProgress.LevelAtKey, nextSceneLoad);
        if (Interstitials.HasAdManager) Interstitials.Show();
    }

    private IEnumerator<Wait> LoadAfterDelay()
    {
        yield return Wait.Seconds(0.3);
        LoadScene();
    }

    /// <summary>The target the save slots are asked to change to: the scene name, and "@" and the spawn point when there is one.</summary>
    public string Target => string.IsNullOrEmpty(m_spawnpointNameInDestinationScene)
        ? m_destinationSceneName
        : m_destinationSceneName + "@" + m_spawnpointNameInDestinationScene;

    protected void LoadScene()
    {
        string target = Target;
        if (World.GetModule<ISaveSlots>() is ISlotSceneChanges slots)
        {
            slots.ChangeScene(target);
            return;
        }
        // Without the save slots there is no one to place the player: the scene loads as it is.
        if (string.IsNullOrEmpty(m_destinationSceneName))
            World.Log.Error($"ScenePortalMoveToNextLevel on '{Host.Path}' has no destination scene; the current scene stays.");
        else World.Scenes.LoadScene(m_destinationSceneName);
    }
}
