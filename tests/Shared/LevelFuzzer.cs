using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;
using Gloam.Game;

namespace Gloam.Testing;

/// <summary>What a fuzzing run found: how many mutants were refused and accepted, and every fault with the seed that makes it.</summary>
public sealed class FuzzReport
{
    public int Mutants;
    public int Refused;
    public int Accepted;

    /// <summary>Accepted mutants that were also run for <see cref="FuzzOptions.LongRunSeconds"/>.</summary>
    public int RunLong;

    public TimeSpan Elapsed;

    public List<string> Faults { get; } = new();

    public void Add(FuzzReport other)
    {
        Mutants += other.Mutants;
        Refused += other.Refused;
        Accepted += other.Accepted;
        RunLong += other.RunLong;
        Faults.AddRange(other.Faults);
    }
}

public sealed class FuzzOptions
{
    /// <summary>How long every accepted mutant runs, in game seconds.</summary>
    public float ShortRunSeconds = 0.1f;

    /// <summary>How long a sample of the accepted mutants runs, in game seconds.</summary>
    public float LongRunSeconds = 3f;

    /// <summary>Accepted mutants whose seed is a multiple of this run for <see cref="LongRunSeconds"/>; 1 runs them all that long.</summary>
    public int LongRunEvery = 1;

    /// <summary>A mutant still being checked or run after this long is a hang.</summary>
    public TimeSpan HangAfter = TimeSpan.FromSeconds(60);

    public int Workers = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>The component types the mutants may name; the game's when not given.</summary>
    public ComponentRegistry? Components;

    public const float FrameTime = 0.02f;
}

/// <summary>
/// The level-data fuzzer: mutants of every shipped scene and template (and the build list) go
/// through the validator; those it accepts are loaded into a headless world and run. It holds that
/// no exception escapes, nothing hangs, every refusal is a located fault line
/// (<c>FILE: OBJECTPATH: FIELD: message</c>), and an accepted file runs without a component fault or
/// a physics or navigation failure. Each worker checks its mutants in a copy of the content folder
/// of its own, the mutated file put in place of the shipped one and put back after.
/// </summary>
public sealed class LevelFuzzer : IDisposable
{
    // FILE: OBJECTPATH: FIELD: message, the file a path in the content folder; names may hold ':' but not ": ".
    private static readonly Regex Located = new(@"^(?<file>[^\s:][^:]*\.json): (?<object>\S.*?): (?<field>\S.*?): \S", RegexOptions.CultureInvariant);

    private readonly string shipped;
    private readonly FuzzOptions options;
    private readonly List<LevelFile> corpus = new();
    private readonly Dictionary<string, List<string>> hostScenes = new(StringComparer.Ordinal);
    private readonly LevelMutator mutator;
    private readonly List<string> folders = new();
    private readonly ComponentRegistry registry;
    private readonly List<IAsset> sharedAssets = new();
    private readonly Action<AssetLibrary> addLoaders;

    public LevelFuzzer(string shippedContent, FuzzOptions? options = null)
    {
        shipped = Path.GetFullPath(shippedContent);
        this.options = options ?? new FuzzOptions();
        registry = this.options.Components ?? GameSetup.Components;
        corpus.Add(new LevelFile(BuildList.FileName, File.ReadAllBytes(Path.Combine(shipped, BuildList.FileName))));
        foreach (string folder in new[] { "scenes", "templates" })
            foreach (string file in Directory.GetFiles(Path.Combine(shipped, folder), "*.json").Order(StringComparer.Ordinal))
                corpus.Add(new LevelFile($"{folder}/{Path.GetFileName(file)}", File.ReadAllBytes(file)));
        FindHosts();
        mutator = new LevelMutator(corpus);
        LoadSharedAssets();
        addLoaders = assets =>
        {
            GameSetup.AddLoaders(assets);
            foreach (IAsset a in sharedAssets) assets.Add(a);
        };
    }

    /// <summary>
    /// The sounds and animation controllers, loaded once: no mutant changes them, nothing changes
    /// them as a level runs, and synthesising every sound again for each mutant would cost far more
    /// than checking it. Materials, which running code may tint, are loaded anew for each world.
    /// </summary>
    private void LoadSharedAssets()
    {
        AssetLibrary assets = GameSetup.ContentLibrary(shipped);
        void Each(string folder, string suffix, Func<string, IAsset?> load)
        {
            string dir = Path.Combine(shipped, folder);
            if (!Directory.Exists(dir)) return;
            foreach (string file in Directory.GetFiles(dir, "*" + suffix).Order(StringComparer.Ordinal))
                if (load(Path.GetFileName(file)[..^suffix.Length]) is { } asset) sharedAssets.Add(asset);
        }
        Each(AudioAssets.Folder, ".synth.json", n => assets.Get<AudioClip>(n));
        Each(AudioAssets.Folder, ".wav", n => assets.Get<AudioClip>(n));
        Each(AnimationAssets.Folder, ".json", n => assets.Get<AnimatorController>(n));
    }

    public IReadOnlyList<LevelFile> Corpus => corpus;

    /// <summary>The scenes a template ends up in, directly or through other templates: where a mutant of it is run.</summary>
    public IReadOnlyList<string> HostsOf(string template) => hostScenes.TryGetValue(template, out List<string>? s) ? s : [];

    private void FindHosts()
    {
        var templates = corpus.Where(f => f.IsTemplate).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var uses = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (LevelFile f in corpus.Where(f => f.IsScene || f.IsTemplate))
        {
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match m in Regex.Matches(f.Text, "\"([A-Za-z0-9_]+)\""))
                if (templates.Contains(m.Groups[1].Value) && m.Groups[1].Value != f.Name) used.Add(m.Groups[1].Value);
            uses[f.RelativePath] = used;
        }
        foreach (LevelFile scene in corpus.Where(f => f.IsScene))
        {
            var reached = new HashSet<string>(StringComparer.Ordinal);
            var queue = new Queue<string>(uses[scene.RelativePath]);
            while (queue.Count > 0)
            {
                string t = queue.Dequeue();
                if (!reached.Add(t)) continue;
                foreach (string next in uses[$"templates/{t}.json"]) queue.Enqueue(next);
            }
            foreach (string t in reached)
            {
                if (!hostScenes.TryGetValue(t, out List<string>? list)) hostScenes[t] = list = new List<string>();
                list.Add(scene.Name);
            }
        }
    }

    /// <summary>Checks <paramref name="count"/> mutants, those of seeds <paramref name="firstSeed"/> onwards.</summary>
    public FuzzReport Run(int count, int firstSeed = 1)
    {
        var clock = Stopwatch.StartNew();
        int workers = Math.Max(1, Math.Min(options.Workers, count));
        var reports = new FuzzReport[workers];
        var current = new long[workers];
        var started = new long[workers];
        var threads = new Thread[workers];
        int next = 0;
        for (int w = 0; w < workers; w++)
        {
            int index = w;
            string folder = CopyContent();
            reports[w] = new FuzzReport();
            threads[w] = new Thread(() =>
            {
                var worker = new Worker(this, folder);
                while (true)
                {
                    int i = Interlocked.Increment(ref next) - 1;
                    if (i >= count) break;
                    int seed = firstSeed + i;
                    Volatile.Write(ref current[index], seed);
                    Volatile.Write(ref started[index], Stopwatch.GetTimestamp());
                    worker.Check(seed, reports[index]);
                    Volatile.Write(ref started[index], 0);
                }
            }, 16 * 1024 * 1024) { IsBackground = true, Name = $"fuzz-{w}" };
            threads[w].Start();
        }

        var report = new FuzzReport();
        bool hung = false;
        while (!hung && threads.Any(t => t.IsAlive))
        {
            Thread.Sleep(50);
            for (int w = 0; w < workers; w++)
            {
                long since = Volatile.Read(ref started[w]);
                if (since == 0 || Stopwatch.GetElapsedTime(since) < options.HangAfter) continue;
                Mutant m = mutator.Make((int)Volatile.Read(ref current[w]));
                report.Faults.Add($"seed {m.Seed} ({m.Original.RelativePath}: {string.Join("; ", m.Changes)}): still running after {options.HangAfter.TotalSeconds:0} s");
                hung = true;
            }
        }
        if (hung) Interlocked.Exchange(ref next, count);   // the others finish the mutant they hold; the hung one is left
        foreach (Thread t in threads) t.Join(hung ? TimeSpan.FromSeconds(30) : Timeout.InfiniteTimeSpan);
        foreach (FuzzReport r in reports) report.Add(r);
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>The mutant of a seed, as the run made it (to reproduce a finding).</summary>
    public Mutant Make(int seed) => mutator.Make(seed);

    private string CopyContent()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gloam-fuzz-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(folder, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        lock (folders) folders.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        lock (folders)
        {
            foreach (string f in folders)
            {
                try { Directory.Delete(f, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            folders.Clear();
        }
    }

    private sealed class Worker(LevelFuzzer fuzzer, string folder)
    {
        public void Check(int seed, FuzzReport report)
        {
            Mutant m = fuzzer.mutator.Make(seed);
            string path = Path.Combine(folder, m.Original.RelativePath);
            report.Mutants++;
            string what = $"seed {seed} ({m.Original.RelativePath}: {string.Join("; ", m.Changes)})";
            try
            {
                File.WriteAllBytes(path, m.Bytes);
                List<string> faults = Validate(m);
                foreach (string line in faults)
                    if (!IsLocated(line)) report.Faults.Add($"{what}: a fault line that does not say where: {Shown(line)}");
                if (m.Original.RelativePath == BuildList.FileName)
                {
                    // The program reads the build list as it starts whatever the validator says of it.
                    string? failure = Start(seed, faults.Count == 0);
                    if (failure != null) report.Faults.Add($"{what}: starting: {failure}");
                }
                if (faults.Count > 0)
                {
                    report.Refused++;
                    return;
                }
                report.Accepted++;
                bool runLong = seed % Math.Max(1, fuzzer.options.LongRunEvery) == 0;
                if (runLong) report.RunLong++;
                foreach (string scene in ScenesToRun(m))
                {
                    string? failure = RunScene(scene, seed, runLong ? fuzzer.options.LongRunSeconds : fuzzer.options.ShortRunSeconds);
                    if (failure != null) report.Faults.Add($"{what}: running '{scene}': {failure}");
                }
            }
            catch (Exception e)
            {
                report.Faults.Add($"{what}: an exception escaped: {e}");
            }
            finally
            {
                File.WriteAllBytes(path, m.Original.Bytes);
            }
        }

        private List<string> Validate(Mutant m)
        {
            var faults = new List<string>(ContentValidator.ValidateFile(folder, m.Original.RelativePath, fuzzer.registry, fuzzer.addLoaders));
            // A template is only as good as the scenes built of it: they are checked with the mutant in place.
            if (faults.Count == 0 && m.Original.IsTemplate)
                foreach (string scene in ScenesToRun(m))
                    faults.AddRange(ContentValidator.ValidateFile(folder, $"scenes/{scene}.json", fuzzer.registry, fuzzer.addLoaders));
            return faults;
        }

        private IEnumerable<string> ScenesToRun(Mutant m)
        {
            if (m.Original.IsScene) return [m.Original.Name];
            if (m.Original.IsTemplate)
            {
                // One host is enough each time; the seed picks which.
                IReadOnlyList<string> hosts = fuzzer.HostsOf(m.Original.Name);
                return hosts.Count == 0 ? [] : [hosts[m.Seed % hosts.Count]];
            }
            return [];   // the build list: its check is the test
        }

        /// <summary>Starts a world on the build list as the program does (its first scene, when <paramref name="load"/>); what failed, or null.</summary>
        private string? Start(int seed, bool load)
        {
            using World world = NewWorld(seed);
            world.Scenes.ReloadBuildList();
            if (!load || world.Scenes.SceneCount == 0) return null;
            SceneLoadResult loaded = world.Scenes.LoadSceneNow(0);
            if (!loaded.Ok) return $"the first scene was refused though the validator accepted the list: {Shown(loaded.Faults[0])}";
            world.Step(FuzzOptions.FrameTime);
            return Failure(world);
        }

        private World NewWorld(int seed)
        {
            var world = new World(seed);
            world.Log.WriteToConsole = false;
            var assets = new AssetLibrary(folder, fuzzer.registry);
            fuzzer.addLoaders(assets);
            world.Assets = assets;
            return world;
        }

        /// <summary>Loads the scene into a new headless world and runs it; what failed, or null.</summary>
        private string? RunScene(string scene, int seed, float seconds)
        {
            using World world = NewWorld(seed);
            SceneLoadResult loaded = world.Scenes.BuildIndexOf(scene) >= 0 ? world.Scenes.LoadSceneNow(scene) : SceneFile.Load(world, scene);
            if (!loaded.Ok) return $"refused on loading though the validator accepted it: {Shown(loaded.Faults[0])}";
            int frames = Math.Max(1, (int)MathF.Round(seconds / FuzzOptions.FrameTime));
            for (int i = 0; i < frames; i++)
            {
                world.Step(FuzzOptions.FrameTime);
                string? failure = Failure(world);
                if (failure != null) return $"frame {i + 1}: {failure}";
            }
            return null;
        }

        /// <summary>A component's fault, or the physics or navigation failing: an exception the engine caught, or a body the simulation lost.</summary>
        private static string? Failure(World world)
        {
            foreach (LogLine line in world.Log.Lines)
            {
                if (line.Level == LogLevel.Info) continue;
                if (line.Text.Contains("Exception", StringComparison.Ordinal) || line.Text.Contains("not a finite number; put back", StringComparison.Ordinal))
                    return Shown(line.Text);
            }
            world.Log.Clear();
            return world.Lifecycle.FaultCount > 0 ? $"{world.Lifecycle.FaultCount} component fault(s)" : null;
        }

        private static bool IsLocated(string line) =>
            line.Length <= FaultText.LineLength && !line.Any(char.IsControl) && Located.IsMatch(line);

        private static string Shown(string text)
        {
            string first = text.Split('\n')[0];
            return first.Length > 600 ? first[..600] + "..." : first;
        }
    }
}
