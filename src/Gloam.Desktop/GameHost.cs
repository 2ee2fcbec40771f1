using Gloam.Desktop.Audio;
using Gloam.Desktop.Input;
using Gloam.Engine.Audio;
using Gloam.Engine.Scenes;
using Gloam.Game;
using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// Runs one world for the program: in a window at the display's rate with the real frame time,
/// or headless with fixed frames, until the window closes or the frame or time limit is reached.
/// </summary>
internal sealed class GameHost
{
    public const string LogFileName = "gloam.log";
    private const float HeadlessFrameTime = 1f / 60f;

    private readonly ProgramOptions options;
    private volatile bool interrupted;

    public GameHost(ProgramOptions options) => this.options = options;

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private string Content => options.Content ?? ContentFolder;

    public int Run()
    {
        using var world = new World(options.Seed);
        world.Log.Capture = false; // a long session would keep every line in memory
        OpenLogFile(world);
        world.Assets = GameSetup.ContentLibrary(Content);
        GameSetup.RegisterComponents();
        Preferences.Attach(world);
        Device device = Device.Attach(world);
        device.Headless = options.Headless;
        foreach (string view in options.DebugViews) world.Debug.Show(view, true);

        if (!LoadStartScene(world, options.Scene)) return 1;
        return options.Headless ? RunHeadless(world) : RunWindow(world);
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

    private static bool LoadStartScene(World world, string? requested)
    {
        world.Scenes.ReloadBuildList();
        string? name = requested ?? (world.Scenes.SceneCount > 0 ? world.Scenes.BuildList[0] : null);
        if (name == null)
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

    private bool IsLastFrame(long frames, World world) =>
        (options.Frames is int n && frames >= n) ||
        (options.Seconds is double s && world.Time.RealNowPrecise >= s - 1e-9);

    private int RunHeadless(World world)
    {
        // No sound device in a headless run; the silent output keeps the audio clock going.
        AudioSystem.Attach(world, new SilentAudioOutput());
        if (options.Screenshot != null)
            world.Log.Write(LogLevel.Warning, "--screenshot needs a window; no picture is written in a headless run.");
        Console.CancelKeyPress += OnCancel;
        var renderer = new NullRenderer();
        float dt = options.FixedDt ?? HeadlessFrameTime;
        long frames = 0;
        try
        {
            while (!interrupted && !Device.Of(world).QuitRequested)
            {
                world.Step(dt);
                renderer.Draw(world);
                frames++;
                if (IsLastFrame(frames, world)) break;
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
        world.Log.Write(LogLevel.Info, $"Ran {frames} frames ({world.Time.RealNowPrecise:0.###} s).");
        return 0;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        interrupted = true;
    }

    private int RunWindow(World world)
    {
        // The native window library does not survive a failed start, so a missing display is
        // caught here while there is still a process to report it.
        if (!DisplayAvailable(out string why))
        {
            world.Log.Write(LogLevel.Error, $"No window can be opened: {why}. Try --headless.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Gloam");
        if (!Raylib.IsWindowReady())
        {
            world.Log.Write(LogLevel.Error, "No window could be opened (is there a display?). Try --headless.");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game ("Cancel")
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(rate > 0 ? rate : 60);

        AudioDevice.TryOpen(world);

        long frames = 0;
        var input = new RaylibInput();
        using (var renderer = new RaylibRenderer(Path.Combine(ContentFolder, "fonts", "DejaVuSans.ttf")) { ShowUI = !options.NoHud })
        {
            while (!Raylib.WindowShouldClose() && !Device.Of(world).QuitRequested)
            {
                float dt = options.FixedDt ?? Raylib.GetFrameTime();
                input.Feed(world.Input);
                HandleHotKeys(world, renderer);
                world.Step(dt);
                frames++;
                bool last = IsLastFrame(frames, world);
                if (last && options.Screenshot != null) renderer.RequestScreenshot(options.Screenshot);
                renderer.Draw(world);
                input.SyncCursor(world.Input);
                if (last) break;
            }
        }
        AudioDevice.Close(world);
        Raylib.CloseWindow();
        world.Log.Write(LogLevel.Info, $"Ran {frames} frames ({world.Time.RealNowPrecise:0.###} s).");
        return 0;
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

    private static void HandleHotKeys(World world, RaylibRenderer renderer)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) world.Debug.Toggle("nav");
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) world.Debug.Toggle("ai");
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            string path = Path.Combine(UserData.Folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            renderer.RequestScreenshot(path);
        }
    }
}
