/*
 * Turns script text into a sorted list of events and an optional end frame. Load reads the file
 * and hands its text to Parse, which strips comments, splits each line into words and lets
 * ReadLine turn them into one event. The small readers at the bottom check frame numbers, numbers
 * and pixel sizes, and word the fault when a value is refused. Faults gather in the caller's list
 * while reading goes on, so one pass reports many lines, but a single new fault means no script is
 * returned.
 */
using System.Globalization;
using System.Numerics;

namespace Gloam.Desktop.Input;

/// <summary>
/// An input script: what the keyboard, mouse and window do, frame by frame, written one event a
/// line as <c>FRAME VERB ARG...</c> (the README's "Input scripts" describes the verbs). A recording
/// is a script, so a session played by hand replays like one written by hand.
/// </summary>
internal sealed class InputScript
{
    /// <summary>Far below the frame counter's limit, so a tap's release on the next frame always has a number.</summary>
    public const int LastFrameNumber = 1_000_000_000;

    /// <summary>
    /// Quoted in the fault messages for a missing or unknown verb. The names have to match the
    /// cases in ReadLine, which compares them case-sensitively.
    /// </summary>
    public const string Verbs = "down, up, tap, move, wheel, pointer, size, end";

    private readonly List<ScriptEvent> events;

    /// <summary>
    /// Private, so a script comes only from Parse, which passes a list already in playing order.
    /// </summary>
    private InputScript(List<ScriptEvent> events, int? endFrame)
    {
        this.events = events;
        EndFrame = endFrame;
    }

    /// <summary>The events in the order they happen: by frame, then as the file lists them.</summary>
    public IReadOnlyList<ScriptEvent> Events => events;

    /// <summary>The frame after which the run stops, when the script says <c>end</c>.</summary>
    public int? EndFrame { get; }

    /// <summary>Reads the file at <paramref name="path"/>; null with one fault per line (<c>FILE:LINE: what was expected</c>) when it has any.</summary>
    public static InputScript? Load(string path, List<string> faults)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // A file that can't be read is reported like a bad line, but without a line number.
            // Other kinds of exception go through to the caller.
            faults.Add($"{path}: the input script cannot be read ({e.Message})");
            return null;
        }
        return Parse(text, path, faults);
    }

    /// <summary>Reads script text; <paramref name="fileName"/> begins each fault. Null when there is any fault.</summary>
    public static InputScript? Parse(string text, string fileName, List<string> faults)
    {
        // The caller's list may already hold faults from elsewhere, so only those added after this
        // point decide the result.
        int faultsBefore = faults.Count;
        var events = new List<(ScriptEvent Event, int Order)>();
        // Starting at frame 1 lets the first event stand at any valid frame.
        int previousFrame = 1, previousLine = 0;
        int? endFrame = null;
        int endLine = 0;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNumber = n + 1;
            string line = lines[n];
            // A # starts a comment anywhere in the line, so an event may have a note after it.
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space, which also drops the carriage return of
            // Windows line ends.
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            string? fault = ReadLine(words, out ScriptEvent e, out bool tap);
            if (fault == null && endFrame != null)
                fault = $"expected nothing after the script's end (line {endLine})";
            // Only first frames are compared, so lines may overlap a range: "12 down W" may follow
            // "10-40 move 1 0", but "9 down W" may not.
            if (fault == null && e.First < previousFrame)
                fault = $"expected frame {previousFrame} or later (lines go in frame order; line {previousLine} is at {previousFrame}), got {e.First}";
            if (fault != null)
            {
                // A refused line leaves previousFrame as it was, so a wrong frame number in it
                // doesn't make the good lines below fail too.
                faults.Add($"{fileName}:{lineNumber}: {fault}");
                continue;
            }
            previousFrame = e.First;
            previousLine = lineNumber;
            if (e.Verb == ScriptVerb.End)
            {
                // The end is kept apart from the events. Once it is set, any later line with words
                // on it is a fault, a second end included.
                endFrame = e.First;
                endLine = lineNumber;
                continue;
            }
            // The running count is stored as the tie-breaker for the sort below.
            events.Add((e, events.Count));
            // A tap is let go on the next frame, before whatever that frame's own lines do.
            if (tap) events.Add((e with { First = e.First + 1, Last = e.First + 1, Verb = ScriptVerb.Up }, events.Count));
        }
        if (faults.Count > faultsBefore) return null;

        // Tap releases put frames out of order: "5 tap Space" then "5 down W" adds frames 5, 6, 5.
        // List.Sort isn't stable, so Order settles equal frames; with "5 tap Space" then "6 down
        // Space" the release comes before the new press.
        events.Sort(static (a, b) => a.Event.First != b.Event.First ? a.Event.First.CompareTo(b.Event.First) : a.Order.CompareTo(b.Order));
        var ordered = new List<ScriptEvent>(events.Count);
        foreach ((ScriptEvent e, _) in events) ordered.Add(e);
        return new InputScript(ordered, endFrame);
    }

    /// <summary>One line's event; the fault (what was expected) when the line is not one.</summary>
    private static string? ReadLine(string[] words, out ScriptEvent e, out bool tap)
    {
        // The out values need a setting before the early returns; Parse uses them only when no
        // fault comes back.
        e = default;
        tap = false;
        if (!ReadFrames(words[0], out int first, out int last, out string? fault)) return fault;
        if (words.Length < 2) return $"expected a verb ({Verbs}) after the frame number";
        string verb = words[1];
        int arguments = words.Length - 2;
        // A range of one frame, such as 10-10, counts as a single frame and is accepted by each
        // verb.
        bool range = last != first;
        switch (verb)
        {
            case "down" or "up" or "tap":
                if (range) return RangeFault(verb);
                if (arguments != 1) return $"expected one key or mouse button after '{verb}', got {Count(arguments)}";
                if (!ControlNames.TryFind(words[2], out int control))
                    return $"expected a key (A to Z, Alpha0 to Alpha9, F1 to F12, Space, LeftShift, Tab, Up...) or MouseLeft, MouseRight or MouseMiddle, got '{words[2]}'";
                // A tap becomes a Down event here; the flag tells Parse to add the matching Up.
                tap = verb == "tap";
                e = new ScriptEvent(first, last, verb == "up" ? ScriptVerb.Up : ScriptVerb.Down, control, Vector2.Zero);
                return null;
            case "move" or "pointer":
                if (range && verb == "pointer") return RangeFault(verb);
                string what = verb == "move" ? "pixels right and down the mouse moves" : "pixels from the window's left and top";
                if (arguments != 2) return $"expected two numbers after '{verb}' ({what}), got {Count(arguments)}";
                if (!ReadNumber(words[2], out float x, out fault) || !ReadNumber(words[3], out float y, out fault)) return fault;
                e = new ScriptEvent(first, last, verb == "move" ? ScriptVerb.Move : ScriptVerb.Pointer, 0, new Vector2(x, y));
                return null;
            case "wheel":
                if (arguments != 1) return $"expected one number after 'wheel' (notches, away from the player positive), got {Count(arguments)}";
                if (!ReadNumber(words[2], out float notches, out fault)) return fault;
                // The notches travel in X; Y stays zero.
                e = new ScriptEvent(first, last, ScriptVerb.Wheel, 0, new Vector2(notches, 0f));
                return null;
            case "size":
                if (range) return RangeFault(verb);
                if (arguments != 2) return $"expected two whole numbers after 'size' (the window's width and height in pixels), got {Count(arguments)}";
                if (!ReadPixels(words[2], out int width, out fault) || !ReadPixels(words[3], out int height, out fault)) return fault;
                e = new ScriptEvent(first, last, ScriptVerb.Size, 0, new Vector2(width, height));
                return null;
            case "end":
                if (range) return RangeFault(verb);
                if (arguments != 0) return $"expected nothing after 'end', got {Count(arguments)}";
                e = new ScriptEvent(first, last, ScriptVerb.End, 0, Vector2.Zero);
                return null;
            default:
                return $"expected a verb ({Verbs}), got '{verb}'";
        }
    }

    private static bool ReadFrames(string word, out int first, out int last, out string? fault)
    {
        first = last = 0;
        fault = null;
        int dash = word.IndexOf('-', StringComparison.Ordinal);
        // Without a dash the whole word is one frame; otherwise both sides of the first dash must
        // be frames. "10-40" gives 10 and 40, while "-5", "10-" and "1-2-3" fail because one side
        // isn't a plain number.
        if (dash < 0 ? ReadFrame(word, out first) : ReadFrame(word[..dash], out first) && ReadFrame(word[(dash + 1)..], out last))
        {
            if (dash < 0) last = first;
            if (last >= first) return true;
            fault = $"expected a range whose last frame is not before its first, got '{word}'";
            return false;
        }
        fault = $"expected a frame number from 1 to {LastFrameNumber}, or a range of them such as 10-40, got '{word}'";
        return false;
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so signs, spaces and separators are refused, and a
    /// number too big for an int fails as well.
    /// </summary>
    private static bool ReadFrame(string word, out int frame) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame is >= 1 and <= LastFrameNumber;

    /// <summary>
    /// Signs, decimals and exponents are read with a point whatever the machine's culture. NaN and
    /// infinity parse as floats, so the finite check is what keeps them out.
    /// </summary>
    private static bool ReadNumber(string word, out float value, out string? fault)
    {
        fault = null;
        if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        fault = $"expected a number, got '{word}'";
        return false;
    }

    /// <summary>
    /// Whole digits only, so "1280.0" and "0" are both faults.
    /// </summary>
    private static bool ReadPixels(string word, out int value, out string? fault)
    {
        fault = null;
        if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= 65535) return true;
        fault = $"expected a whole number of pixels from 1 to 65535, got '{word}'";
        return false;
    }

    private static string RangeFault(string verb) => $"expected one frame for '{verb}' (a range such as 10-40 is for move and wheel)";

    private static string Count(int words) => words == 0 ? "nothing" : words == 1 ? "1 word" : $"{words} words";
}
