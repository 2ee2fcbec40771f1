using System.Diagnostics;
using System.Text.Json;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Engine.Tests.Platform;

/// <summary>
/// A real crash in the middle of a save: a child process (tests/Gloam.SlotWriter) saves one slot
/// through the same save slots again and again, each save tens of megabytes, and is killed while
/// its temporary file is being written. The game started afterwards must find the slot whole.
/// </summary>
public class SaveSlotCrashTests
{
    private const int Slot = 2;
    private const int ChildEntries = 40;
    private const int ChildEntrySize = 1 << 20;

    /// <summary>The state a level's door keeps, for the slot saved before the crash.</summary>
    private sealed class Door : Component, ISavedState
    {
        public void SaveState(IDictionary<string, string> state) => state["open"] = "yes";

        public void LoadState(IReadOnlyDictionary<string, string> state) { }
    }

    private static World GameWorld(string folder, out SaveSlots slots)
    {
        var world = new World(3);
        world.Log.WriteToConsole = false;
        File.WriteAllText(Path.Combine(folder, "build.json"), """{"scenes": ["menu", "one", "two", "three"]}""");
        world.Assets = new Gloam.Engine.Data.AssetLibrary(folder);
        world.AddModule(new Preferences(folder, world.Log));
        slots = new SaveSlots(world, folder);
        world.AddModule(slots);
        return world;
    }

    [Fact]
    public void A_writer_killed_in_the_middle_of_saving_a_slot_leaves_the_old_slot_whole_and_the_rest_untouched()
    {
        using var folder = new TempFolder();
        using (World before = GameWorld(folder.Path, out SaveSlots slots))
        {
            // Played in the slot's own scene, so the door's state goes into the slot.
            Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
            File.WriteAllText(Path.Combine(folder.Path, "scenes", "two.json"), """{"objects": []}""");
            Assert.True(before.Scenes.LoadSceneNow("two").Ok);
            before.CreateObject("Door").AddComponent<Door>();
            slots.Save(Slot);
            slots.Save(Slot + 1);
            Preferences prefs = before.GetModule<Preferences>()!;
            prefs.SetInt("levelAt", 3);
            prefs.Save();
        }

        bool killedMidWrite = false;
        for (int attempt = 0; attempt < 5 && !killedMidWrite; attempt++) killedMidWrite = KillWhileWriting(folder.Path);
        Assert.True(killedMidWrite, "the writer was never caught with a save under way");

        using World after = GameWorld(folder.Path, out SaveSlots restarted);
        Assert.True(restarted.HasSave(Slot));
        Assert.True(restarted.HasSave(Slot + 1));
        Assert.Equal(3, after.GetModule<Preferences>()!.GetInt("levelAt"));
        Assert.Equal(0, after.Log.Count(LogLevel.Error));

        // Whole: the save from before the crash, or one the writer finished before it was killed; never a mixture.
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(restarted.SlotPath(Slot)));
        JsonElement entries = doc.RootElement.GetProperty("entries");
        if (entries.TryGetProperty("Door#Door", out JsonElement door))
        {
            Assert.Equal("yes", door.GetProperty("open").GetString());
            Assert.Single(entries.EnumerateObject());
        }
        else
        {
            var rounds = entries.EnumerateObject().Select(e => e.Value.GetProperty("round").GetString()).Distinct().ToList();
            Assert.Equal(ChildEntries, entries.EnumerateObject().Count());
            Assert.Single(rounds);
            Assert.All(entries.EnumerateObject(), e => Assert.Equal(ChildEntrySize, e.Value.GetProperty("fill").GetString()!.Length));
        }

        // The next save of the restarted game replaces the slot as usual, beside the killed writer's leftovers.
        after.CreateObject("Door").AddComponent<Door>();
        restarted.Save(Slot);
        Assert.True(restarted.HasSave(Slot));
        Assert.Equal(0, after.Log.Count(LogLevel.Error));
    }

    /// <summary>Starts the writer, kills it as soon as a save's temporary file is there; true when that file is still left once it is dead.</summary>
    private static bool KillWhileWriting(string folder)
    {
        string slotsFolder = Path.Combine(folder, SaveSlots.SlotFolder);
        string writer = Path.Combine(AppContext.BaseDirectory, "Gloam.SlotWriter.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in (string[])["exec", writer, folder, Slot.ToString(), ChildEntries.ToString(), ChildEntrySize.ToString()]) start.ArgumentList.Add(a);
        using Process child = Process.Start(start)!;
        try
        {
            Assert.Equal("saving", child.StandardOutput.ReadLine());
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited)
            {
                if (Directory.Exists(slotsFolder) && Directory.GetFiles(slotsFolder, "*.tmp").Length > 0)
                {
                    child.Kill();
                    child.WaitForExit();
                    return Directory.GetFiles(slotsFolder, "*.tmp").Length > 0;
                }
                Thread.Sleep(1);
            }
            return false;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
                child.WaitForExit();
            }
        }
    }
}
