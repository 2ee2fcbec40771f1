using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Keeps the <see cref="NavAgent"/> on its object walking between random reachable points within
/// <see cref="radius"/> of a centre (the <see cref="center"/> object, or where this object first
/// stood), waiting <see cref="pause"/> seconds at each, and choosing afresh when a walk takes longer
/// than <see cref="timeout"/> or stalls (agents meeting head-on in a gap can hold each other up)
/// for <see cref="stuckAfter"/>. Points come from the world's seeded random numbers, so a run repeats.
/// </summary>
public sealed class NavWanderer : Component
{
    public float radius = 15f;
    public float pause = 1f;
    public float timeout = 20f;
    /// <summary>Seconds without getting half a metre nearer before the walk is given up.</summary>
    public float stuckAfter = 3f;
    /// <summary>How far above or below a random point the mesh is looked for (raised floors included).</summary>
    public float sampleDistance = 4f;
    public SceneObject? center;

    /// <summary>Random points tried in one frame before giving up until a little later.</summary>
    private const int TriesPerPick = 8;
    private const float RetryDelay = 0.25f;
    private const float Progress = 0.5f;

    private NavAgent? agent;
    private Vector3 home;
    private bool walking;
    private float waitLeft;
    private float walkedFor;
    private float stalledFor;
    private float nearest;
    private bool reportedNoAgent;
    private bool reportedBadSetting;

    /// <summary>Where the agent was last sent.</summary>
    public Vector3 Target { get; private set; }

    /// <summary>Destinations chosen so far.</summary>
    public int Picks { get; private set; }

    protected internal override void OnFirstEnabled()
    {
        home = Host.Position;
        agent = GetComponent<NavAgent>();
    }

    protected internal override void OnUpdate()
    {
        agent ??= GetComponent<NavAgent>();
        if (agent == null || !agent.IsActiveAndEnabled)
        {
            if (!reportedNoAgent)
                World.Log.Write(LogLevel.Warning, $"NavWanderer on '{Host.Path}' has no enabled NavAgent on its object; it stands still.");
            reportedNoAgent = true;
            return;
        }
        reportedNoAgent = false;
        float dt = World.Time.FrameTime;
        if (walking)
        {
            walkedFor += dt;
            if (walkedFor >= SafeTimeout || Stalled(agent, dt))
            {
                Pick();
                return;
            }
            if (agent.HasPath || agent.IsOnLink) return;
            walking = false;
            waitLeft = SafePause;
        }
        waitLeft -= dt;
        if (waitLeft <= 0f) Pick();
    }

    /// <summary>Sends the agent to a new random point now.</summary>
    public void Pick()
    {
        if (agent == null) return;
        CheckSettings();
        Vector3 around = center != null ? center.Position : home;
        float r = SafeRadius;
        GameRandom dice = World.Random;
        NavModule nav = World.GetOrAddModule<NavModule>();
        for (int i = 0; i < TriesPerPick; i++)
        {
            Vector2 offset = dice.InsideUnitCircle * r;
            var probe = new Vector3(around.X + offset.X, around.Y, around.Z + offset.Y);
            if (!nav.FindNearestPoint(probe, out NavHit hit, SafeSampleDistance, agent.areaMask)) continue;
            // Islands the agent cannot reach (a crate's top) give partial paths: try another point.
            if (!agent.SetDestination(hit.Position) || agent.PathStatus != NavPathStatus.PathComplete) continue;
            Target = hit.Position;
            Picks++;
            walking = true;
            walkedFor = 0f;
            stalledFor = 0f;
            nearest = float.MaxValue;
            return;
        }
        walking = false;
        waitLeft = RetryDelay;
    }

    private bool Stalled(NavAgent a, float dt)
    {
        if (a.IsOnLink || !a.HasPath || a.IsStopped) return false;
        float left = a.RemainingDistance;
        if (left < nearest - Progress)
        {
            nearest = left;
            stalledFor = 0f;
            return false;
        }
        stalledFor += dt;
        return stalledFor >= SafeStuckAfter;
    }

    private float SafeRadius => float.IsFinite(radius) && radius >= 0f ? radius : 15f;

    private float SafePause => float.IsFinite(pause) && pause >= 0f ? pause : 1f;

    private float SafeTimeout => float.IsFinite(timeout) && timeout > 0f ? timeout : 20f;

    private float SafeStuckAfter => float.IsFinite(stuckAfter) && stuckAfter > 0f ? stuckAfter : 3f;

    private float SafeSampleDistance => float.IsFinite(sampleDistance) && sampleDistance > 0f ? sampleDistance : 4f;

    private void CheckSettings()
    {
        if (reportedBadSetting) return;
        bool usable = float.IsFinite(radius) && radius >= 0f && float.IsFinite(pause) && pause >= 0f
            && float.IsFinite(timeout) && timeout > 0f && float.IsFinite(stuckAfter) && stuckAfter > 0f
            && float.IsFinite(sampleDistance) && sampleDistance > 0f;
        if (usable) return;
        reportedBadSetting = true;
        World.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
            $"NavWanderer on '{Host.Path}' has settings it cannot use (radius {radius}, pause {pause}, timeout {timeout}, stuckAfter {stuckAfter}, sampleDistance {sampleDistance}); those are read as their defaults (15, 1, 20, 3, 4)."));
    }
}
