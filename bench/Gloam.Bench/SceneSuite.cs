/*
 * Times reading a generated scene text, loading the same text into a world, and instantiating one
 * template many times. Run writes the Crate template to a temporary folder, builds the scene text
 * in memory, and makes one untimed load before the measured rounds. Every world gets its own
 * AssetLibrary over that folder, so the folder must exist until the last world is done; it is
 * deleted even when a round throws.
 */
using System.Diagnostics;
using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;

namespace Gloam.Bench;

/// <summary>Reading and loading level data: a scene of many objects, and copies of a template.</summary>
[Suite("scenes")]
internal sealed class SceneSuite : ISuite
{
    /// <summary>
    /// Top-level entries in the scene; each brings one child, so a load makes twice as many
    /// objects.
    /// </summary>
    private const int Objects = 2000;
    private const int Rounds = 10;
    private const int Copies = 5000;

    public void Run(TextWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gloam-bench-scenes-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "templates", "Crate.json"), """
            { "name": "Crate", "components": [{ "type": "BoxCollider", "settings": { "size": [1, 1, 1] } }],
              "children": [{ "name": "Lid", "position": [0, 0.5, 0], "components": [{ "type": "SphereCollider", "settings": { "radius": 0.25 } }] }] }
            """);
            string scene = BuildScene();
            // Warm up once so the figures leave out first-call costs.
            using (var warm = new World(1)) Load(warm, dir, scene);

            // Bringing read objects into a world is the engine's own step, not a public one: its cost
            // is what a whole load takes beyond a read of the same text, each in a fresh world so
            // neither finds the template the other has already loaded.
            var read = new Stopwatch();
            // Both watches run on across the rounds, since Start resumes without clearing; the
            // figures below therefore divide by Rounds.
            var load = new Stopwatch();
            for (int i = 0; i < Rounds; i++)
            {
                using (var w = new World(1) { Assets = new AssetLibrary(dir) })
                {
                    w.Log.WriteToConsole = false;
                    read.Start();
                    SceneLoadResult r = SceneFile.ReadText(w.Assets, "scenes/bench.json", scene);
                    read.Stop();
                    // Checked after the watch stops, so a faulty scene ends the run instead of
                    // giving a figure for a partial read.
                    if (!r.Ok) throw new InvalidOperationException(r.Faults[0]);
                }
                using (var w = new World(1) { Assets = new AssetLibrary(dir) })
                {
                    w.Log.WriteToConsole = false;
                    load.Start();
                    SceneLoadResult r = SceneFile.LoadText(w, "scenes/bench.json", scene);
                    load.Stop();
                    if (!r.Ok) throw new InvalidOperationException(r.Faults[0]);
                }
            }
            TimeSpan adopt = load.Elapsed - read.Elapsed;
            // Each entry counts as two objects: a Box with its Top, or a Crate with its Lid. With
            // 4000 objects, 80 ms of reading over 10 rounds is 8000 us a round, or 2 us per
            // object.
            int total = Objects * 2;
            output.WriteLine(FormattableString.Invariant($"scene.read_us_per_object {read.Elapsed.TotalMicroseconds / Rounds / total:0.00} us"));
            output.WriteLine(FormattableString.Invariant($"scene.adopt_us_per_object {adopt.TotalMicroseconds / Rounds / total:0.00} us"));
            output.WriteLine(FormattableString.Invariant($"scene.load_ms_{total}_objects {load.Elapsed.TotalMilliseconds / Rounds:0.0} ms"));

            using (var w = new World(1) { Assets = new AssetLibrary(dir) })
            {
                w.Log.WriteToConsole = false;
                // Fetching the template and making 100 copies first keeps file reading and
                // first-call costs out of the timing. The figure is per copy, each a crate with
                // its lid.
                ObjectTemplate crate = w.Assets.Get<ObjectTemplate>("Crate")!;
                for (int i = 0; i < 100; i++) w.Instantiate(crate);
                var copy = Stopwatch.StartNew();
                for (int i = 0; i < Copies; i++) w.Instantiate(crate);
                copy.Stop();
                output.WriteLine(FormattableString.Invariant($"template.instantiate_us {copy.Elapsed.TotalMicroseconds / Copies:0.00} us"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    private static void Load(World w, string dir, string scene)
    {
        w.Assets = new AssetLibrary(dir);
        w.Log.WriteToConsole = false;
        SceneFile.LoadText(w, "scenes/bench.json", scene);
    }

    /// <summary>Half plain objects with a collider and a child, half copies of the template.</summary>
    private static string BuildScene()
    {
        var sb = new StringBuilder("{ \"render\": { \"fogDensity\": 0.02 }, \"objects\": [\n");
        for (int i = 0; i < Objects; i++)
        {
            if (i > 0) sb.Append(",\n");
            if (i % 2 == 0)
            {
                // Entries stand in rows of 50: i = 120 gives x 20, z 2 and a turn of 120 degrees.
                // With two dollar signs, doubled braces mark a value and single ones are plain
                // JSON, so closing braces that belong to the JSON must stay spaced apart.
                sb.Append(FormattableString.Invariant(
                    $$"""{ "name": "Box{{i}}", "position": [{{i % 50}}, 0, {{i / 50}}], "rotation": [0, {{i % 360}}, 0], "components": [{ "type": "BoxCollider", "settings": { "center": [0, 0.5, 0], "size": [1, 2, 1], "isTrigger": false } }], "children": [{ "name": "Top", "components": [{ "type": "CapsuleCollider", "settings": { "radius": 0.3, "height": 1.5 } }] }] }"""));
            }
            else
            {
                // The override path must match the child's name in Crate.json; it changes the
                // lid's radius from 0.25 to 0.2, so the load covers overrides as well as plain
                // copies.
                sb.Append(FormattableString.Invariant(
                    $$"""{ "name": "Crate{{i}}", "template": "Crate", "position": [{{i % 50}}, 1, {{i / 50}}], "overrides": [{ "path": "Lid", "type": "SphereCollider", "settings": { "radius": 0.2 } }] }"""));
            }
        }
        return sb.Append("\n] }").ToString();
    }
}
