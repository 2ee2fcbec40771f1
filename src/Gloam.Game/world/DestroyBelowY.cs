using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Removes its object once it is below <see cref="minY"/>: tested when the level starts and then
/// every <see cref="waitTime"/> seconds of game time, so something that falls out of the level is
/// gone at most one interval after it passes the floor. The interval is the one set at the start.
/// </summary>
public sealed class DestroyBelowY : Component
{
    public const string HeightTestRoutine = "DestroyBelowY";

    /// <summary>The world height below which the object goes.</summary>
    public float minY;

    /// <summary>Seconds between height tests.</summary>
    public float waitTime = 5f;

    protected override void OnFirstEnabled() => StartRoutine(HeightTestRoutine, Watch(waitTime));

    private IEnumerator<Wait> Watch(float interval)
    {
        while (true)
        {
            if (Host.Position.Y < minY)
            {
                WorldState.Destroyed(Host);
                World.Destroy(Host);
                yield break;
            }
            yield return Wait.Seconds(interval);
        }
    }
}
