using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Story;

namespace Gloam.Game.Ads;

/// <summary>
/// A menu button's scene load behind an interstitial: the load starts once the advertisement
/// closes (or at once when none is ready) and waits half a second, then reads the scene of the
/// latest click, so quick clicks all end in the last chosen scene.
/// </summary>
public sealed class ClickSceneAD : Component
{
    public SceneObject? Loading;
    public EventHook OnClickScene = new();

    public int SceneToLoad;

    public void LoadSceneOnClick(int sceneNo)
    {
        AdManager? ads = AdManager.AdManagerComponent.Value;
        if (ads != null) ads.ShowInterstitialSafe(StartLoad);
        else StartLoad();
        SceneToLoad = sceneNo;
        if (Loading.Alive()) Loading.SetActive(true);
        OnClickScene.Invoke();
    }

    private void StartLoad()
    {
        // The advertisement may close after this menu is gone; its scene load then has no one to run it.
        if (!Host.Alive()) return;
        StartRoutine(LoadAfterWait());
    }

    private IEnumerator<Wait> LoadAfterWait()
    {
        yield return Wait.Seconds(0.5f);
        int scene = SceneToLoad;
        ISaveSlots saves = World.GetModule<ISaveSlots>() ?? NoSaveSlots.Instance;
        bool resume = saves.HasSave(scene);
        World.Scenes.LoadScene(scene);
        if (resume) saves.Load(scene);
        SoundtrackListInstance.Saver.Value?.DestroyThisObject();
    }
}
