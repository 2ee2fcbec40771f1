/*
 * Checks that text from level data can neither break a fault line in two nor make it endless.
 * Scenes with control characters, forged lines and huge names go through LevelFixture.Read, and
 * every resulting line is held to one length and character rule. The remaining tests call
 * FaultText directly for the exact form: Value quotes with double quotes, Name with single ones.
 */
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

public class FaultLineTests
{
    private static readonly string Long = new('x', 8 * 1024 * 1024);

    private static string Scene(string objectEntry) => "{\"objects\": [" + objectEntry + "]}";

    /// <summary>
    /// Serializing yields valid JSON with the odd characters escaped, and the reader turns them
    /// back into raw ones. Pasted in raw, a line break would make the JSON itself invalid and the
    /// intended check would never be reached.
    /// </summary>
    private static string Str(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Each row pairs a scene with a piece of the expected line. A long string value keeps its
    /// first 45 characters plus dots, 48 in all; a long number keeps both ends, 22 + 3 + 23 = 48; a
    /// long name keeps 58 + 3 + 59 = 120. In the first row the line break would otherwise let the
    /// data forge a second fault line.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { Scene("{\"name\": " + Str("Lamp\nscenes/x.json: Fake: forged") + "}"), "objects[0].name: expected a name of 1 to 200 characters without '/', control characters or spaces at either end, got \"Lamp\\nscenes/x.json: Fake: forged\"" },
        { Scene("{\"name\": " + Str(Long) + "}"), "got \"" + new string('x', 45) + "...\"" },
        { Scene("{\"name\": \"A\", " + Str("pos\u0000ition\r\n") + ": 1}"), "scenes/test.json: A: pos\\u0000ition\\r\\n: unknown key" },
        { Scene("{\"name\": \"A\", " + Str(Long) + ": 1}"), "scenes/test.json: A: " + new string('x', 58) + "..." + new string('x', 59) + ": unknown key" },
        { Scene("{\"name\": \"A\", \"components\": [{\"type\": " + Str("Ph\u001b[2Jantom\t'") + "}]}"), "unknown component type 'Ph\\u001b[2Jantom\\t\\''" },
        { Scene("{\"name\": \"A\", \"components\": [{\"type\": " + Str(Long) + "}]}"), "unknown component type '" + new string('x', 58) + "..." + new string('x', 59) + "'" },
        { Scene("{\"name\": \"A\", \"components\": [{\"type\": \"AllKinds\", \"settings\": {\"target\": " + Str("No\nwhere") + "}}]}"), "AllKinds.target: no object at 'No\\nwhere'" },
        { Scene("{\"name\": \"A\", \"components\": [{\"type\": \"AllKinds\", \"settings\": {\"count\": " + new string('9', 100_000) + "}}]}"), "AllKinds.count: expected an integer, got " + new string('9', 22) + "..." + new string('9', 23) },
        { Scene("{\"name\": \"A\", \"components\": [{\"type\": \"AllKinds\", \"settings\": {\"label\": 3, \"clip\": " + Str("s\u2028") + "}}]}"), "AllKinds.clip: no Clip named 's\\u2028'" },
        { Scene("{\"name\": \"A\", \"template\": " + Str("Bar\u0007rel") + "}"), "template: \"Bar\\u0007rel\" is not a valid template name (" + AssetLibrary.NameRule + ")" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Fault_lines_quote_data_escaped_and_shortened(string json, string expected)
    {
        SceneLoadResult r = LevelFixture.Read(json);
        Assert.False(r.Ok);
        Assert.True(r.Faults.Any(f => f.Contains(expected, StringComparison.Ordinal)), string.Join("\n", r.Faults));
        // The rule holds for all lines the scene produces, not just the expected one.
        foreach (string line in r.Faults)
        {
            Assert.InRange(line.Length, 1, FaultText.LineLength);
            // U+2028 and U+2029 are line breaks to some readers although they are not below the
            // space. No row contains a surrogate, so one in a line would be damage.
            Assert.DoesNotContain(line, c => c < ' ' || c is '\u2028' or '\u2029' || char.IsSurrogate(c));
        }
    }

    /// <summary>
    /// Each form escapes the backslash and its own quote mark only: in the second row Value leaves
    /// the single quote alone and Name the double one. Whole surrogate pairs stay readable.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"", "'plain'")]
    [InlineData("a\"b'c\\d", "\"a\\\"b'c\\\\d\"", "'a\"b\\'c\\\\d'")]
    [InlineData("\ud83d\ude00 ok", "\"\ud83d\ude00 ok\"", "'\ud83d\ude00 ok'")]
    public void Quoting_keeps_readable_text_and_escapes_only_what_could_break_a_line(string text, string value, string name)
    {
        Assert.Equal(value, FaultText.Value(text));
        Assert.Equal(name, FaultText.Name(text));
    }

    [Fact]
    public void Half_a_surrogate_pair_is_escaped_and_a_cut_never_splits_a_pair()
    {
        Assert.Equal("'half \\ud800 pair'", FaultText.Name("half " + '\ud800' + " pair"));
        string emoji = "\ud83d\ude00";
        // The text is 44 + 2 + 4 = 50 characters, too long for 48. A cut after 45 would keep the
        // first half of the emoji, so it falls back to 44.
        string cut = FaultText.Value(new string('a', 44) + emoji + "tail");
        Assert.Equal("\"" + new string('a', 44) + "...\"", cut);
    }
}
