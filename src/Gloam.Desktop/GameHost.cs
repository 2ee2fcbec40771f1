using System.Globalization;
using System.Runtime.InteropServices;
using Gloam.Desktop.Audio;
using Gloam.Desktop.Input;
using Gloam.Engine.Audio;
using Gloam.Engine.Scenes;
using Gloam.Game;
using Gloam.Game.Autoplay;
using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// Runs one world for the program: in a window at the display's rate with the real frame time,
/// or headless with fixed frames, until the window closes or the frame or time limit is reached.
/// The input comes from the devices or, given a script, from the script alone; a recorder can
/// write down whichever it was.
/// </summary>
internal sealed class GameHost
{
    public const string LogFileName = "gloam.log";

    /// <summary>What the program says when it cannot open a window, after the reason.</summary>
    public const string NoDisplayAdvice =
        "Run it under a virtual display with xvfb-run (xvfb-run -a dotnet run --project src/Gloam.Desktop), or without a window with --headless --frames N.";
    private const float HeadlessFrameTime = 1f / 60f;

    private readonly ProgramOptions options;
    private readonly InputScriptPlayer? player;
    // This frame's devices and the last frame's, for the hot keys' presses.
    private readonly DeviceFrame devices = new();
    private readonly DeviceFrame previousDevices = new();
    private InputRecorder? recorder;
    private RaylibRenderer? renderer;
    private long frames;
    private const double WatchInterval = 0.5;
    private SceneWatcher? watcher;
    private readonly System.Diagnostics.Stopwatch watchClock = new();
    private AutoplayPilot? pilot;
    private volatile bool interrupted;
    private volatile string stopSignal = "";
    private string lastScene = "";
    private World? running;
    private string? changeTo;

    public GameHost(ProgramOptions options, InputScript? script = null)
    {
        this.options = options;
        changeTo = options.ChangeTo;
        if (script != null) player = new InputScriptPlayer(script);
    }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private string Content => options.Content ?? ContentFolder;

    public int Run()
    {
        using var world = new World(options.Seed);
        world.Log.Capture = false; // a long session would keep every line in memory
        OpenLogFile(world);
        world.Assets = GameSetup.ContentLibrary(Content);
        world.AddModule(new Preferences(log: world.Log));
        var slots = new SaveSlots(world);
        slots.AddSource(new Gloam.Game.Levels.PlayerSlotState());
        slots.AddSource(new Gloam.Game.WorldObjects.WorldSlotState());
        world.AddModule(slots);
        Device device = world.GetOrAddModule<Device>();
        device.Headless = options.Headless;
        if (options.MemoryMB is int memory) device.SystemMemoryMB = memory;
        if (options.ShaderLevel is int shader) device.GraphicsShaderLevel = shader;
        if (options.Offline) device.NetworkReachable = false;
        var ads = new AdNetwork(world) { Mode = options.Ads, AskForConsent = !options.Headless, FollowsDeviceNetwork = true };
        if (options.Consent is "granted" or "denied") ads.StoreConsentAnswer(options.Consent == "granted");
        world.AddModule(ads);
        foreach (string view in options.DebugViews) world.Debug.Show(view, true);

        string scene;
        if (options.Headless)
        {
            if (!LoadStartScene(world, options.Scene, out scene)) return 1;
        }
        else if (!OpenWindowWhileLoading(world, out scene)) return 1;
        lastScene = scene;
        running = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        if (options.Watch) StartWatching(world);
        if (options.Autoplay) pilot = AddPilot(world);
        if (options.Record != null) recorder = new InputRecorder(RecordingHeader(scene));
        int code;
        bool saved = true;
        // Signals end the run as closing the window does, so its end is logged and a recording written.
        using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using PosixSignalRegistration? sighup = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        try
        {
            code = options.Headless ? RunHeadless(world) : RunWindow(world);
        }
        catch (Exception e)
        {
            world.Log.Write(LogLevel.Error, $"The run ends on a fault after {frames} frames: {e.GetType().Name}: {e.Message}");
            throw;
        }
        finally
        {
            world.Scenes.SceneLoaded -= OnSceneLoaded;
            // Also when the run stopped on a fault: the recording is what reproduces it.
            if (recorder != null) saved = SaveRecording(world, options.Record!);
        }
        if (code == 0 && options.PrintState) StateReport.Write(world, frames, Console.Out);
        return saved ? code : 1;
    }

    private void StartWatching(World world)
    {
        watcher = new SceneWatcher(world);
        watcher.Carried.Add(new Gloam.Game.Levels.PlayerSlotState());
        watcher.Carried.Add(new PlayerViewState());
        watcher.Poll();
        world.Log.Write(LogLevel.Info, $"Watching {watcher.WatchedFiles.Count} file(s) of the scene in {Content} for changes.");
        watchClock.Start();
    }

    /// <summary>Between frames, twice a second of real time: a changed scene reloads before the next frame.</summary>
    private void PollWatcher()
    {
        if (watcher == null || watchClock.Elapsed.TotalSeconds < WatchInterval) return;
        watchClock.Restart();
        watcher.Poll();
    }

    /// <summary>Every load after the first, the level's own reloads (a death, a restart) included, goes into the log.</summary>
    private void OnSceneLoaded(SceneManager scenes)
    {
        string name = scenes.ActiveSceneName;
        bool again = string.Equals(name, lastScene, StringComparison.Ordinal);
        lastScene = name;
        running?.Log.Write(LogLevel.Info, $"Scene {FaultText.Name(name)} {(again ? "reloaded" : "loaded")}.");
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;   // the loop ends at the frame's end and the run is closed down in order
        stopSignal = context.Signal.ToString();
        interrupted = true;
    }

    /// <summary>One line for the end of the run, whatever ended it.</summary>
    private void LogEnd(World world, string reason)
    {
        if (interrupted) reason = stopSignal.Length > 0 ? $"stopped by {stopSignal}" : "interrupted";
        world.Log.Write(LogLevel.Info, $"The run ends: {reason}.");
        world.Log.Write(LogLevel.Info, $"Ran {frames} frames ({world.Time.RealNowPrecise:0.###} s).");
    }

    private IEnumerable<string> RecordingHeader(string scene)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        yield return $"Gloam input recording, scene '{scene}', seed {options.Seed.ToString(c)}, frames of {options.FixedDt!.Value.ToString(c)} s.";
        string content = options.Content != null ? $" --content \"{options.Content}\"" : "";
        yield return $"Replay: --input FILE --scene {scene} --seed {options.Seed.ToString(c)} --fixed-dt {options.FixedDt.Value.ToString(c)}{content}";
        yield return "One line an event: FRAME VERB ARG... (the README's input scripts).";
    }

    private bool SaveRecording(World world, string path)
    {
        try
        {
            recorder!.Save(path);
            world.Log.Write(LogLevel.Info, $"Recorded {recorder.LastFrame} frames of input to {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            world.Log.Write(LogLevel.Error, $"The input recording could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static void OpenLogFile(World world)
    {
        string path = Path.Combine(UserData.Folder, LogFileName);
        try { world.Log.OpenFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Warning, $"The log file {path} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    private static bool LoadStartScene(World world, string? requested, out string name)
    {
        world.Scenes.ReloadBuildList();
        name = requested ?? (world.Scenes.SceneCount > 0 ? world.Scenes.BuildList[0] : "");
        if (name.Length == 0)
        {
            world.Log.Write(LogLevel.Error, "The build list names no scene to start in; give one with --scene.");
            return false;
        }
        SceneLoadResult result = world.Scenes.LoadSceneNow(name);
        if (!result.Ok)
        {
            world.Log.Write(LogLevel.Error, $"Scene {FaultText.Name(name)} could not be loaded; see the lines above. --validate lists every fault.");
            return false;
        }
        world.Log.Write(LogLevel.Info, $"Scene {FaultText.Name(name)} loaded.");
        return true;
    }

    /// <summary>The automatic player on an object of its own that outlives scene loads.</summary>
    private AutoplayPilot AddPilot(World world)
    {
        AutoplayPilot p = AutoplayPilot.Attach(world);
        // In a window it plays on from level to level; headless the run ends at the first exit, or,
        // started in the splash or the menu, once it has played to the ending and back to the menu.
        p.continueAfterExit = !options.Headless;
        world.Log.Write(LogLevel.Info, "Autoplay: the automatic player has the controls.");
        return p;
    }

    private bool IsLastFrame(World world) =>
        (options.Frames is int n && frames >= n) ||
        (options.Seconds is double s && world.Time.RealNowPrecise >= s - 1e-9) ||
        (player?.EndFrame is int end && frames >= end);

    /// <summary>The number the coming frame has in a script or a recording.</summary>
    private int NextFrame => (int)Math.Min(frames + 1, int.MaxValue);

    private int RunHeadless(World world)
    {
        // No sound device in a headless run; the silent output keeps the audio clock going.
        world.GetOrAddModule<AudioSystem>();
        if (options.Screenshot != null)
            world.Log.Write(LogLevel.Warning, "--screenshot needs a window; no picture is written in a headless run.");
        var renderer = new NullRenderer();
        float dt = options.FixedDt ?? HeadlessFrameTime;
        {
            while (!interrupted && !world.GetOrAddModule<Device>().QuitRequested)
            {
                // Without a script a headless run has no devices: its input is left as the game sets it.
                if (player != null)
                {
                    player.Play(NextFrame, devices);
                    devices.ApplyTo(world.Input);
                }
                recorder?.Add(NextFrame, devices);
                PollWatcher();
                ChangeSceneWhenDue(world);
                world.Step(dt);
                renderer.Draw(world);
                frames++;
                if (pilot != null && pilot.Outcome != AutoplayOutcome.Playing) break;
                if (IsLastFrame(world)) break;
            }
        }
        LogEnd(world, world.GetOrAddModule<Device>().QuitRequested ? "the game quit" : pilot != null && pilot.Outcome != AutoplayOutcome.Playing ? "the automatic player's end" : "its last frame");
        return pilot == null ? 0 : AutoplayExit(pilot);
    }

    /// <summary>--change-to: one second into the run the scene is asked for as an exit asks, to load at the frame's end.</summary>
    private void ChangeSceneWhenDue(World world)
    {
        if (changeTo == null || world.Time.RealNowPrecise < 1.0) return;
        world.Scenes.LoadScene(changeTo);
        changeTo = null;
    }

    /// <summary>0 at the exit, or at the end of the game for a run started in the splash or the menu; 3, with the report on the error stream, when stuck, dead or out of time.</summary>
    internal static int AutoplayExit(AutoplayPilot pilot)
    {
        switch (pilot.Outcome)
        {
            case AutoplayOutcome.ReachedExit or AutoplayOutcome.FinishedGame:
                Console.Out.WriteLine(pilot.Report);
                return 0;
            case AutoplayOutcome.Playing:
                Console.Error.WriteLine(pilot.Describe(pilot.PlaysWholeGame ? "the run ended before the end of the game" : "the run ended before the exit"));
                return 3;
            default:
                Console.Error.WriteLine(pilot.Report);
                return 3;
        }
    }

    private int RunWindow(World world)
    {
        QualitySettings quality = world.GetOrAddModule<QualitySettings>();
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int displayRate = rate > 0 ? rate : 60;
        Raylib.SetTargetFPS(options.Measure ? 0 : displayRate);
        int cappedAt = displayRate;
        FrameMeter? meter = options.Measure ? new FrameMeter() : null;

        AudioDevice.TryOpen(world);
        if (player != null && options.FixedDt == null)
            world.Log.Write(LogLevel.Warning, "--input without --fixed-dt: the window's own frame times are used, so the script may not play the same way twice.");

        var input = new RaylibInput();
        string end = "its last frame";
        Action<float>? onProgress = null;
        Action<SceneManager>? onLoaded = null;
        if (meter != null)
        {
            onProgress = f => { if (f <= 0f) meter.LoadStarted(); };
            onLoaded = _ => meter.LevelLoaded();
            world.Scenes.LoadProgress += onProgress;
            world.Scenes.SceneLoaded += onLoaded;
        }
        {
            using RaylibRenderer renderer = this.renderer ?? new RaylibRenderer(Path.Combine(ContentFolder, "fonts", "DejaVuSans.ttf")) { ShowUI = !options.NoHud };
            using var loadingFrames = new LoadingFrames(world, Path.Combine(ContentFolder, "fonts", "DejaVuSans.ttf"));
            while (!interrupted && !Raylib.WindowShouldClose() && !world.GetOrAddModule<Device>().QuitRequested)
            {
                float dt = options.FixedDt ?? Raylib.GetFrameTime();
                previousDevices.CopyFrom(devices);
                // While a script plays the devices are not read at all, so nothing pressed or moved on the machine reaches the game.
                if (player != null)
                {
                    player.Play(NextFrame, devices);
                    FollowScriptWindowSize();
                }
                else input.Read(devices);
                recorder?.Add(NextFrame, devices);
                devices.ApplyTo(world.Input);
                HandleHotKeys(world, renderer);
                PollWatcher();
                ChangeSceneWhenDue(world);
                world.Step(dt);
                // The game's target frame rate caps the window; unset, the display's rate does.
                int cap = quality.TargetFrameRate > 0 ? quality.TargetFrameRate : displayRate;
                if (cap != cappedAt && meter == null) Raylib.SetTargetFPS(cappedAt = cap);
                frames++;
                bool last = IsLastFrame(world);
                if (last && options.Screenshot != null) renderer.RequestScreenshot(options.Screenshot);
                renderer.Draw(world);
                meter?.FrameShown();
                input.SyncCursor(world.Input);
                if (last) break;
            }
            if (Raylib.WindowShouldClose()) end = "the window was closed";
            else if (world.GetOrAddModule<Device>().QuitRequested) end = "the game quit";
        }
        if (onProgress != null) world.Scenes.LoadProgress -= onProgress;
        if (onLoaded != null) world.Scenes.SceneLoaded -= onLoaded;
        AudioDevice.Close(world);
        Raylib.CloseWindow();
        meter?.Write(Console.Out);
        LogEnd(world, end);
        return 0;
    }

    /// <summary>
    /// Opens the window on this thread while the first scene loads on another, so start-up costs
    /// the longer of the two rather than both. The world is touched by the loading thread alone
    /// until it is done; what the window has to say is logged after.
    /// </summary>
    private bool OpenWindowWhileLoading(World world, out string scene)
    {
        // Read before the load starts: multisampling belongs to the window, so the quality level at start-up chooses it.
        int samples = world.GetOrAddModule<QualitySettings>().Current.AntiAliasing;
        bool loaded = false;
        string name = "";
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? fault = null;
        var loading = new Thread(() =>
        {
            world.MakeCurrent();
            try { loaded = LoadStartScene(world, options.Scene, out name); }
            catch (Exception e) { fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }) { Name = "first scene", IsBackground = true };
        loading.Start();
        string? refused = OpenWindow(samples);
        if (refused == null)
        {
            // The renderer's font and shaders are made while the scene still loads.
            renderer = new RaylibRenderer(Path.Combine(ContentFolder, "fonts", "DejaVuSans.ttf")) { ShowUI = !options.NoHud };
        }
        loading.Join();
        world.MakeCurrent();
        scene = name;
        if (refused != null)
        {
            world.Log.Write(LogLevel.Error, refused);
            return false;
        }
        fault?.Throw();
        if (loaded) return true;
        renderer?.Dispose();
        Raylib.CloseWindow();
        return false;
    }

    /// <summary>Opens the window; null when it is open, otherwise why not.</summary>
    private static string? OpenWindow(int samples)
    {
        // The native window library does not survive a failed start, so a missing display is
        // caught here while there is still a process to report it.
        if (!DisplayAvailable(out string why)) return $"No window can be opened: {why}. {NoDisplayAdvice}";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (samples > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "Gloam");
        if (!Raylib.IsWindowReady()) return $"No window could be opened (is there a display?). {NoDisplayAdvice}";
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game ("Cancel")
        return null;
    }

    /// <summary>On Linux: a Wayland display, or an X display whose local socket is there (remote ones are taken on trust).</summary>
    internal static bool DisplayAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "DISPLAY is not set";
            return false;
        }
        int colon = display.LastIndexOf(':');
        string host = colon > 0 ? display[..colon] : "";
        if (colon < 0 || (host.Length > 0 && host != "unix")) return true;
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return true;
        if (File.Exists($"/tmp/.X11-unix/X{n}")) return true;
        why = $"no X server answers on DISPLAY={display}";
        return false;
    }

    /// <summary>A script that sizes the window sizes the real one, so the picture and the game agree on where things are.</summary>
    private void FollowScriptWindowSize()
    {
        if (devices.ScreenSize == previousDevices.ScreenSize) return;
        var size = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != devices.ScreenSize) Raylib.SetWindowSize((int)devices.ScreenSize.X, (int)devices.ScreenSize.Y);
    }

    /// <summary>The program's own keys, read from the frame's devices, so a script can press them too.</summary>
    private void HandleHotKeys(World world, RaylibRenderer renderer)
    {
        if (devices.WasPressed(Key.F3, previousDevices)) world.Debug.Toggle("nav");
        if (devices.WasPressed(Key.F4, previousDevices)) world.Debug.Toggle("ai");
        if (devices.WasPressed(Key.F12, previousDevices))
        {
            string path = Path.Combine(UserData.Folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            renderer.RequestScreenshot(path);
        }
    }
}
