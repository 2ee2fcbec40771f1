using System.Diagnostics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Game;
using Gloam.Game.Levels;

namespace Gloam.Bench;

/// <summary>
/// Level changes of the shipped game: from an exit's load call to the first frame of the next level,
/// for every scene of the build list, and a save slot written and read back.
/// </summary>
[Suite("levels")]
internal sealed class LevelsSuite : ISuite
{
    private const float Dt = 1f / 60f;
    private const int Rounds = 5;
    private const int SlotRounds = 200;

    public void Run(TextWriter output)
    {
        string content = KitSuite.FindContent();
        string folder = Path.Combine(Path.GetTempPath(), "gloam-bench-levels-" + Environment.ProcessId);
        try
        {
            using World w = NewWorld(content, folder);
            double worst = 0;
            string worstScene = "";
            IReadOnlyList<string> scenes = w.Scenes.BuildList;
            // Warm up: every scene once, so first-call costs (asset loads, code) stay out of the figures.
            foreach (string s in scenes) LoadAndStep(w, s);
            foreach (string s in scenes)
            {
                double best = double.MaxValue;
                for (int r = 0; r < Rounds; r++) best = Math.Min(best, LoadAndStep(w, s));
                output.WriteLine(FormattableString.Invariant($"levels.load_ms.{s} {best:0.00} ms"));
                if (best > worst)
                {
                    worst = best;
                    worstScene = s;
                }
            }
            output.WriteLine(FormattableString.Invariant($"levels.load_ms_max {worst:0.00} ms ({worstScene})"));

            Assert(w.Scenes.LoadSceneNow("kit_test").Ok);
            w.Step(Dt);
            SaveSlots slots = w.GetModule<SaveSlots>()!;
            slots.Save(1);
            var save = Stopwatch.StartNew();
            for (int i = 0; i < SlotRounds; i++) slots.Save(1);
            save.Stop();
            var load = new Stopwatch();
            for (int i = 0; i < SlotRounds; i++)
            {
                load.Start();
                slots.Load(1);
                load.Stop();
                // The slot is applied as the scene comes in; that load is a scene change, measured above.
                w.Step(Dt);
            }
            output.WriteLine(FormattableString.Invariant($"levels.slot_save_us {save.Elapsed.TotalMicroseconds / SlotRounds:0} us"));
            output.WriteLine(FormattableString.Invariant($"levels.slot_load_us {load.Elapsed.TotalMicroseconds / SlotRounds:0} us"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    private static World NewWorld(string content, string folder)
    {
        var w = new World(1);
        w.Log.WriteToConsole = false;
        w.Log.Capture = false;
        w.Assets = GameSetup.ContentLibrary(content);
        w.AddModule(new Preferences(folder, w.Log));
        var slots = new SaveSlots(w, folder);
        slots.AddSource(new PlayerSlotState());
        w.AddModule(slots);
        w.GetOrAddModule<Device>().Headless = true;
        w.GetOrAddModule<PhysicsWorld>();
        w.Scenes.ReloadBuildList();
        Assert(w.Scenes.LoadSceneNow(0).Ok);
        w.Step(Dt);
        return w;
    }

    /// <summary>Milliseconds from the load call, made during a frame as an exit makes it, to the end of the next level's first frame.</summary>
    private static double LoadAndStep(World w, string scene)
    {
        var clock = Stopwatch.StartNew();
        w.Scenes.LoadScene(scene);
        w.Step(Dt); // the load happens at the end of this frame
        w.Step(Dt); // the first frame of the level
        clock.Stop();
        Assert(w.Scenes.ActiveSceneName == scene);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void Assert(bool condition)
    {
        if (!condition) throw new InvalidOperationException("a level did not load in the benchmark");
    }
}
