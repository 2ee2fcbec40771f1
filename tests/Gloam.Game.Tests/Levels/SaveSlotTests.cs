/*
 * Exercises save slots on small test levels and on real files in a folder that each LevelWorld
 * works in. A slot is written with Save, its file is read or damaged on disk, and Load is followed
 * by one step of the world before results are checked. SavedCounter stands for a component with
 * state of its own, while PlayerSlotState is also called directly, without files, to show what it
 * captures and applies. Refusals are observed through the world's log and through the files left
 * beside the slot.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Levels;

namespace Gloam.Game.Tests.Levels;

/// <summary>A component that keeps a counter in the save slots.</summary>
public sealed class SavedCounter : Component, ISavedState
{
    public int count;

    /// <summary>
    /// Written and parsed with the invariant culture, so the text reads back the same whatever the
    /// machine's locale.
    /// </summary>
    public void SaveState(IDictionary<string, string> state) => state["count"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void LoadState(IReadOnlyDictionary<string, string> state)
    {
        // A missing key leaves the counter as it is; text that is not an integer throws out of
        // int.Parse.
        if (state.TryGetValue("count", out string? c)) count = int.Parse(c, System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class SaveSlotTests
{
    [Fact]
    public void After_a_restart_a_slot_loads_its_scene_raises_data_applied_and_logs_what_matched_nothing()
    {
        string folder;
        using (var first = new LevelWorld("one"))
        {
            folder = first.Folder;
            // The folder must outlive the first world's disposal, because the second world opens
            // the same folder to play the restart.
            first.KeepFolder = true;
            first.Kit.Player.hitPoints = 40f;
            first.Kit.PlayerObj.Position = new Vector3(3f, 1f, 2f);
            first.World.CreateObject("Counter").AddComponent<SavedCounter>().count = 7;
            first.Kit.Steps(1);
            first.Slots!.Save(1);
            first.Kit.Steps(1);
        }

        using var second = new LevelWorld("menu", folder);
        Assert.True(second.Slots!.HasSave(1));
        Assert.False(second.Slots.HasSave(2));
        int applied = 0;
        // Subscribed before Load, so the count of 1 covers the whole load and would show a second
        // raise.
        second.Slots.DataApplied += () => applied++;
        second.Slots.Load(1);
        second.Kit.Steps(1);
        Assert.Equal("one", second.World.Scenes.ActiveSceneName);
        Assert.Equal(1, applied);
        // The counter was made by hand, not by the scene: after a restart nothing matches its entry.
        Assert.Contains(second.World.Log.Lines, l => l.Text.Contains("skipped") && l.Text.Contains("Counter#SavedCounter"));
    }

    [Fact]
    public void An_opted_in_component_gets_its_saved_state_back()
    {
        using var w = new LevelWorld("one");
        SceneObject o = w.World.CreateObject("Counter");
        // Keeps this same object through the load, so the saved entry still has something to
        // match, unlike the hand-made counter of the restart test.
        o.KeepAcrossLoads();
        SavedCounter counter = o.AddComponent<SavedCounter>();
        counter.count = 7;
        w.Slots!.Save(1);
        // Moves the value away from the saved 7, so reading 7 at the end can come from the slot
        // alone.
        counter.count = 2;
        w.Slots.Load(1);
        w.Kit.Steps(1);
        Assert.Equal(7, counter.count);
    }

    [Fact]
    public void The_player_state_is_applied_to_the_player_of_the_loaded_scene()
    {
        using var w = new LevelWorld("one");
        w.Kit.Player.hitPoints = 40f;
        w.Kit.PlayerObj.Position = new Vector3(3f, 1f, 2f);
        var state = new Dictionary<string, string>();
        new PlayerSlotState().Capture(w.World, 1, state);
        w.Kit.Player.hitPoints = 100f;
        w.Kit.PlayerObj.Position = Vector3.Zero;
        new PlayerSlotState().Apply(w.World, state);
        Assert.Equal(40f, w.Kit.Player.hitPoints);
        Assert.Equal(new Vector3(3f, 1f, 2f), w.Kit.PlayerObj.Position);

        // The dictionary is reused, and a position left from the first capture would make the next
        // check fail. Health reads 40 because Apply has just put that value back on the player.
        state.Clear();
        new PlayerSlotState().Capture(w.World, 2, state); // for the next level: no placement
        Assert.False(state.ContainsKey("position"));
        Assert.Equal("40", state["health"]);
    }

    [Theory]
    [InlineData("truncated", "not valid JSON")]
    [InlineData("other-game", "belongs to another game")]
    [InlineData("newer", "newer game version")]
    [InlineData("hand-edited", "is not a string")]
    public void A_bad_slot_is_refused_with_its_path_kept_aside_and_nothing_else_is_lost(string kind, string why)
    {
        using var w = new LevelWorld("one");
        w.Prefs.SetInt("levelAt", 3);
        w.Prefs.Save();
        w.Slots!.Save(1);
        w.Slots.Save(2);
        string path = w.Slots.SlotPath(2);
        string good = File.ReadAllText(path);
        // Each case spoils the text in one way: cut to half its length, another game's identifier,
        // version 99 in place of 1, or health as a bare number instead of a quoted string.
        string bad = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "other-game" => good.Replace("com.gloam.game", "com.other.game"),
            "newer" => good.Replace("\"version\": 1", "\"version\": 99"),
            _ => good.Replace("\"health\": \"100\"", "\"health\": 100"),
        };
        // Replace returns the text unchanged when it finds no match, so this proves the damage was
        // really done.
        Assert.NotEqual(good, bad);
        File.WriteAllText(path, bad);

        Assert.False(w.Slots.HasSave(2));
        // Asked twice on purpose: the refusal is logged once, not on each query.
        Assert.False(w.Slots.HasSave(2));
        Assert.Single(w.World.Log.Lines, l => l.Text.Contains(path) && l.Text.Contains(why));
        Assert.True(File.Exists(path + ".bad"));
        Assert.True(w.Slots.HasSave(1));
        Assert.Equal(3, new Preferences(w.Folder, w.World.Log).GetInt("levelAt"));

        // Loading the refused slot leaves the current scene active.
        w.Slots.Load(2);
        w.Kit.Steps(1);
        Assert.Equal("one", w.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_save_that_died_mid_write_leaves_the_old_slot_whole()
    {
        using var w = new LevelWorld("one");
        w.Kit.Player.hitPoints = 55f;
        w.Slots!.Save(1);
        // What a process killed between writing and renaming leaves behind: a partial temporary file.
        File.WriteAllText(w.Slots.SlotPath(1) + ".0123456789abcdef.tmp", "{\"version\": 1, \"game\": \"com.gl");
        Assert.True(w.Slots.HasSave(1));
        w.Slots.Load(1);
        w.Kit.Steps(1);
        Assert.Equal("one", w.World.Scenes.ActiveSceneName);
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Slots_for_the_next_level_record_that_level_and_slots_of_the_current_scene_record_it()
    {
        using var w = new LevelWorld("one");
        // With the flag off, slot 3 names scene three though scene one is being played; with it
        // on, the same slot is overwritten with scene one.
        w.Slots!.SaveCurrentScene = false;
        w.Slots.Save(3);
        Assert.Contains("\"scene\": \"three\"", File.ReadAllText(w.Slots.SlotPath(3)));
        w.Slots.SaveCurrentScene = true;
        w.Slots.Save(3);
        Assert.Contains("\"scene\": \"one\"", File.ReadAllText(w.Slots.SlotPath(3)));
    }
}
