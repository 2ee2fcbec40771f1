using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Ai;

/// <summary>
/// Sits beside a climb link: while an NPC climbs it, the NPC turns to face the ladder (takes
/// <see cref="target"/>'s rotation) and the climbing sound source is on. The NPC hands itself over
/// when it steps onto the link; the ladder lets go once the agent is off every link.
/// </summary>
public sealed class AILinkLadder : Component
{
    public SceneObject? target;
    public bool Climbing;
    public bool AgentAssigned;
    public float rotationSpeed = 15f;
    public SceneObject? NPC;
    public NavAgent? agent;
    public AudioSource? ClimbSource;
    public string Area = "ClimbHuman";

    protected override void OnUpdate()
    {
        if (NPC.Alive() && !AgentAssigned)
        {
            agent = NPC.GetComponent<NavAgent>();
            AgentAssigned = true;
            if (ClimbSource.Alive()) ClimbSource.Enabled = true;
        }

        // A climber destroyed on the ladder lets go like one that climbed off.
        if (!agent.Alive())
        {
            if (agent is not null) Release();
            return;
        }

        if (agent.IsOnLink && agent.CurrentLink.Area == NavMesh.GetAreaFromName(Area)) Climbing = true;
        if (!agent.IsOnLink)
        {
            Release();
            return;
        }

        if (Climbing && target.Alive() && NPC.Alive())
            NPC.Rotation = Maths.Slerp(NPC.Rotation, target.Rotation, rotationSpeed * World.Time.FrameTime);
    }

    private void Release()
    {
        Climbing = false;
        AgentAssigned = false;
        agent = null;
        NPC = null;
        if (ClimbSource.Alive()) ClimbSource.Enabled = false;
    }
}
