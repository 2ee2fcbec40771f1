/*
 * Tests the program's command line from two sides. Parsing is checked in process through
 * ProgramOptions.Parse, while the rest starts the built program through ProgramRun.RunAsync and
 * judges it by exit code and printed text. In these cases 0 means success, 1 content or a window
 * that could not be used, 2 a bad command line and 3 an autoplay that ran out of time. Tests that
 * need altered content edit a scratch copy, pass it with --content and delete it in a finally
 * block.
 */
namespace Gloam.Desktop.Tests;

public class ProgramTests
{
    /// <summary>
    /// Each row pairs a command line with its whole error message. Control characters in a value
    /// must come back escaped, so a line break in an argument cannot start a line of its own in the
    /// output: the seed row expects a visible \r\n inside the quotes. Names are matched by case, so
    /// Nav is refused where nav is accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames: a value is missing")]
    [InlineData(new[] { "--frames", "0" }, "--frames: expected a whole number of at least 1, got '0'")]
    [InlineData(new[] { "--frames", "2.5" }, "--frames: expected a whole number of at least 1, got '2.5'")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds: expected a number above 0, got '-1'")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds: expected a number above 0, got 'NaN'")]
    [InlineData(new[] { "--fixed-dt", "0.5" }, "--fixed-dt: expected a frame time above 0 and at most 0.1 seconds, got '0.5'")]
    [InlineData(new[] { "--seed", "x" }, "--seed: expected a whole number, got 'x'")]
    [InlineData(new[] { "--scene", "../secrets" }, "--scene: '../secrets' is not a scene name")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--scene", "kit\ntest" }, "--scene: 'kit\\ntest' is not a scene name")]
    [InlineData(new[] { "--scene", "\u0000" }, "--scene: '\\u0000' is not a scene name")]
    [InlineData(new[] { "--change-to", "../menu" }, "--change-to: '../menu' is not a scene name")]
    [InlineData(new[] { "--seed", "1\r\nerror: forged" }, "--seed: expected a whole number, got '1\\r\\nerror: forged'")]
    [InlineData(new[] { "--screenshot", "shot\u0000.png" }, "--screenshot: expected a file path, got 'shot\\u0000.png'")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot: expected a file path, got ''")]
    [InlineData(new[] { "--content", "no\nsuch" }, "--content: no folder 'no\\nsuch'")]
    [InlineData(new[] { "--debug" }, "--debug: a value is missing")]
    [InlineData(new[] { "--debug", "Nav" }, "--debug: expected one of nav, ai, physics, got 'Nav'")]
    [InlineData(new[] { "--input" }, "--input: a value is missing")]
    [InlineData(new[] { "--record", "session.txt" }, "--record: needs --fixed-dt (a recording replays frame by frame, so every frame must last the same)")]
    [InlineData(new[] { "--fixed-dt", "0.02", "--record", "/no-such-folder/session.txt" }, "--record: no folder '/no-such-folder' to write '/no-such-folder/session.txt' into")]
    public void Bad_command_lines_are_refused_with_the_reason(string[] args, string error)
    {
        // A refusal is a null result plus a message. The message is compared for equality, so any
        // change of wording in the parser has to be made in the rows above too.
        Assert.Null(ProgramOptions.Parse(args, out string? message));
        Assert.Equal(error, message);
    }

    [Fact]
    public void A_full_command_line_is_read()
    {
        // The values include the awkward ones: a seed that starts with a dash like an option, a
        // file name with a space, and nav asked for twice.
        ProgramOptions? o = ProgramOptions.Parse(
            ["--scene", "level1", "--headless", "--frames", "10", "--seconds", "2.5", "--fixed-dt", "0.02", "--seed", "-7", "--screenshot", "a b.png", "--no-hud",
             "--debug", "nav", "--debug", "physics", "--debug", "nav", "--input", "walk.txt", "--record", "session.txt", "--print-state", "--change-to", "level2"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("level1", true, 10, 2.5, 0.02f, -7, "a b.png", true), (o.Scene, o.Headless, o.Frames, o.Seconds, o.FixedDt, o.Seed, o.Screenshot, o.NoHud));
        Assert.Equal(("walk.txt", "session.txt", true, "level2"), (o.Input, o.Record, o.PrintState, o.ChangeTo));
        // The repeated nav is dropped, and the views keep the order in which they were first
        // named.
        Assert.Equal(["nav", "physics"], o.DebugViews);
    }

    /// <summary>
    /// Each row gives the arguments, the exit code and a piece of the printed text. Where a time
    /// and a fixed frame length are given, the frame count follows from them: 0.5 s at 0.05 s a
    /// frame is 10 frames. The relative content paths work because RunAsync starts the program in
    /// the tests' own output folder, and their extra slashes must be tolerated.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--validate" }, 0, "is valid")]
    [InlineData(new[] { "--validate", "--content", "content/" }, 0, "is valid")]
    [InlineData(new[] { "--headless", "--frames", "2", "--content", "./content//" }, 0, "Ran 2 frames")]
    [InlineData(new[] { "--headless", "--frames", "3" }, 0, "Ran 3 frames")]
    [InlineData(new[] { "--headless", "--seconds", "0.5", "--fixed-dt", "0.05" }, 0, "Ran 10 frames")]
    [InlineData(new[] { "--headless", "--frames", "1", "--scene", "nowhere" }, 1, "Scene 'nowhere' could not be loaded")]
    [InlineData(new[] { "--frames", "1" }, 1, "No window can be opened: DISPLAY is not set. Run it under a virtual display with xvfb-run")]
    [InlineData(new[] { "--frames", "1" }, 1, "or without a window with --headless --frames N.")]
    [InlineData(new[] { "--headless", "--frames", "3" }, 0, "The run ends: its last frame.")]
    [InlineData(new[] { "--headless", "--scene", "menu", "--change-to", "default", "--seconds", "1.5", "--fixed-dt", "0.05" }, 0, "Scene 'default' loaded.")]
    public async Task The_program_exits_with_its_documented_codes(string[] args, int exitCode, string printed)
    {
        // Both display variables are overridden for the child process, so the rows that expect no
        // window give the same result on a desktop machine as on a build server.
        ProgramRun.Result r = await ProgramRun.RunAsync(args, new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        // The two streams are joined because the rows cover both normal output and errors, and the
        // stream is not what is tested here.
        Assert.Contains(printed, r.Output + r.Errors);
    }

    /// <summary>
    /// The shader level is the same in each row, so only the memory differs. 8192 selects level 7
    /// with shadows; 2816 and 1024 both select level 6 and differ only in the scale, which drops
    /// from 1 to about 0.46.
    /// </summary>
    [Theory]
    [InlineData("2816", "50", "state quality 6 SD lights 2 shadows off scale 1 fps -1")]
    [InlineData("8192", "50", "state quality 7 HIGH lights 8 shadows on scale 1 fps -1")]
    [InlineData("1024", "50", "state quality 6 SD lights 2 shadows off scale 0.45833334 fps -1")]
    public async Task The_menu_sorts_the_reported_memory_into_the_quality_level_the_window_draws_at(string memory, string shader, string state)
    {
        ProgramRun.Result r = await ProgramRun.RunAsync(["--headless", "--scene", "menu", "--seconds", "1", "--memory-mb", memory, "--shader-level", shader, "--print-state"]);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // The output is split into lines, so the state must be a whole line and not just part of
        // one. TrimEnd removes the carriage return that Windows line ends leave behind.
        Assert.Contains(state, r.Output.Split('\n').Select(l => l.TrimEnd()));
    }

    [Fact]
    public async Task Validation_fails_on_a_broken_scene_and_names_the_fault()
    {
        // The random suffix gives each run its own folder, so tests running at the same time do
        // not overwrite each other's content.
        string content = Path.Combine(Path.GetTempPath(), "gloam-broken-content-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        try
        {
            // The intensity is text where a number belongs. The expected fault names the file, the
            // object, the component and the setting, which is the path an author needs to find it.
            File.WriteAllText(Path.Combine(content, "scenes", "default.json"),
                """{ "objects": [ { "name": "Lamp", "components": [ { "type": "Light", "settings": { "intensity": "bright" } } ] } ] }""");
            ProgramRun.Result r = await ProgramRun.RunAsync(new[] { "--validate", "--content", content });
            Assert.True(r.ExitCode != 0, r.Output + r.Errors);
            Assert.Contains("scenes/default.json: Lamp: Light.intensity", r.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task Headless_autoplay_ends_at_the_levels_exit_with_code_zero_and_says_how_long_it_took()
    {
        // A walk of a few metres to an exit, so the run is short: the campaign's own levels are
        // played to their exits by the game tests.
        string content = CopyOfContent();
        try
        {
            // The player starts at z -8 and the exit is centred at x 3, z 6, so the walk is about
            // 14 m. The trigger is 2 m on each side, and the portal's destination is the menu
            // scene that the printed line must name.
            File.WriteAllText(Path.Combine(content, "scenes", "walk.json"), """
                {"objects": [
                  {"name": "Navigation", "components": [{"type": "NavSurface"}]},
                  {"name": "Floor", "position": [0, -0.1, 0], "scale": [12, 0.2, 24], "components": [{"type": "MeshRenderer"}, {"type": "BoxCollider"}]},
                  {"name": "Player", "template": "Player", "position": [0, 1.05, -8]},
                  {"name": "Way Out", "position": [3, 1, 6], "components": [{"type": "BoxCollider", "settings": {"isTrigger": true, "size": [2, 2, 2]}},
                    {"type": "ScenePortalMoveToNextLevel", "settings": {"m_destinationSceneName": "menu", "m_spawnpointNameInDestinationScene": ""}}]}
                ]}
                """);
            string build = File.ReadAllText(Path.Combine(content, "build.json"));
            // The new scene is added to the build list by a text replacement. Replace returns the
            // text unchanged when it finds no match, so this relies on build.json naming "menu" in
            // exactly that form.
            File.WriteAllText(Path.Combine(content, "build.json"), build.Replace("\"menu\"", "\"menu\", \"walk\"", StringComparison.Ordinal));
            // No --seconds is passed: the run is expected to end by itself at the exit.
            ProgramRun.Result r = await ProgramRun.RunAsync(new[] { "--headless", "--autoplay", "--scene", "walk", "--content", content });
            Assert.True(r.ExitCode == 0, r.Output + r.Errors);
            // The position and the time vary, so only their form is checked: something in
            // brackets, then seconds with one decimal.
            Assert.Matches(@"Autoplay in walk: left through the exit into menu at \(.+\) after \d+\.\d s", r.Output);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task Headless_autoplay_that_runs_out_of_time_ends_with_code_three_and_where_it_was_heading()
    {
        // Two seconds are meant to be too few to reach the exit of this level, which forces the
        // timeout result. A level that could be finished in that time would break the test.
        ProgramRun.Result r = await ProgramRun.RunAsync(new[] { "--headless", "--autoplay", "--scene", "campaign_1", "--seconds", "2" });
        Assert.True(r.ExitCode == 3, r.Output + r.Errors);
        Assert.Contains("Autoplay in campaign_1: the run ended before the exit", r.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// These scenes have no player to walk to an exit, so the goal is the end of the game instead.
    /// The ending row gets up to 60 s to return to the menu; the splash row is cut off at 2 s and
    /// must report that time.
    /// </summary>
    [Theory]
    [InlineData("ending", 0, "Autoplay: played the game to the ending and back to menu in ")]
    [InlineData("splash", 3, "Autoplay in splash: the run ended before the end of the game after 2.0 s")]
    public async Task Headless_autoplay_from_a_scene_without_a_player_ends_with_code_zero_back_at_the_menu_after_the_ending(string scene, int code, string says)
    {
        // The whole campaign from the splash is the bench's campaign-run; the ending is its last step.
        ProgramRun.Result r = await ProgramRun.RunAsync(new[] { "--headless", "--autoplay", "--scene", scene, "--seconds", scene == "splash" ? "2" : "60" });
        Assert.True(r.ExitCode == code, r.Output + r.Errors);
        // Success is reported on standard output and a run cut short on standard error, so the
        // stream to search depends on the expected code.
        Assert.Contains(says, code == 0 ? r.Output : r.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Validation_passes_content_with_warnings_and_prints_them()
    {
        string content = Path.Combine(Path.GetTempPath(), "gloam-warned-content-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        try
        {
            // The component is given without settings. The gap is reported as a warning and not a
            // fault, so validation still exits with 0; the warning goes to standard error and the
            // summary with its count to standard output.
            File.WriteAllText(Path.Combine(content, "scenes", "default.json"),
                """{ "objects": [ { "name": "Crate", "components": [ { "type": "DestroyObjectWithTime" } ] } ] }""");
            ProgramRun.Result r = await ProgramRun.RunAsync(new[] { "--validate", "--content", content });
            Assert.True(r.ExitCode == 0, r.Output + r.Errors);
            Assert.Contains("warning: scenes/default.json: Crate: DestroyObjectWithTime.ObjectDestroy", r.Errors, StringComparison.Ordinal);
            Assert.Contains("is valid, with 1 warning(s)", r.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task A_build_list_entry_with_a_nul_is_one_fault_for_validation_and_left_out_at_the_start()
    {
        string content = CopyOfContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "build.json"), """{"scenes": ["\u0000.json", "kit_test"]}""");
            ProgramRun.Result check = await ProgramRun.RunAsync(new[] { "--validate", "--content", content });
            Assert.True(check.ExitCode == 1, check.Output + check.Errors);
            Assert.Contains("build.json: (file): scenes[0]: expected a scene name", check.Errors, StringComparison.Ordinal);
            Assert.Contains("1 fault(s)", check.Errors, StringComparison.Ordinal);

            ProgramRun.Result run = await ProgramRun.RunAsync(new[] { "--headless", "--frames", "2", "--content", content });
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            Assert.Contains("Scene 'kit_test' loaded.", run.Output, StringComparison.Ordinal);
            // The bad name must be handled as ordinary bad content, not surface as an unexpected
            // error.
            Assert.DoesNotContain("unexpected fault", run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task Validation_names_a_collider_too_large_to_simulate()
    {
        string content = CopyOfContent();
        try
        {
            // The limit applies to the size after scaling: 2e19 times a scale of 1 is 2e19 m, far
            // above 10000 m. The scale is written out so that the expected number follows from
            // this line alone.
            File.WriteAllText(Path.Combine(content, "scenes", "default.json"),
                """{ "objects": [ { "name": "Slab", "scale": [1, 1, 1], "components": [ { "type": "BoxCollider", "settings": { "size": [2e19, 1, 2e19] } } ] } ] }""");
            ProgramRun.Result r = await ProgramRun.RunAsync(new[] { "--validate", "--content", content });
            Assert.True(r.ExitCode == 1, r.Output + r.Errors);
            Assert.Contains("scenes/default.json: Slab: BoxCollider.size: makes it 2e19 m across with its object's scale (at most 10000 m can be simulated)", r.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task A_pool_count_past_its_limit_is_a_fault_for_validation_and_refuses_the_start_instead_of_exhausting_memory()
    {
        string content = CopyOfContent();
        try
        {
            string pool = Path.Combine(content, "templates", "ObjectPool.json");
            // This depends on the template containing "count": 24 with that spacing. If it were
            // reformatted, nothing would be replaced, the count would stay legal and the
            // validation check below would fail.
            File.WriteAllText(pool, File.ReadAllText(pool).Replace("\"count\": 24", "\"count\": 24000000", StringComparison.Ordinal));
            ProgramRun.Result check = await ProgramRun.RunAsync(new[] { "--validate", "--content", content });
            Assert.True(check.ExitCode == 1, check.Output + check.Errors);
            Assert.Contains("templates/ObjectPool.json: ObjectPool: ObjectPool.entries[0].count: expected a number from 0 to 1000, got 24000000", check.Errors, StringComparison.Ordinal);

            // Validation is a separate command that a player may never run, so the start must
            // refuse the same content by itself, with code 1 and the name of the scene.
            ProgramRun.Result run = await ProgramRun.RunAsync(new[] { "--headless", "--frames", "2", "--content", content, "--scene", "ai_arena" });
            Assert.True(run.ExitCode == 1, run.Output + run.Errors);
            Assert.Contains("Scene 'ai_arena' could not be loaded", run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Copies the shipped content to a new scratch folder and returns its path. The caller owns the
    /// folder and must delete it.
    /// </summary>
    internal static string CopyOfContent()
    {
        string content = Path.Combine(Path.GetTempPath(), "gloam-content-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        return content;
    }

    /// <summary>
    /// Copies a whole tree by swapping the root at the head of each path: with from /a/content and
    /// to /tmp/x, /a/content/scenes/menu.json goes to /tmp/x/scenes/menu.json. The target should be
    /// new, as File.Copy throws when a file already exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // All folders are made before any file is copied, because File.Copy does not create
        // missing folders.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
