/*
 * Plays the shipped level "kit_test" without a display, saves it to a slot, and checks what a
 * second world shows when it loads that slot. Both worlds use the same folder, which is the one
 * thing that passes from the first to the second. Snapshot turns the state of the level's objects
 * into text, so before and after can be compared as strings. A second test checks that a slot
 * saved with the current scene left out holds the player but not the level's objects.
 */
using Gloam.Testing;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Game.Levels;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Levels;

/// <summary>The shipped kit level played headless, saved to its slot, and resumed from it in a fresh world.</summary>
public sealed class ResumedLevelTests : IDisposable
{
    /// <summary>
    /// The length of a step in seconds, used for both worlds.
    /// </summary>
    private const float Frame = 0.02f;
    private static readonly string Content = ShippedGame.Content;
    // A level's slot is its build index: the level's full exit has saving of the current scene off.
    private static readonly int KitSlot = Array.IndexOf(
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "build.json"))).RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToArray(), "kit_test");
    /// <summary>
    /// Names of objects that turn up as roots of the scene; Snapshot counts their copies, so loot
    /// given twice after a resume shows as a higher number.
    /// </summary>
    private static readonly string[] Loot = ["AmmoPistol", "AmmoShotgun", "HealthPickup", "CratePieces"];
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so the tests do not
    /// share a folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-resume-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private World Start()
    {
        return ShippedGame.Start(folder, seed: 5, worldState: true);
    }

    /// <summary>
    /// Switches the player's input off so that the test alone steers it. It has to be called again
    /// after a resume, since the new world has a new player.
    /// </summary>
    private static FirstPersonPlayer Player(World w)
    {
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        player.InputComponent!.Enabled = false;
        return player;
    }

    /// <summary>
    /// Sends the message a pick-up would, without walking to the object or aiming at it. A path
    /// that is not found fails the test here.
    /// </summary>
    private static void Use(World w, string path) => WorldState.FindByPath(w, path)!.SendMessage("PickUpItem");

    /// <summary>
    /// Turns a direction into yaw and pitch in degrees. An offset of (3, 0, 3) gives yaw 45 and
    /// pitch 0. The target must not be at the camera's own position, as the length would then be
    /// zero.
    /// </summary>
    private static void Look(FirstPersonPlayer player, Vector3 at)
    {
        Vector3 d = at - Camera.FindMain(player.Host.World!)!.Host.Position;
        player.MouseLookComponent!.SetView(MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg, MathF.Asin(d.Y / d.Length()) * Maths.Rad2Deg);
    }

    /// <summary>
    /// Counts roots alone, so a crate that hangs under another object is not included.
    /// </summary>
    private static int Crates(World w)
    {
        int n = 0;
        foreach (SceneObject r in w.Roots)
            if (r.Name == "StackCrate") n++;
        return n;
    }

    /// <summary>Everything the world objects keep that a resumed level must show as it was.</summary>
    private static string Snapshot(World w)
    {
        // The order of lines is fixed by the lists below, so two snapshots are equal when the
        // states are.
        var lines = new List<string>();
        foreach (string path in new[] { "VaultKey", "VaultLockedZone", "WorldHud/KeyIcon", "SupplyNiche/Gate", "SwitchA/Lit", "SwitchB/Lit", "SwitchC/Lit",
                     "Caretaker/Stage0", "Caretaker/Stage1", "Caretaker/Stage2", "VaultProps/Crate", "ClickBarrel", "ImpactBarrelWest", "ImpactBarrelEast" })
        {
            // An object that is missing and one that is switched off read differently, as "gone"
            // and "off", because a resume must keep them apart.
            SceneObject? o = WorldState.FindByPath(w, path);
            lines.Add(o == null ? $"{path}: gone" : $"{path}: {(o.ActiveSelf ? "on" : "off")} {o.Tag}");
        }
        for (int i = 0; i < 7; i++) lines.Add($"Rubble{i}: {(WorldState.FindByPath(w, "VaultRubble/Rubble" + i) == null ? "gone" : "there")}");
        foreach (string name in Loot)
        {
            int n = 0;
            foreach (SceneObject r in w.Roots)
                if (r.Name == name && r.ActiveSelf) n++;
            lines.Add($"{name} copies: {n}");
        }
        DoorScriptFX door = w.Find("VaultDoor")!.GetComponent<DoorScriptFX>()!;
        lines.Add($"door: open {door.open}, locked {door.isLocked}, {door.Host.Tag}");
        CounterManager counter = w.Find("SwitchCounter")!.GetComponent<CounterManager>()!;
        lines.Add($"switches: {counter.Counter} fired {counter.fired} text {counter.TextObject!.text}");
        lines.Add($"chest: opened {w.Find("SupplyChest")!.GetComponent<OpenToSpawn>()!.isOpened} {w.Find("SupplyChest")!.Tag}");
        lines.Add($"burst barrel: {w.Find("BurstBarrelA")!.GetComponent<BreakBarrel>()!.IsBurst}");
        return string.Join("\n", lines);
    }

    [Fact]
    public void The_kit_level_resumed_from_its_slot_shows_its_world_objects_as_they_were_and_nothing_twice()
    {
        string saved;
        Vector3 savedAt;
        int crates;
        using (World w = Start())
        {
            Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
            OpeningSkip.Skip(w, Frame);
            FirstPersonPlayer player = Player(w);
            w.Run(0.5f, Frame);   // the player starts in the rubble volume: some of it is cleared at random

            // The key comes before the door, which is expected to be unlocked and open in the
            // snapshot below.
            Use(w, "VaultKey");
            Use(w, "VaultDoor");
            foreach (string s in new[] { "SwitchA", "SwitchB", "SwitchC" }) Use(w, s);
            Use(w, "Caretaker/Stage0");
            Use(w, "SupplyChest");
            Use(w, "VaultProps/Crate");
            w.Find("BurstBarrelA")!.GetComponent<BreakBarrel>()!.Burst();

            // The fuel barrel set off by a tap, which may take its neighbours with it.
            SceneObject click = w.Find("ClickBarrel")!;
            // Places the player 6 units in front of the barrel and a little above its centre, then
            // lets the body settle before aiming.
            player.Host.Position = click.Position + new Vector3(0f, 0.6f, -6f);
            w.Run(0.3f, Frame);
            Look(player, click.Position);
            // The step lets the camera take up the new view; the screen point worked out next
            // depends on it.
            w.Step(Frame);
            Vector3 screen = Camera.FindMain(w)!.WorldToScreenPoint(click.Position);
            w.Input.PointerPosition = new Vector2(screen.X, screen.Y);
            // The button is held for a single step and then released, which makes it a tap.
            w.Input.SetMouseButton(MouseButton.Left);
            w.Step(Frame);
            w.Input.SetMouseButton(MouseButton.Left, false);
            w.Run(3.5f, Frame);   // the door's use guard is over, the pieces have settled
            Assert.True(click.IsDestroyed);

            // The snapshot, the crate count and the position are taken with no step before the
            // save, so they describe the very state that is written.
            saved = Snapshot(w);
            crates = Crates(w);
            Assert.InRange(crates, 1, 11);   // some knocked off the level and removed
            savedAt = player.Host.Position;
            // These two checks make sure that the play above did something; otherwise two
            // untouched levels would compare as equal.
            Assert.Contains("door: open True, locked False, Usable", saved);
            Assert.Contains("Caretaker/Stage1: on", saved);
            w.GetModule<SaveSlots>()!.Save(KitSlot);
            Assert.Equal(0, w.Log.Count(LogLevel.Error));
        }

        using (World w = Start())
        {
            // The second world starts in the menu, so the change to "kit_test" has to come from
            // loading the slot.
            Assert.True(w.Scenes.LoadSceneNow("menu").Ok);
            w.GetModule<SaveSlots>()!.Load(KitSlot);
            w.Step(Frame);
            Assert.Equal("kit_test", w.Scenes.ActiveSceneName);
            w.Step(Frame);
            // The stack comes back as it was left, not built anew (a crate may still fall where a mover has gone on).
            Assert.Equal(crates, Crates(w));
            // The door stands open at once rather than swinging there.
            SceneObject door = w.Find("VaultDoor")!;
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so 0.999 allows about 5 degrees around the open position of 100.
            Assert.True(Quaternion.Dot(door.LocalRotation, Maths.Euler(new Vector3(0f, 100f, 0f))) > 0.999f);
            Player(w);
            // A second of play gives loot, switches and falling pieces the chance to act again
            // before the snapshots are compared.
            w.Run(1f, Frame);
            Assert.Equal(saved, Snapshot(w));
            Assert.True(Vector3.Distance(savedAt, w.FindWithTag("Player")!.Position) < 0.5f);

            // Used again, the opened chest and the thrown switches give nothing more.
            string before = Snapshot(w);
            Use(w, "SupplyChest");
            w.Run(0.2f, Frame);
            Assert.Equal(before, Snapshot(w));
            Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("matched nothing"));
            Assert.Equal(0, w.Log.Count(LogLevel.Error));
        }
    }

    [Fact]
    public void A_slot_saved_on_the_way_out_carries_none_of_the_level_it_was_saved_in()
    {
        using World w = Start();
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
        OpeningSkip.Skip(w, Frame);
        Player(w);
        w.Step(Frame);
        // Taking the key changes the level, so there is something that could have been written to
        // the slot.
        Use(w, "VaultKey");
        w.GetModule<SaveSlots>()!.SaveCurrentScene = false;
        // The slot is the one after the level's own index, as on leaving for the next level.
        w.GetModule<SaveSlots>()!.Save(KitSlot + 1);
        string text = File.ReadAllText(w.GetModule<SaveSlots>()!.SlotPath(KitSlot + 1));
        Assert.DoesNotContain("VaultKey", text);
        Assert.DoesNotContain("DoorScriptFX", text);
        // The player's part must still be there, which shows that the missing names are not due to
        // an empty slot.
        Assert.Contains("\"player\"", text);
    }
}
