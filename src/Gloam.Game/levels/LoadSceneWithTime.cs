using Gloam.Engine.Core;

namespace Gloam.Game.Levels;

/// <summary>A splash or intro scene's way on: after <see cref="waitTime"/> seconds of game time, loads build index <see cref="sceneNo"/>.</summary>
public sealed class LoadSceneWithTime : Component
{
    public int waitTime;
    public int sceneNo;

    protected override void OnFirstEnabled()
    {
        StartRoutine("WaitForSec", WaitForSec());
    }

    private IEnumerator<Wait> WaitForSec()
    {
        yield return Wait.Seconds(waitTime);
        World.Scenes.LoadScene(sceneNo);
    }
}
