/*
 * Covers doors, locked-notice volumes, chests, breakable crates and random removal, mostly by
 * calling PickUpItem as the player's use would. Small helpers build a door, a chest or an item
 * template, and the tests then step the scene and read tags, angles, root objects and sounds. The
 * tag is the shared signal: "Usable" means the object may be used, and "Untagged" that it is busy
 * or spent. Spawned and destroyed things are counted by name among the world's roots.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Doors and their locks, locked-notice volumes, containers and random removal.</summary>
public sealed class DoorAndContainerTests
{
    /// <summary>
    /// Builds a door tagged "Usable", with its audio source on the same object. The notice object
    /// is made only on request, since a locked door behaves differently with and without one.
    /// </summary>
    private static DoorScriptFX Door(KitScene s, bool locked = false, bool once = false, bool notice = false)
    {
        SceneObject o = s.World.CreateObject("Door");
        o.Tag = "Usable";
        DoorScriptFX d = o.AddComponent<DoorScriptFX>();
        d.myAudioSource = InteractionRig.Source(s, "DoorAudio", o);
        d.doorSound = InteractionRig.Clip("creak", 0.5f);
        d.lockedDoorSound = InteractionRig.Clip("rattle", 0.5f);
        d.isLocked = locked;
        d.openOnce = once;
        if (notice)
        {
            d.lockedText = s.World.CreateObject("LockedText");
            d.lockedText.SetActive(false);
        }
        return d;
    }

    [Fact]
    public void A_used_door_swings_towards_open_easing_and_cannot_be_reversed_mid_swing()
    {
        using KitScene s = InteractionRig.Scene();
        DoorScriptFX d = Door(s);
        d.PickUpItem();
        Assert.True(d.open);
        Assert.Equal("Untagged", d.Host.Tag);
        s.Seconds(0.5f);
        float early = d.Host.LocalEulerAngles.Y;
        s.Seconds(0.5f);
        float oneSecond = d.Host.LocalEulerAngles.Y;
        // In degrees this is 75.6 to 80.1.
        Assert.InRange(oneSecond, 0.84f * 90f, 0.89f * 90f);   // about 86% of the way in a second
        Assert.True(early > oneSecond - early);                 // fast at first, slowing down
        // This makes 3.1 s since the use, by which time the guard has run out and the tag is back.
        s.Seconds(2.1f);
        Assert.Equal("Usable", d.Host.Tag);
        d.PickUpItem();
        s.Seconds(3f);
        // A band of one degree and not an exact zero, as an eased swing only creeps up on its end.
        Assert.InRange(d.Host.LocalEulerAngles.Y, -1f, 1f);
    }

    // locked, once, a notice set → door tag right after the attempt, and after the guard
    [Theory]
    [InlineData(false, false, "Usable", "Usable")]
    [InlineData(true, false, "Untagged", "Usable")]
    [InlineData(true, true, "Untagged", "Usable")]
    public void A_locked_door_rattles_stays_shut_and_a_locked_attempt_never_spends_it(bool notice, bool once, string during, string after)
    {
        using KitScene s = InteractionRig.Scene();
        DoorScriptFX d = Door(s, locked: true, once: once, notice: notice);
        d.PickUpItem();
        Assert.False(d.open);
        Assert.True(d.myAudioSource!.IsPlaying);
        // Only a door with a notice goes "Untagged" after a refused attempt, for as long as the
        // notice shows; without one it can be tried again at once.
        Assert.Equal(during, d.Host.Tag);
        if (notice) Assert.True(d.lockedText!.ActiveSelf);
        s.Seconds(3.1f);
        Assert.Equal(after, d.Host.Tag);
        if (notice) Assert.False(d.lockedText!.ActiveSelf);
        // The same door, after its failed attempt, must still open. That shows the refusal did not
        // use up a once-only door.
        d.UnlockDoor();
        d.PickUpItem();
        Assert.True(d.open);
        s.Seconds(3.1f);
        Assert.Equal(once ? "Untagged" : "Usable", d.Host.Tag);   // a real swing spends a once-only door
    }

    // saved mid-swing or after it, with and without open-once → what a resumed door shows
    [Theory]
    [InlineData(false, 0.5f, "Usable")]
    [InlineData(false, 4f, "Usable")]
    [InlineData(true, 0.5f, "Untagged")]
    [InlineData(true, 4f, "Untagged")]
    public void A_resumed_door_stands_open_at_once_with_the_tag_its_swing_ends_on(bool once, float savedAfter, string tag)
    {
        var state = new Dictionary<string, string>();
        using (KitScene s = InteractionRig.Scene())
        {
            DoorScriptFX d = Door(s, locked: true, once: once);
            d.UnlockDoor();
            d.PickUpItem();
            // At 0.5 s the door is in mid-swing and tagged "Untagged", yet the resumed door must
            // carry the tag the swing would have ended on.
            s.Seconds(savedAfter);
            d.SaveState(state);
        }
        using (KitScene s = InteractionRig.Scene())
        {
            // Built locked and never unlocked in this scene, so being open and unlocked can only
            // come from LoadState. No step runs before the checks, which is why the full 90
            // degrees must be there at once.
            DoorScriptFX d = Door(s, locked: true, once: once);
            d.LoadState(state);
            Assert.True(d.open);
            Assert.False(d.isLocked);
            Assert.Equal(tag, d.Host.Tag);
            Assert.Equal(90f, d.Host.LocalEulerAngles.Y, 0.01f);
        }
    }

    [Fact]
    public void A_locked_notice_volume_shows_its_notice_while_the_player_stands_in_it_and_goes_with_the_lock()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject[] panel = InteractionRig.Panel(s, "Locked", "Objective");
        // The objective starts visible so that the test can see the notice take its place.
        panel[1].SetActive(true);
        SceneObject picture = s.World.CreateObject("LockIcon");
        picture.SetActive(false);
        SceneObject zone = s.Box("LockedZone", new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 2f), trigger: true);
        LockedTrigger t = zone.AddComponent<LockedTrigger>();
        t.LockedText = panel[0];
        t.LockedImage = picture;
        // The component was added before its two fields were set. Switching it off and on makes it
        // enable again with both in place.
        t.Enabled = false;
        t.Enabled = true;

        s.PlayerObj.Position = new Vector3(0f, 1f, 4f);
        s.Seconds(0.2f);
        Assert.True(panel[0].ActiveSelf);
        Assert.False(panel[1].ActiveSelf);
        Assert.True(picture.ActiveSelf);
        s.PlayerObj.Position = new Vector3(0f, 1f, -4f);
        s.Seconds(0.2f);
        Assert.False(panel[0].ActiveSelf);
        Assert.False(picture.ActiveSelf);

        s.PlayerObj.Position = new Vector3(0f, 1f, 4f);
        s.Seconds(0.2f);
        // No step follows, so the notice must close as the volume is switched off, without waiting
        // for the player to leave.
        zone.SetActive(false);   // the key's pickup lifts the lock with the player inside
        Assert.False(panel[0].ActiveSelf);
    }

    /// <summary>
    /// Makes a template for something to spawn. The ammunition part sits on an inactive child, so
    /// whoever looks for it must search below the root and include inactive objects. Null means no
    /// ammunition at all, while 0 is a real weapon number.
    /// </summary>
    private static ObjectTemplate Item(string name, int? ammoFor = null, bool body = false)
    {
        SceneObject root = ObjectTemplate.CreateObject(name);
        if (ammoFor is int w)
        {
            SceneObject inner = ObjectTemplate.CreateObject("Box", root);
            inner.AddComponent<AmmoPickup>().weaponNumber = w;
            inner.SetActive(false);
        }
        if (body)
        {
            root.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
            root.AddComponent<Rigidbody>();
        }
        return new ObjectTemplate(name, root);
    }

    private static OpenToSpawn Chest(KitScene s, params ObjectTemplate?[] contents)
    {
        SceneObject o = s.World.CreateObject("Chest");
        o.Tag = "Usable";
        o.Position = new Vector3(5f, 0.5f, 5f);
        OpenToSpawn c = o.AddComponent<OpenToSpawn>();
        c.spawnPoint = s.World.CreateObject("Mouth", o);
        c.ammoTemplates.AddRange(contents);
        return c;
    }

    /// <summary>
    /// Counts living root objects by the start of their name, so "Rubble0" and "Rubble1" count
    /// together. Objects already marked destroyed are left out even if the world still lists them.
    /// </summary>
    private static int Count(KitScene s, string name)
    {
        int n = 0;
        foreach (SceneObject o in s.World.Roots) if (o.Name.StartsWith(name, StringComparison.Ordinal) && !o.IsDestroyed) n++;
        return n;
    }

    [Fact]
    public void Ammunition_for_weapons_the_player_lacks_gives_way_to_the_fallback_or_to_nothing()
    {
        foreach (bool fallback in new[] { true, false })
        {
            using KitScene s = InteractionRig.Scene();   // the player carries no weapons
            // No entry qualifies: two are for weapons the player does not carry and the one
            // between them is empty, which must be skipped without failing.
            OpenToSpawn c = Chest(s, Item("Shells", ammoFor: 0), null, Item("Arrows", ammoFor: 1));
            if (fallback) c.fallbackAmmoTemplate = Item("Bandage");
            int opened = 0;
            c.OnOpen.AddListener(() => opened++);
            c.openSound = InteractionRig.Clip("creak", 0.3f);
            c.PickUpItem();
            s.Steps(1);
            Assert.Equal(fallback ? 1 : 0, Count(s, "Bandage"));
            Assert.Equal(0, Count(s, "Shells") + Count(s, "Arrows"));
            Assert.Equal("Untagged", c.Host.Tag);
            // The hook, the sound and the tag change belong to the opening itself, so they are due
            // even when nothing is spawned.
            Assert.Equal(1, opened);
            Assert.True(c.Host.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying);
        }
    }

    [Fact]
    public void A_chest_opened_by_walking_in_then_used_gives_one_item_and_it_is_thrown_up()
    {
        using KitScene s = InteractionRig.Scene();
        OpenToSpawn c = Chest(s, Item("Potion", body: true));
        // Walking in and using are separate ways to open, and together they must still give a
        // single item.
        c.OpenBarrel();
        c.OpenBarrel();
        c.PickUpItem();
        s.Steps(3);
        Assert.Equal(1, Count(s, "Potion"));
        SceneObject potion = s.World.Roots.First(o => o.Name.StartsWith("Potion", StringComparison.Ordinal));
        Assert.True(potion.GetComponent<Rigidbody>()!.Velocity.Y > 0f);
        // The throw must not carry the item sideways along X from the spawn point.
        Assert.Equal(c.spawnPoint!.Position.X, potion.Position.X, 0.01f);
    }

    [Fact]
    public void A_delayed_chest_entered_twice_gives_one_item_after_its_delay()
    {
        using KitScene s = InteractionRig.Scene();
        OpenToSpawn c = Chest(s, Item("Potion"));
        c.DelayToSpawn = true;
        c.TimeDelay = 1f;
        c.OpenBarrel();
        s.Seconds(0.5f);
        // A second entry at 0.5 s must neither restart the delay nor begin another. Nothing is
        // there at 0.9 s and one item at 1.1 s; a second timer would deliver at 1.5 s, which the
        // last wait covers.
        c.OpenBarrel();
        s.Seconds(0.4f);
        Assert.Equal(0, Count(s, "Potion"));
        s.Seconds(0.2f);
        Assert.Equal(1, Count(s, "Potion"));
        s.Seconds(1f);
        Assert.Equal(1, Count(s, "Potion"));
    }

    [Fact]
    public void A_crate_breaks_once_first_firing_its_hook_leaving_its_broken_look_and_an_item_and_swinging_the_weapon()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject stack = s.World.CreateObject("Stack");
        // The crate hangs under a parent because it is destroyed on breaking, and the crash has to
        // sound from something that outlives it.
        SceneObject o = s.World.CreateObject("Crate", stack);
        o.Tag = "Usable";
        o.Position = new Vector3(2f, 0.5f, 0f);
        BreakToSpawn b = o.AddComponent<BreakToSpawn>();
        b.spawnPoint = o;
        b.ammoTemplates.Add(Item("Potion"));
        b.Brokensound = InteractionRig.Clip("crash", 0.3f);
        SceneObject shards = s.World.CreateObject("Shards");
        shards.SetActive(false);
        b.BreakableVersion = shards;
        var order = new List<string>();
        // Notes, at the moment the hook runs, whether the item exists yet; this is how the order
        // of the two is tested.
        b.OnBroken.AddListener(() => order.Add(Count(s, "Potion") == 0 ? "hook first" : "hook late"));
        s.Steps(1);

        b.PickUpItem();
        Assert.True(s.Input.meleePress);
        b.PickUpItem();   // already broken
        s.Steps(1);
        Assert.Equal(["hook first"], order);
        Assert.Equal(1, Count(s, "Potion"));
        Assert.True(o.IsDestroyed);
        // The shards object set up above is inactive, so an active root of that name shows that
        // the broken look has appeared, once.
        Assert.Single(s.World.Roots, r => r.Name.StartsWith("Shards", StringComparison.Ordinal) && r.ActiveSelf);
        Assert.True(stack.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying);
    }

    // how many objects (beside one empty entry), the most at a time → how many entries go in one use
    [Theory]
    [InlineData(2, 3, 1, 3)]
    [InlineData(5, 3, 1, 3)]
    [InlineData(5, 1, 1, 1)]
    [InlineData(5, 0, 0, 0)]
    [InlineData(0, 3, 1, 1)]
    public void Random_removal_takes_between_one_and_the_most_and_never_an_entry_twice(int objects, int most, int least, int top)
    {
        var seen = new HashSet<int>();
        // Twenty seeds try the range of outcomes. The upper limit is the smaller of the allowed
        // number and the entries in the list, the empty one included: 2 objects and a limit of 3
        // can lose all 3 entries.
        for (int seed = 0; seed < 20; seed++)
        {
            using KitScene s = InteractionRig.Scene();
            s.World.Random.Reseed(seed);
            DestroyRandomObjects d = s.World.CreateObject("Debris").AddComponent<DestroyRandomObjects>();
            d.maxToDestroy = most;
            for (int i = 0; i < objects; i++) d.objectsToDestroy.Add(s.World.CreateObject("Rubble" + i));
            d.objectsToDestroy.Add(null);
            int before = d.objectsToDestroy.Count;
            d.PickUpItem();
            s.Steps(1);
            int removed = before - d.objectsToDestroy.Count;
            int destroyed = objects - Count(s, "Rubble");
            Assert.InRange(removed, least, top);
            // If three entries go and the empty one is among them, only two objects vanish;
            // otherwise the numbers match. An entry picked twice would break this balance.
            Assert.True(destroyed == removed || destroyed == removed - 1);   // the empty entry counts as removed
            seen.Add(removed);
        }
        if (top > least) Assert.True(seen.Count > 1);   // the seed changes how many
    }

    [Fact]
    public void The_same_seed_removes_the_same_debris()
    {
        // Returns the names of the survivors in order, so equal strings mean that the same objects
        // went and not just the same number.
        string Run()
        {
            using KitScene s = InteractionRig.Scene();
            s.World.Random.Reseed(5);
            DestroyRandomObjects d = s.World.CreateObject("Debris").AddComponent<DestroyRandomObjects>();
            for (int i = 0; i < 8; i++) d.objectsToDestroy.Add(s.World.CreateObject("Rubble" + i));
            d.PickUpItem();
            return string.Join(",", d.objectsToDestroy.Select(o => o!.Name));
        }
        Assert.Equal(Run(), Run());
    }
}
