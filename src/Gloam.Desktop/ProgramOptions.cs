/*
 * Turns the argument list into one settled set of options, or into a single error message. Parse
 * walks the arguments from left to right and stops at the first fault; Value fetches an option's
 * argument and moves the shared index past it, and Fail sets the message and gives back null.
 * Ranges and names are checked during that walk, and the one rule that spans two options, --record
 * with --fixed-dt, waits until the walk is over. Main prints the error and the usage text on a
 * null result, and otherwise looks at Help, then Validate, then Input before it starts the game.
 */
using System.Globalization;
using Gloam.Engine.Data;
using Gloam.Engine.Platform;

namespace Gloam.Desktop;

/// <summary>The command line of the program.</summary>
internal sealed class ProgramOptions
{
    /// <summary>
    /// Main prints this to the error stream after a refused command line and to standard output for
    /// --help. Nothing ties the text to the switch in Parse, so an option added or changed there
    /// has to be changed here too.
    /// </summary>
    public const string Usage = """
        usage: Gloam.Desktop [options]
          --scene NAME       start in this scene (a name from content/build.json; default: its first)
          --headless         no window and no audio device; frames of 1/60 s unless --fixed-dt
          --frames N         stop after N frames
          --seconds S        stop after S seconds of game time
          --fixed-dt S       run every frame with this frame time instead of the real one
          --seed N           seed of the world's random numbers
          --screenshot PATH  write a PNG of the last frame
          --input FILE       play the keyboard, mouse and window from this input script instead of
                             the devices (lines "FRAME VERB ARG...": down/up/tap KEY, move DX DY,
                             wheel N, pointer X Y, size W H, end; see the README); use with --fixed-dt
          --record FILE      write the session's input to FILE as an input script when the program
                             ends; needs --fixed-dt, and replays with --input and the same
                             --fixed-dt, --seed and --scene
          --print-state      print the player's place and a digest of the scene after the last frame
          --measure          run the window uncapped and print, after the last frame, the frames per
                             second after the first second, the time to the first drawn frame and
                             the longest frame after it
          --change-to NAME   one second into the run, change to this scene as a level's exit does
                             (with --measure, the change's time is printed too)
          --no-hud           leave the UI out of the picture
          --debug VIEW       show a debug view from the start: nav, ai or physics (repeatable)
          --validate         check every scene and template of the content folder (warnings pass)
          --content DIR      use this content folder instead of the one beside the program
          --memory-mb N      report N megabytes of memory instead of the machine's (quality tiers)
          --shader-level N   report graphics shader level N instead of the machine's (quality tiers)
          --ads MODE         how the advertising network answers: fill (default), no-fill, empty,
                             slow, fail-open, error or consent-error
          --autoplay         an automatic player plays in place of the keyboard and mouse; headless, the
                             program ends at the level's exit (code 0), or, started at the splash or
                             the menu, back at the menu after the ending (code 0), or when it is
                             stuck, died three times or ran out of time (code 3, with the place and
                             the time)
          --offline          the device reports no network
          --consent ANSWER   the advertising consent: ask (default in a window), granted or denied
                             (kept with the preferences); a headless run is never asked
          --watch            reload the running scene when its file or a template it uses changes on
                             disk, keeping the player's place, view and inventory; a file with
                             faults is not loaded and its faults are shown (edit the folder given
                             with --content, such as src/Gloam.Desktop/content)
          --help             show this text
        """;

    /// <summary>The scene to start in; empty means the first scene of the build list.</summary>
    public string? Scene { get; private set; }
    /// <summary>The scene to change to one second into the run (--change-to).</summary>
    public string? ChangeTo { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when not given; otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Null when not given; otherwise finite and above 0.
    /// </summary>
    public double? Seconds { get; private set; }
    /// <summary>
    /// Null when not given; otherwise above 0 and at most 0.1. Parse guarantees a value whenever
    /// Record is set.
    /// </summary>
    public float? FixedDt { get; private set; }
    /// <summary>
    /// Stays 0 when --seed is absent, so a reader cannot tell that from an explicit --seed 0.
    /// </summary>
    public int Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Input { get; private set; }
    public string? Record { get; private set; }
    public bool PrintState { get; private set; }
    public bool Measure { get; private set; }
    public bool NoHud { get; private set; }
    /// <summary>
    /// Main acts on this before it loads an input script, so a validation run never opens the file
    /// named by --input.
    /// </summary>
    public bool Validate { get; private set; }
    /// <summary>
    /// A full path to a folder that existed when the arguments were read, or null; for --validate,
    /// Main then falls back to GameHost.ContentFolder.
    /// </summary>
    public string? Content { get; private set; }
    /// <summary>
    /// Seen by Main only when the whole command line parsed: --help beside a bad option still ends
    /// in the error and exit code 2.
    /// </summary>
    public bool Help { get; private set; }
    public int? MemoryMB { get; private set; }
    /// <summary>
    /// Zero is a level that can be asked for, distinct from null, which means the option was not
    /// given.
    /// </summary>
    public int? ShaderLevel { get; private set; }
    public AdFillMode Ads { get; private set; } = AdFillMode.Fill;
    public bool Offline { get; private set; }

    public bool Autoplay { get; private set; }
    /// <summary>
    /// One of ask, granted or denied, or null when the option was absent, so an explicit ask can be
    /// told from no answer.
    /// </summary>
    public string? Consent { get; private set; }
    public bool Watch { get; private set; }

    /// <summary>The debug views named by --debug, in the order given, each once.</summary>
    public IReadOnlyList<string> DebugViews => debugViews;

    /// <summary>The views the world's debug lines know by name.</summary>
    public static readonly IReadOnlyList<string> KnownDebugViews = Array.AsReadOnly(["nav", "ai", "physics"]);

    /// <summary>
    /// Filled only by Parse; DebugViews hands out this same list under a read-only type, not a
    /// copy.
    /// </summary>
    private readonly List<string> debugViews = new();

    /// <summary>Reads the arguments; null with <paramref name="error"/> set when one is unknown or has a bad value.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled as the arguments are read and returned only at the end, so a caller never sees
        // options from a half-read command line.
        var o = new ProgramOptions();
        error = null;
        // The index also moves inside Value, which takes it by reference. For "--frames 10
        // --headless", i is 0 at --frames, Value leaves it at 1, and the loop goes on to
        // --headless at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Matching is exact and case-sensitive, so "--frames=10" falls to the default case. An
            // option with a value given twice keeps the last one, except --debug, which collects
            // them.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--no-hud": o.NoHud = true; break;
                case "--validate": o.Validate = true; break;
                case "--print-state": o.PrintState = true; break;
                case "--measure": o.Measure = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--scene" or "--change-to":
                    // Value has already set the message when it returns false, so returning null
                    // is enough; the other options with a value rely on the same.
                    if (!Value(args, ref i, a, out string? scene, out error)) return null;
                    // The slash is tested apart from IsSafeName, so a name with a folder part is
                    // refused here whatever that method says of it.
                    if (!AssetLibrary.IsSafeName(scene) || scene!.Contains('/', StringComparison.Ordinal))
                    {
                        error = $"{a}: {FaultText.Name(scene)} is not a scene name";
                        return null;
                    }
                    if (a == "--scene") o.Scene = scene;
                    else o.ChangeTo = scene;
                    break;
                case "--content":
                    if (!Value(args, ref i, a, out string? content, out error)) return null;
                    // Directory.Exists answers false rather than throwing for an empty or
                    // malformed path, so GetFullPath below only receives a folder that was found.
                    if (!Directory.Exists(content)) return Fail($"--content: no folder {FaultText.Name(content)}", out error);
                    o.Content = Path.GetFullPath(content!);
                    break;
                case "--frames":
                    if (!Value(args, ref i, a, out string? f, out error)) return null;
                    // TryParse fails on text that is no number and on overflow; 0 and negative
                    // numbers do parse, and the lower bound turns them away.
                    if (!int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames: expected a whole number of at least 1, got {FaultText.Name(f)}", out error);
                    o.Frames = frames;
                    break;
                case "--seconds":
                    if (!Value(args, ref i, a, out string? s, out error)) return null;
                    // The finite test is needed beside the bound: "NaN" parses, and NaN <= 0 is
                    // false, so the comparison alone would let it through.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds <= 0)
                        return Fail($"--seconds: expected a number above 0, got {FaultText.Name(s)}", out error);
                    o.Seconds = seconds;
                    break;
                case "--fixed-dt":
                    if (!Value(args, ref i, a, out string? d, out error)) return null;
                    // The upper bound is inclusive: "0.1" parses to the same float as 0.1f and is
                    // accepted, while "0.11" is refused.
                    if (!float.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0f || dt > 0.1f)
                        return Fail($"--fixed-dt: expected a frame time above 0 and at most 0.1 seconds, got {FaultText.Name(d)}", out error);
                    o.FixedDt = dt;
                    break;
                case "--seed":
                    if (!Value(args, ref i, a, out string? n, out error)) return null;
                    // Negative seeds are accepted; 2147483648 is refused because it overflows an
                    // int.
                    if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed: expected a whole number, got {FaultText.Name(n)}", out error);
                    o.Seed = seed;
                    break;
                case "--screenshot":
                    if (!Value(args, ref i, a, out string? path, out error)) return null;
                    if (path!.Length == 0 || path.Any(char.IsControl)) return Fail($"--screenshot: expected a file path, got {FaultText.Name(path)}", out error);
                    o.Screenshot = path;
                    break;
                case "--input":
                    if (!Value(args, ref i, a, out string? input, out error)) return null;
                    // Only emptiness is checked here. Main loads the script before the game starts
                    // and ends with code 1 if it is refused.
                    if (input!.Length == 0) return Fail("--input: expected a file path", out error);
                    o.Input = input;
                    break;
                case "--record":
                    if (!Value(args, ref i, a, out string? record, out error)) return null;
                    if (record!.Length == 0) return Fail("--record: expected a file path", out error);
                    // Found out now rather than when a whole session is to be written.
                    if (!FolderOf(record, out string? folder)) return Fail($"--record: '{record}' is not a file path", out error);
                    // The path is resolved first, so a bare "run.txt" is checked against the
                    // current directory.
                    if (folder != null && !Directory.Exists(folder)) return Fail($"--record: no folder '{folder}' to write '{record}' into", out error);
                    o.Record = record;
                    break;
                case "--memory-mb":
                    if (!Value(args, ref i, a, out string? mb, out error)) return null;
                    // NumberStyles.None takes digits only, so "+512", "-1" and " 512" all fail to
                    // parse.
                    if (!int.TryParse(mb, NumberStyles.None, CultureInfo.InvariantCulture, out int memory) || memory < 1)
                        return Fail($"--memory-mb: expected a whole number of megabytes of at least 1, got '{mb}'", out error);
                    o.MemoryMB = memory;
                    break;
                case "--shader-level":
                    if (!Value(args, ref i, a, out string? sl, out error)) return null;
                    // No lower bound is tested because NumberStyles.None admits no sign, so a
                    // parsed value is already 0 or more.
                    if (!int.TryParse(sl, NumberStyles.None, CultureInfo.InvariantCulture, out int shader))
                        return Fail($"--shader-level: expected a whole number of at least 0, got '{sl}'", out error);
                    o.ShaderLevel = shader;
                    break;
                case "--offline": o.Offline = true; break;
                case "--watch": o.Watch = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--consent":
                    if (!Value(args, ref i, a, out string? consent, out error)) return null;
                    if (consent is not ("ask" or "granted" or "denied"))
                        return Fail($"--consent: expected ask, granted or denied, got '{consent}'", out error);
                    o.Consent = consent;
                    break;
                case "--ads":
                    if (!Value(args, ref i, a, out string? mode, out error)) return null;
                    // TryParseMode decides which words count; the list in the message is written
                    // out separately and must be kept in step with it.
                    if (!AdNetwork.TryParseMode(mode, out AdFillMode ads))
                        return Fail($"--ads: expected fill, no-fill, empty, slow, fail-open, error or consent-error, got '{mode}'", out error);
                    o.Ads = ads;
                    break;
                case "--debug":
                    if (!Value(args, ref i, a, out string? view, out error)) return null;
                    // The same list feeds the test and the message, so a view added to it is
                    // accepted and named here at once; the usage text names the views on its own.
                    if (!KnownDebugViews.Contains(view))
                        return Fail($"--debug: expected one of {string.Join(", ", KnownDebugViews)}, got {FaultText.Name(view)}", out error);
                    // Repeats are dropped and first-seen order kept: nav, ai, nav leaves nav, ai.
                    if (!o.debugViews.Contains(view!)) o.debugViews.Add(view!);
                    break;
                default:
                    // A stray word that belongs to no option ends up here too.
                    return Fail($"unknown option {FaultText.Name(a)}", out error);
            }
        }
        // Frames are replayed by number, so a recording means something only when every frame lasted the same.
        if (o.Record != null && o.FixedDt == null)
            return Fail("--record: needs --fixed-dt (a recording replays frame by frame, so every frame must last the same)", out error);
        // The error is null at this point: each fault returned at once, and Value resets it to
        // null on success.
        return o;
    }

    /// <summary>
    /// Expects i at the option itself and leaves it on the value, or unmoved on failure. The next
    /// argument is taken as it stands, even with a leading dash, which is what lets "--seed -5"
    /// work.
    /// </summary>
    private static bool Value(IReadOnlyList<string> args, ref int i, string option, out string? value, out string? error)
    {
        if (i + 1 >= args.Count)
        {
            value = null;
            error = $"{option}: a value is missing";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// Resolves the path against the current directory and gives its parent folder, without
    /// checking that it exists. The exceptions that mark a malformed path become false, so Parse
    /// can answer with a message instead of letting them escape to Main, which calls Parse outside
    /// its try block.
    /// </summary>
    private static bool FolderOf(string path, out string? folder)
    {
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            folder = null;
            return false;
        }
    }

    /// <summary>
    /// Always returns null; the return type is there so that Parse can set the message and leave in
    /// one statement.
    /// </summary>
    private static ProgramOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
