using Gloam.Engine.Core;

namespace Gloam.Kit.Npc;

/// <summary>
/// The copy that replaces an NPC when it dies. It knows whether the NPC died on a navigation link
/// (a body left mid-jump or mid-climb is not on the ground) and removes itself after its stay time.
/// </summary>
public sealed class NpcDeadBody : Component
{
    public bool diedOnLink;

    /// <summary>Seconds the body stays in the level; 0 or less keeps it.</summary>
    public float stayTime = 15f;

    private bool removalStarted;

    protected override void OnFirstEnabled()
    {
        if (removalStarted || !(stayTime > 0f)) return;
        removalStarted = true;
        Destroy(Host, stayTime);
    }
}
