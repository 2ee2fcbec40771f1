using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Kit.Npc;

/// <summary>
/// Keeps the number of ragdolls awake at once within <see cref="maxAwake"/>: a blast among many
/// corpses would otherwise wake them all, and each awake body is a dozen parts and joints the
/// simulation solves every step. After each physics step, while too many are awake, the woken
/// corpses (bodies that had already come to rest once) are put back to rest, the one ranked worst
/// first: farthest from the camera, and oldest, each second since death counting as
/// <see cref="metresPerSecond"/> metres. A body still in the fall of its death is never stopped:
/// frozen in mid-air it would hang where it died, and it settles by itself within seconds.
/// </summary>
public sealed class RagdollBudget : IOnDemandModule<RagdollBudget>
{
    /// <summary>
    /// The most ragdolls awake at once. A body is about ten parts and nine joints, and bodies
    /// thrown together tumble onto one another, so the cost of a step grows faster than their
    /// number: on the development machine eight woken corpses took about 0.2 ms a step, sixteen
    /// 0.5–0.7 ms and twenty-four 1.7 ms. More than eight tumbling at once are not told apart on
    /// screen anyway.
    /// </summary>
    public const int DefaultMaxAwake = 8;

    public int maxAwake = DefaultMaxAwake;

    /// <summary>How much a second since death weighs against a metre of distance when choosing which body to stop.</summary>
    public float metresPerSecond = 2f;

    private readonly World world;
    private readonly List<NpcRagdoll> ragdolls = new();
    private NpcRagdoll[] woken = new NpcRagdoll[16];
    private float[] ranks = new float[16];

    private RagdollBudget(World world) => this.world = world;

    static RagdollBudget IOnDemandModule<RagdollBudget>.Create(World world) => new(world);

    /// <summary>The ragdolls awake after the last physics step.</summary>
    public int Awake { get; private set; }

    internal void Add(NpcRagdoll ragdoll)
    {
        if (!ragdolls.Contains(ragdoll)) ragdolls.Add(ragdoll);
    }

    internal void Remove(NpcRagdoll ragdoll) => ragdolls.Remove(ragdoll);

    public void PhysicsStep(float step)
    {
        int awake = 0, count = 0;
        for (int i = ragdolls.Count - 1; i >= 0; i--)
        {
            NpcRagdoll r = ragdolls[i];
            if (!r.Alive())
            {
                ragdolls.RemoveAt(i);
                continue;
            }
            if (r.AtRest) continue;
            awake++;
            if (r.HasRested) Remember(r, ref count);
        }
        Awake = awake;
        if (awake <= maxAwake || count == 0) return;

        Vector3? eye = Camera.FindMain(world)?.Host.Position;
        for (int i = 0; i < count; i++)
        {
            NpcRagdoll r = woken[i];
            float distance = eye is { } e && r.Trunk.Alive() ? Vector3.Distance(r.Trunk.Host.Position, e) : 0f;
            ranks[i] = -(distance + metresPerSecond * r.Age);
        }
        // Worst ranked first (the most negative key).
        Array.Sort(ranks, woken, 0, count);
        for (int i = 0; i < count && awake > maxAwake; i++, awake--) woken[i].Settle();
        Array.Clear(woken, 0, count);
        Awake = awake;
    }

    private void Remember(NpcRagdoll r, ref int count)
    {
        if (count == woken.Length)
        {
            Array.Resize(ref woken, count * 2);
            Array.Resize(ref ranks, count * 2);
        }
        woken[count++] = r;
    }
}
