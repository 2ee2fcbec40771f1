using System.Diagnostics;
using System.Globalization;
using Gloam.Engine.Core;

namespace Gloam.Bench;

/// <summary>
/// The cost of the frame loop itself: a component's frame update, a routine's resume, and what a
/// steady-state frame allocates. Each figure comes from its own world, warmed until the runtime has
/// finished optimising the loop, then measured frame by frame; the median keeps a stray pause from
/// moving the result.
/// </summary>
[Suite("frame")]
internal sealed class FrameSuite : ISuite
{
    private const int UpdateComponents = 10_000;
    private const int Routines = 1_000;
    private const int MeasuredFrames = 3_000;

    public void Run(TextWriter output)
    {
        double updateNs = FrameTimer.MedianFrameNs(BuildUpdateWorld(), MeasuredFrames) / UpdateComponents;
        double routineNs = FrameTimer.MedianFrameNs(BuildRoutineWorld(), MeasuredFrames) / Routines;
        double allocBytes = FrameTimer.AllocatedPerFrame(BuildMixedWorld(), MeasuredFrames);

        output.WriteLine(Line("frame.update_ns", updateNs, "0.0", "ns"));
        output.WriteLine(Line("frame.routine_ns", routineNs, "0.0", "ns"));
        output.WriteLine(Line("frame.alloc_bytes", allocBytes, "0.##", "B"));
    }

    private static string Line(string name, double value, string format, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    // ---- worlds ----

    private static World BuildUpdateWorld()
    {
        var world = Quiet(new World(1));
        for (int i = 0; i < UpdateComponents; i++) world.CreateObject("Ticker").AddComponent<Ticker>();
        return world;
    }

    private static World BuildRoutineWorld()
    {
        var world = Quiet(new World(2));
        // Ten owners of a hundred routines each: owners without a frame update, so the frame's cost is the resumes.
        for (int o = 0; o < Routines / 100; o++)
        {
            RoutineOwner owner = world.CreateObject("Owner").AddComponent<RoutineOwner>();
            for (int i = 0; i < 100; i++) owner.StartRoutine(RoutineOwner.EveryFrame());
        }
        return world;
    }

    /// <summary>What a level's steady state looks like to the loop: updates, after-updates and all kinds of waits, no physics.</summary>
    private static World BuildMixedWorld()
    {
        var world = Quiet(new World(3));
        for (int i = 0; i < 2_000; i++) world.CreateObject("Ticker").AddComponent<Ticker>();
        for (int i = 0; i < 200; i++) world.CreateObject("Follower").AddComponent<LateTicker>();
        for (int o = 0; o < 10; o++)
        {
            RoutineOwner owner = world.CreateObject("Owner").AddComponent<RoutineOwner>();
            for (int i = 0; i < 50; i++)
            {
                owner.StartRoutine(RoutineOwner.EveryFrame());
                owner.StartRoutine(RoutineOwner.EverySeconds(0.05 + 0.01 * i));
                owner.StartRoutine(RoutineOwner.EveryRealSeconds(0.1 + 0.01 * i));
            }
        }
        return world;
    }

    private static World Quiet(World world)
    {
        world.Log.WriteToConsole = false;
        return world;
    }





    // ---- the components ----

    private sealed class Ticker : Component
    {
        public int ticks;

        protected override void OnUpdate() => ticks++;
    }

    private sealed class LateTicker : Component
    {
        public float sum;

        protected override void OnAfterUpdate() => sum += Clock.FrameTime;
    }

    private sealed class RoutineOwner : Component
    {
        public static IEnumerator<Wait> EveryFrame()
        {
            while (true) yield return Wait.NextFrame;
        }

        public static IEnumerator<Wait> EverySeconds(double seconds)
        {
            while (true) yield return Wait.Seconds(seconds);
        }

        public static IEnumerator<Wait> EveryRealSeconds(double seconds)
        {
            while (true) yield return Wait.RealSeconds(seconds);
        }
    }
}
