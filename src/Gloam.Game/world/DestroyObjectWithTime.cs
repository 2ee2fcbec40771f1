using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Shows a temporary object when the level starts and removes it, together with this component's
/// own object, <see cref="waitTime"/> seconds of game time later.
/// </summary>
public sealed class DestroyObjectWithTime : Component
{
    public const string LifetimeRoutine = "DestroyObjectWithTime";

    [Required]
    public SceneObject? ObjectDestroy;

    /// <summary>Seconds the temporary object lasts.</summary>
    public int waitTime;

    private readonly Action expire;

    public DestroyObjectWithTime() => expire = Expire;

    protected override void OnFirstEnabled()
    {
        if (!RequiredReferences.Check(this)) return;
        ObjectDestroy!.SetActive(true);
        StartDelayedCall(LifetimeRoutine, waitTime, expire);
    }

    private void Expire()
    {
        WorldState.Destroyed(ObjectDestroy);
        WorldState.Destroyed(Host);
        World.Destroy(ObjectDestroy);
        World.Destroy(Host);
    }
}
