using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Game.Platform;

namespace Gloam.Game.Levels;

/// <summary>
/// The full exit: records progress, shows the loading screen, saves the player's state for the next
/// level, passes through an interstitial and loads the next scene (or <see cref="SceneToLoad"/>)
/// after a short delay. Run by the player walking in, the use message, or a relay. The newest one
/// made is the registered <see cref="MTNLF"/>. The player walking in runs it once, however many of
/// its colliders enter (<see cref="BodiesInside"/>); nothing else stops a second run before the
/// scene changes.
/// </summary>
public sealed class MoveToNextLevelFULL : Component
{
    public const string LoadRoutine = "LoadAfterDelay";

    public static readonly Registered<MoveToNextLevelFULL> MTNLF = new("MTNLF");

    public bool LoadSpecificScene;
    public int SceneToLoad;
    public bool SaveActive = true;
    public string playerPrefKey = LevelProgress.LevelAtKey;
    public int nextSceneLoad;

    private Action? startLoad;
    private readonly BodiesInside inside = new();

    protected override void OnCreated()
    {
        MTNLF.Value = this;
    }

    protected override void OnFirstEnabled()
    {
        nextSceneLoad = World.Scenes.ActiveBuildIndex + 1;
        if (World.GetModule<ISaveSlots>() is ISlotSceneChanges slots) slots.SaveCurrentScene = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (inside.Enter(other) && LevelProgress.IsTagged(other, "Player")) HandleSceneTransition();
    }

    protected override void OnTriggerExit(Collider other) => inside.Exit(other);

    protected override void OnDisabled() => inside.Clear();

    public void PickUpItem() => HandleSceneTransition();

    public void HandleSceneTransition()
    {
        LevelProgress.Record(World, playerPrefKey, nextSceneLoad);
        LoadingInstance? loading = LoadingInstance.LoadingInstanceComponent.Value;
        if (loading != null) loading.Host.SetActive(true);
        if (SaveActive) LevelProgress.Slots(World).Save(nextSceneLoad);
        startLoad ??= StartLoad;
        if (Interstitials.HasAdManager) Interstitials.ShowSafe(startLoad);
        else StartLoad();
    }

    private void StartLoad()
    {
        if (Host.Alive()) StartRoutine(LoadRoutine, LoadAfterDelay());
    }

    private IEnumerator<Wait> LoadAfterDelay()
    {
        yield return Wait.Seconds(0.1);
        World.Scenes.LoadScene(LoadSpecificScene ? SceneToLoad : nextSceneLoad);
    }
}
