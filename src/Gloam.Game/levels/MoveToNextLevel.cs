using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Platform;

namespace Gloam.Game.Levels;

/// <summary>
/// The plainest exit: a trigger volume that, when the player walks in, records progress and loads
/// the scene after this one, through an interstitial when an ad manager is registered. The player
/// enters once however many of its colliders do (<see cref="BodiesInside"/>); walking out and in
/// again before the scene changes asks again, and the scene manager loads once.
/// </summary>
public sealed class MoveToNextLevel : Component
{
    public int nextSceneLoad;

    private Action? loadNext;
    private readonly BodiesInside inside = new();

    protected override void OnFirstEnabled()
    {
        nextSceneLoad = World.Scenes.ActiveBuildIndex + 1;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!inside.Enter(other) || !LevelProgress.IsTagged(other, "Player")) return;
        LevelProgress.Record(World, LevelProgress.LevelAtKey, nextSceneLoad);
        loadNext ??= LoadNext;
        if (Interstitials.HasAdManager) Interstitials.ShowSafe(loadNext);
        else LoadNext();
    }

    protected override void OnTriggerExit(Collider other) => inside.Exit(other);

    protected override void OnDisabled() => inside.Clear();

    private void LoadNext() => World.Scenes.LoadScene(nextSceneLoad);
}
