using System.Globalization;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Game.Levels;

namespace Gloam.Game.Autoplay;

/// <summary>
/// A headless world set up as the program sets one up (preferences and save slots in a folder of
/// its own, the local advertising network, a silent audio clock) with the automatic player on one
/// level, stepped with a fixed frame time. It plays the level once to its exit (<see cref="PlayOnce"/>),
/// or over and over for a stretch of simulated time with seeded random choices (<see cref="Soak"/>),
/// keeping count of what the log says without keeping the lines. Started in the splash or the menu,
/// the pilot plays the whole game, and <see cref="PlayOnce"/> lasts until it is back at the menu.
/// </summary>
public sealed class AutoplayRun : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string folder;
    private readonly Dictionary<string, int> warnings = new(StringComparer.Ordinal);

    /// <param name="before">Runs on the world before <paramref name="level"/> loads (a profile's progress and slots, a scene played before).</param>
    public AutoplayRun(string contentFolder, string level, int seed, bool randomChoices = false, Action<World>? before = null)
    {
        Level = level;
        folder = Path.Combine(Path.GetTempPath(), "gloam-autoplay-" + Guid.NewGuid().ToString("N"));
        World = new World(seed);
        World.Log.WriteToConsole = false;
        World.Log.Capture = false; // a long soak would keep every line
        World.Log.LineWritten += Count;
        World.Assets = GameSetup.ContentLibrary(contentFolder);
        World.AddModule(new Preferences(folder, World.Log));
        var slots = new SaveSlots(World, folder);
        slots.AddSource(new PlayerSlotState());
        slots.AddSource(new Gloam.Game.WorldObjects.WorldSlotState());
        World.AddModule(slots);
        World.GetOrAddModule<Device>().Headless = true;
        World.AddModule(new AdNetwork(World) { AskForConsent = false });
        World.GetOrAddModule<PhysicsWorld>();
        World.GetOrAddModule<AudioSystem>();
        World.Scenes.ReloadBuildList();
        before?.Invoke(World);
        Engine.Scenes.SceneLoadResult loaded = World.Scenes.LoadSceneNow(level);
        if (!loaded.Ok) throw new InvalidOperationException($"{level} does not load: {string.Join("; ", loaded.Faults)}");
        Pilot = AutoplayPilot.Attach(World);
        Pilot.randomChoices = randomChoices;
    }

    public World World { get; }

    public AutoplayPilot Pilot { get; }

    public string Level { get; }

    /// <summary>Error lines (the first 50).</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Times through to the exit, and the reports of the runs that stopped short (stuck or dead).</summary>
    public int Exits { get; private set; }

    public List<string> Stops { get; } = new();

    /// <summary>The simulated seconds each finished run took.</summary>
    public List<float> RunSeconds { get; } = new();

    public double SimulatedSeconds { get; private set; }

    /// <summary>Warnings by text and how often each came.</summary>
    public IReadOnlyDictionary<string, int> Warnings => warnings;

    private void Count(LogLine line)
    {
        if (line.Level == LogLevel.Error)
        {
            if (Errors.Count < 50) Errors.Add(line.Text);
        }
        else if (line.Level == LogLevel.Warning && !line.Text.StartsWith("Autoplay in ", StringComparison.Ordinal))
        {
            // Distinct texts are capped, so a warning that names a growing number cannot grow the table without end.
            if (warnings.TryGetValue(line.Text, out int n)) warnings[line.Text] = n + 1;
            else if (warnings.Count < 500) warnings[line.Text] = 1;
        }
    }

    /// <summary>Plays until the pilot reaches the exit, is stuck or dies too often, or <paramref name="limitSeconds"/> pass.</summary>
    public AutoplayOutcome PlayOnce(double limitSeconds = 900)
    {
        int frames = (int)(limitSeconds / FrameTime);
        for (int i = 0; i < frames && Pilot.Outcome == AutoplayOutcome.Playing; i++) Step();
        return Pilot.Outcome;
    }

    /// <summary>Plays until <paramref name="done"/> holds after a frame, the run stops, or <paramref name="limitSeconds"/> pass; whether it held.</summary>
    public bool PlayUntil(Func<bool> done, double limitSeconds)
    {
        int frames = (int)(limitSeconds / FrameTime);
        for (int i = 0; i < frames && Pilot.Outcome is AutoplayOutcome.Playing or AutoplayOutcome.ReachedExit; i++)
        {
            Step();
            if (done()) return true;
        }
        return done();
    }

    /// <summary>Plays the level again and again for <paramref name="seconds"/> of simulated time; the memory after each run goes to <paramref name="memory"/>.</summary>
    public void Soak(double seconds, List<long>? memory = null)
    {
        int frames = (int)(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (Pilot.Outcome == AutoplayOutcome.Playing) continue;
            RunSeconds.Add(Pilot.LevelSeconds);
            if (Pilot.Outcome == AutoplayOutcome.ReachedExit) Exits++;
            else Stops.Add(Pilot.Report);
            memory?.Add(GC.GetTotalMemory(forceFullCollection: true));
            World.Scenes.LoadScene(Level);
            Step();
            Pilot.Restart();
        }
    }

    private void Step()
    {
        World.Step(FrameTime);
        SimulatedSeconds += FrameTime;
    }

    /// <summary>Warnings that came more often than <paramref name="times"/>: the ones repeated without end.</summary>
    public List<string> RepeatedWarnings(int times)
    {
        var list = new List<string>();
        foreach (KeyValuePair<string, int> w in warnings)
            if (w.Value > times) list.Add(string.Create(CultureInfo.InvariantCulture, $"{w.Value}x {w.Key}"));
        return list;
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }
}
