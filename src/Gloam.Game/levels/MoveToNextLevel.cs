using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Platform;

namespace Gloam.Game.Levels;

/// <summary>
/// The plainest exit: a trigger volume that, when the player walks in, records progress and loads
/// the scene after this one, through an interstitial when an ad manager is registered. A second
/// entry before the scene changes asks again; the scene manager loads once.
/// </summary>
public sealed class MoveToNextLevel : Component
{
    public int nextSceneLoad;

    private Action? loadNext;

    protected override void OnFirstEnabled()
    {
        nextSceneLoad = World.Scenes.ActiveBuildIndex + 1;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!LevelProgress.IsTagged(other, "Player")) return;
        LevelProgress.Record(World, LevelProgress.LevelAtKey, nextSceneLoad);
        loadNext ??= LoadNext;
        if (Interstitials.HasAdManager) Interstitials.ShowSafe(loadNext);
        else LoadNext();
    }

    private void LoadNext() => World.Scenes.LoadScene(nextSceneLoad);
}
