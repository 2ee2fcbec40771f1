/*
 * Checks Preferences, a store of int, float and string values kept in one file, mostly by saving
 * with one instance and reading with a new one on the same folder, so that the asserted values
 * came through the file and not from memory. An instance loads in its constructor, and its changes
 * reach the disk at a save, so the order of construction, change and save matters in these tests.
 * Silent LogBooks collect the warnings and errors that are then counted. The later tests put the
 * store into a World, which saves it when it ends, and reach it through the static Prefs.
 */
using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Engine.Tests.Platform;

public class PreferencesTests
{
    /// <summary>
    /// Gives a fresh log on each call, so the lines counted for one instance are not mixed with
    /// those of another.
    /// </summary>
    private static LogBook QuietLog() => new() { WriteToConsole = false };

    /// <summary>
    /// Counts only warnings whose text contains the given words, compared ordinally, so a test can
    /// require that the warning names a certain file.
    /// </summary>
    private static int Warnings(LogBook log, string mentioning)
    {
        int n = 0;
        foreach (LogLine l in log.Lines)
            if (l.Level == LogLevel.Warning && l.Text.Contains(mentioning, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Pairs of key and text that need escaping or lie outside ASCII. The empty string is a valid
    /// key here, unlike null, which is refused in a later test.
    /// </summary>
    public static TheoryData<string, string> UnusualKeys => new()
    {
        { "", "empty key" },
        { "with \"quotes\" and \\backslash\\", "escapes" },
        { "line\nbreak\ttab\u0001", "control characters" },
        { "path/like.key[0]:x", "punctuation" },
        { "Configuração do Jogador", "accented key" },
        { "ação", "Não há memória suficiente para carregar o nível." },
        { "emoji 👻", "夜の森 — 🌲" },
        { "</script><!--", "<b>rich</b> &amp; text" },
    };

    [Theory]
    [MemberData(nameof(UnusualKeys))]
    public void Unusual_keys_and_text_survive_a_save_and_a_new_instance(string key, string text)
    {
        using var folder = new TempFolder();
        var first = new Preferences(folder.Path, QuietLog());
        first.SetString(key, text);
        // The suffix makes this a second key. A key holds one type at a time, so an int under the
        // same key would replace the text and the count below would be 1.
        first.SetInt(key + "#int", -7);
        Assert.True(first.Save());

        var second = new Preferences(folder.Path, QuietLog());
        Assert.Equal(text, second.GetString(key));
        Assert.Equal(-7, second.GetInt(key + "#int"));
        Assert.Equal(2, second.Count);
        // Loading values from the file must not count as changing them, or a world that only read
        // its preferences would write them again when it ends.
        Assert.False(second.HasUnsavedChanges);
    }

    [Fact]
    public void Values_round_trip_exactly_and_deletions_persist()
    {
        using var folder = new TempFolder();
        var first = new Preferences(folder.Path, QuietLog());
        first.SetInt("max", int.MaxValue);
        first.SetInt("min", int.MinValue);
        // 0.1 has no exact binary form and float.Epsilon is the smallest positive float, so both
        // come back equal only if the text in the file keeps enough digits.
        first.SetFloat("tenth", 0.1f);
        first.SetFloat("tiny", float.Epsilon);
        first.SetFloat("huge", -float.MaxValue);
        first.SetFloat("whole", 3f);
        first.SetString("gone", "soon");
        // A null text is stored as an empty one and the key exists afterwards, which is why the
        // read below gives "" and not "default".
        first.SetString("nothing", null);
        first.DeleteKey("gone");
        first.Save();

        var second = new Preferences(folder.Path, QuietLog());
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(0.1f, second.GetFloat("tenth"));
        Assert.Equal(float.Epsilon, second.GetFloat("tiny"));
        Assert.Equal(-float.MaxValue, second.GetFloat("huge"));
        Assert.Equal(3f, second.GetFloat("whole")); // written as "3", still read back as a float
        Assert.True(second.HasKey("nothing"));
        Assert.Equal("", second.GetString("nothing", "default"));
        Assert.False(second.HasKey("gone"));

        // Deleting everything must reach the file as well, so a third instance does the counting.
        second.DeleteAll();
        second.Save();
        Assert.Equal(0, new Preferences(folder.Path, QuietLog()).Count);
    }

    [Fact]
    public void A_key_read_as_another_type_gives_the_default_and_a_new_type_replaces_the_old()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path, QuietLog());
        prefs.SetInt("volume", 8);
        // A read of another type does not convert: the stored int 8 is not returned as 8f or "8",
        // and the int itself stays readable.
        Assert.Equal(-1f, prefs.GetFloat("volume", -1f));
        Assert.Equal("none", prefs.GetString("volume", "none"));
        Assert.Equal(8, prefs.GetInt("volume", -1));

        prefs.SetString("volume", "loud");
        Assert.Equal(-1, prefs.GetInt("volume", -1));
        prefs.Save();

        var reread = new Preferences(folder.Path, QuietLog());
        Assert.Equal("loud", reread.GetString("volume"));
        Assert.Equal(-1, reread.GetInt("volume", -1));
        // A count of 1 after reloading shows that the replaced int was not left in the file beside
        // the string.
        Assert.Equal(1, reread.Count);
    }

    [Fact]
    public void Values_json_cannot_hold_are_refused_with_a_warning_and_leave_the_key_alone()
    {
        using var folder = new TempFolder();
        LogBook log = QuietLog();
        var prefs = new Preferences(folder.Path, log);
        // This one valid value is what the refused writes below must leave in place.
        prefs.SetFloat("speed", 2f);
        prefs.SetFloat("speed", float.NaN);
        prefs.SetFloat("speed", float.PositiveInfinity);
        // A lone half of a surrogate pair is not valid Unicode text, so it cannot be written
        // faithfully. The same rule applies to the key on the next line.
        prefs.SetString("name", "bad \ud800 half");
        prefs.SetInt("bad \udc00 key", 1);
        prefs.SetInt(null!, 1);

        Assert.Equal(2f, prefs.GetFloat("speed"));
        Assert.False(prefs.HasKey("name"));
        Assert.Equal(1, prefs.Count);
        // One warning for each refused call: NaN, infinity, the broken text, the broken key and
        // the null key.
        Assert.Equal(5, log.Count(LogLevel.Warning));
        Assert.Equal(7, prefs.GetInt(null!, 7));
        Assert.False(prefs.HasKey(null!));
        // Refused values never entered the store, so they cannot make a later save fail.
        Assert.True(prefs.Save());
    }

    [Fact]
    public void A_missing_folder_is_created_at_the_first_save_and_not_before()
    {
        using var folder = new TempFolder();
        string nested = Path.Combine(folder.Path, "a", "b", "gloam");
        var prefs = new Preferences(nested, QuietLog());
        // Constructing the store on a missing folder is not an error and leaves the disk as it
        // was.
        Assert.False(Directory.Exists(nested));

        prefs.SetInt("level", 3);
        Assert.True(prefs.Save());
        Assert.True(File.Exists(Path.Combine(nested, Preferences.FileName)));
        Assert.Equal(3, new Preferences(nested, QuietLog()).GetInt("level"));
    }

    /// <summary>
    /// Finds the temporary files of saves by their pattern, the real file name followed by a middle
    /// part and ".tmp". The preferences file itself does not match.
    /// </summary>
    private static string[] Temporaries(string folder) => Directory.GetFiles(folder, Preferences.FileName + ".*.tmp");

    [Fact]
    public void A_save_cut_short_before_the_rename_leaves_the_old_file_in_force()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path, QuietLog());
        prefs.SetInt("level", 1);
        prefs.Save();
        string saved = File.ReadAllText(prefs.FilePath);
        Assert.Empty(Temporaries(folder.Path));

        // What kills between writing and renaming leave: half-written files beside the real one,
        // one long ago and one that may still be another copy's save under way.
        string killed = folder.File(Preferences.FileName + ".4242-0123456789abcdef.tmp");
        // Both leftovers have the same kind of name, so only their age can tell them apart.
        string underWay = folder.File(Preferences.FileName + ".4343-fedcba9876543210.tmp");
        File.WriteAllText(killed, "{\"ints\": {\"level\": 2");
        // This has to follow the write, which would set the time back to now. The other file keeps
        // its fresh time.
        File.SetLastWriteTimeUtc(killed, DateTime.UtcNow - TimeSpan.FromHours(1));
        File.WriteAllText(underWay, "{\"ints\": {\"level\": 3");

        LogBook log = QuietLog();
        var afterCrash = new Preferences(folder.Path, log);
        // The level is 1, not the 2 or 3 of the leftovers: loading looks only at the real file,
        // and the leftovers cause no log line either.
        Assert.Equal(1, afterCrash.GetInt("level"));
        Assert.Empty(log.Lines);
        Assert.Equal(saved, File.ReadAllText(prefs.FilePath));

        afterCrash.SetInt("level", 4);
        Assert.True(afterCrash.Save());
        // The save removed the hour-old leftover but kept the recent one, since deleting that
        // could break a save that another process is still making.
        Assert.Equal(new[] { underWay }, Temporaries(folder.Path));
        Assert.Equal(4, new Preferences(folder.Path, QuietLog()).GetInt("level"));
    }

    [Fact]
    public async Task Copies_saving_at_once_all_succeed_readers_always_get_a_whole_file_and_the_last_save_stays()
    {
        using var folder = new TempFolder();
        const int Saves = 150;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Shared by all four tasks: each writer lowers it once when done, and the readers go on
        // while it is above zero. Hence the interlocked and volatile access.
        int writersLeft = 2;
        void Writer(string who)
        {
            // Each writer has its own log and its own instance, as separate processes would, so
            // the folder is all that the two share.
            LogBook log = QuietLog();
            var prefs = new Preferences(folder.Path, log);
            // The counter runs from 0 to 149, so the last save of either writer holds n = 149,
            // whichever of them finishes last.
            for (int i = 0; i < Saves; i++)
            {
                prefs.SetString("writer", who);
                prefs.SetInt("n", i);
                prefs.SetString("padding", new string(who[0], 4096));   // a save long enough to overlap another
                if (!prefs.Save()) failures.Add($"{who} save {i}: {log.Lines[^1].Text}");
            }
            Interlocked.Decrement(ref writersLeft);
        }
        void Reader()
        {
            int reads = 0;
            // The minimum of 20 reads keeps the reader useful even if the writers finish before it
            // gets going.
            while (Volatile.Read(ref writersLeft) > 0 || reads < 20)
            {
                LogBook log = QuietLog();
                var prefs = new Preferences(folder.Path, log);
                reads++;
                // A log line means that the file was unreadable or judged corrupt. An empty store
                // is allowed, because a reader may come before the first save; anything else must
                // hold the full padding of 4096 characters.
                if (log.Lines.Count > 0) failures.Add("reader: " + log.Lines[0].Text);
                else if (prefs.Count != 0 && prefs.GetString("padding").Length != 4096) failures.Add("reader: a partial file");
            }
        }
        Task[] all = [Task.Run(() => Writer("A")), Task.Run(() => Writer("B")), Task.Run(Reader), Task.Run(Reader)];
        // The time limit turns a hang into a failure. A writer that threw would never lower the
        // counter, and the readers would then loop without end.
        await Task.WhenAll(all).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Empty(failures);
        var final = new Preferences(folder.Path, QuietLog());
        Assert.Equal(Saves - 1, final.GetInt("n"));   // whoever renamed last did so with its last save
        Assert.Empty(Temporaries(folder.Path));
    }

    /// <summary>
    /// Each entry is a label and the raw bytes of the file. The cases go from text that is not JSON
    /// to valid JSON with a value of the wrong kind or size, such as 3000000000, which is above the
    /// int maximum of 2147483647. One bad entry is enough for the whole file to read as empty.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not json", Encoding.UTF8.GetBytes("volume=3") },
        { "cut short", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"level\": 2") },
        { "empty", Array.Empty<byte>() },
        { "binary", new byte[] { 0x00, 0xFF, 0xFE, 0x7B, 0x80 } },
        { "array at the top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "section of the wrong kind", Encoding.UTF8.GetBytes("{\"ints\": [1]}") },
        { "string where an int goes", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": \"2\"}}") },
        { "fraction where an int goes", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 2.5}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 3000000000}}") },
        { "float out of range", Encoding.UTF8.GetBytes("{\"floats\": {\"gain\": 1e999}}") },
        { "number where a string goes", Encoding.UTF8.GetBytes("{\"strings\": {\"name\": 5}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_reads_as_empty_with_one_warning_and_is_kept_as_a_backup_at_the_next_save(string why, byte[] content)
    {
        using var folder = new TempFolder();
        string path = folder.File(Preferences.FileName);
        File.WriteAllBytes(path, content);

        LogBook log = QuietLog();
        var prefs = new Preferences(folder.Path, log);
        // The label is passed as the message, so a failure says which case it was.
        Assert.True(prefs.Count == 0, why);
        Assert.Single(log.Lines);
        Assert.Equal(1, Warnings(log, path));
        Assert.False(File.Exists(prefs.BackupPath)); // nothing is moved until a save succeeds

        prefs.SetInt("level", 5);
        Assert.True(prefs.Save());
        // The backup must match byte for byte, so that whatever the damaged file still held can be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(prefs.BackupPath));

        LogBook second = QuietLog();
        // The replaced file loads without a warning, so the corruption is reported once and not at
        // each start.
        Assert.Equal(5, new Preferences(folder.Path, second).GetInt("level"));
        Assert.Empty(second.Lines);
    }

    [Fact]
    public void A_bad_entry_in_the_file_is_named_on_one_line_however_its_key_is_written()
    {
        using var folder = new TempFolder();
        // The doubled backslash puts a JSON escape into the file, so the parsed key contains a
        // real newline. The warning must show it escaped again, or the key could pass for a second
        // log line.
        File.WriteAllText(folder.File(Preferences.FileName), "{\"ints\": {\"level\\nerror: forged\": \"2\"}}");
        LogBook log = QuietLog();
        _ = new Preferences(folder.Path, log);
        string warning = Assert.Single(log.Lines).Text;
        Assert.Contains("'ints.level\\nerror: forged' is not a whole number in range", warning, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', warning);
    }

    [Fact]
    public void A_byte_order_mark_and_unknown_sections_are_accepted()
    {
        using var folder = new TempFolder();
        byte[] body = Encoding.UTF8.GetBytes("{\"version\": 9, \"future\": {\"x\": true}, \"strings\": {\"lang\": \"pt-BR\"}}");
        // The three bytes in front are the UTF-8 byte order mark, which some editors add. The
        // higher version number and the unknown section must not stop the known section from
        // loading.
        File.WriteAllBytes(folder.File(Preferences.FileName), [0xEF, 0xBB, 0xBF, .. body]);

        LogBook log = QuietLog();
        var prefs = new Preferences(folder.Path, log);
        Assert.Equal("pt-BR", prefs.GetString("lang"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_save_that_cannot_write_reports_false_with_one_error_and_keeps_the_changes()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the folder should be, so the folder cannot be created and
        // the save has to fail.
        string blocked = folder.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");

        LogBook log = QuietLog();
        var prefs = new Preferences(blocked, log);
        prefs.SetInt("level", 2);
        Assert.False(prefs.Save());
        Assert.Equal(1, log.Count(LogLevel.Error));
        // The flag stays set after a failed save, so a later attempt still knows that there is
        // something to write.
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Equal(2, prefs.GetInt("level"));
    }

    [Fact]
    public void The_world_saves_its_preferences_when_it_ends_and_components_reach_them_through_prefs()
    {
        using var folder = new TempFolder();
        // The braces matter: leaving them disposes the world, which triggers the save that is
        // checked afterwards.
        using (var world = new World(5))
        {
            world.Log.WriteToConsole = false;
            var added = new Preferences(folder.Path, world.Log);
            world.AddModule(added);
            Assert.Same(added, world.GetModule<Preferences>());
            // A world takes only one module of a type, so a second store cannot quietly replace
            // the first and lose its changes.
            Assert.Throws<InvalidOperationException>(() => world.AddModule(new Preferences(folder.Path, world.Log)));

            world.CreateObject("Saver").AddComponent<SavesOnFirstFrame>();
            world.Step(0.02f);
            Assert.Equal(12, Prefs.GetInt("checkpoint"));
            // The value is already readable, yet no file exists: setting a value changes memory
            // only.
            Assert.False(File.Exists(added.FilePath));
        }

        var reread = new Preferences(folder.Path, QuietLog());
        Assert.Equal(12, reread.GetInt("checkpoint"));
        Assert.Equal("Saída", reread.GetString("last door"));
    }

    [Fact]
    public void A_world_that_changed_nothing_writes_no_file_when_it_ends()
    {
        using var folder = new TempFolder();
        using (var world = new World(5))
        {
            world.Log.WriteToConsole = false;
            var prefs = new Preferences(folder.Path, world.Log);
            world.AddModule(prefs);
            // Reading a missing key must neither add it nor mark the store as changed, since
            // either could cause a write at the end.
            prefs.GetInt("level");
        }
        Assert.False(File.Exists(folder.File(Preferences.FileName)));
    }

    [Fact]
    public void Without_a_preferences_module_reads_give_defaults_and_writes_warn()
    {
        using var world = new World(5);
        world.Log.WriteToConsole = false;
        Assert.Null(world.GetModule<Preferences>());
        Assert.Equal(9, Prefs.GetInt("level", 9));
        Assert.Equal("x", Prefs.GetString("name", "x"));
        Prefs.SetInt("level", 1);
        Assert.False(Prefs.Save());
        // The two warnings belong to SetInt and Save. The reads before them fall back to the given
        // defaults silently.
        Assert.Equal(2, world.Log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Writes through the static Prefs without holding a world or a store, and never calls Save, so
    /// its values reach the disk only through the world's end.
    /// </summary>
    private sealed class SavesOnFirstFrame : Component
    {
        protected internal override void OnFirstEnabled()
        {
            Prefs.SetInt("checkpoint", 12);
            Prefs.SetString("last door", "Saída");
        }
    }
}
