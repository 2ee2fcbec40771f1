/*
 * Exercises what happens when the player uses or walks into an item: ItemInteract for locks,
 * ItemPickup for keys, and the PickUpItem message sent by triggers. Tests wire plain scene objects
 * into a component's fields, call PickUpItem directly or let the physics send it, then read tags,
 * active flags and hook counts. The key test joins the pieces in one chain: the pickup unlocks the
 * lock, and the lock's hook unlocks and opens the door. UseRecorder, at the end, is a listener
 * that notes which argument the message carried.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Usable items, locks and keys, pickups and their order.</summary>
public sealed class ItemInteractionTests
{
    /// <summary>
    /// Tags the object usable because the tests read that tag afterwards to see whether a use has
    /// spent the item.
    /// </summary>
    private static ItemInteract Item(KitScene s, string name = "Lock")
    {
        SceneObject o = s.World.CreateObject(name);
        o.Tag = "Usable";
        return o.AddComponent<ItemInteract>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unlocked_use_hands_usability_on_and_fires_its_hook_each_time_unless_once(bool once)
    {
        using KitScene s = InteractionRig.Scene();
        ItemInteract item = Item(s);
        item.InteractOnce = once;
        SceneObject door = s.World.CreateObject("Door");
        SceneObject notice = s.World.CreateObject("Notice");
        SceneObject icon = s.World.CreateObject("Icon");
        // The starting states are the opposite of what a use should leave: icon hidden, spent icon
        // and notice showing, animator off. Each assertion below therefore sees a real change.
        icon.SetActive(false);
        SceneObject spent = s.World.CreateObject("SpentIcon");
        Animator anim = s.World.CreateObject("Anim").AddComponent<Animator>();
        anim.Enabled = false;
        item.TargetToUnlock = door;
        item.TriggerLocked = notice;
        item.ItemImage = icon;
        item.UsedItemImage = spent;
        item.AnimationToEnable = anim;
        int fired = 0;
        item.OnInteract.AddListener(() => fired++);

        item.PickUpItem();
        // A single-use item gives up its usable tag, which is what stops later uses; the door
        // gains the tag in both cases.
        Assert.Equal(once ? "Untagged" : "Usable", item.Host.Tag);
        Assert.Equal("Usable", door.Tag);
        Assert.True(icon.ActiveSelf);
        Assert.False(spent.ActiveSelf);
        Assert.False(notice.ActiveSelf);
        Assert.True(anim.Enabled);
        Assert.Equal(1, fired);

        // The kit only uses what is tagged usable.
        if (item.Host.CompareTag("Usable")) item.PickUpItem();
        // With once set, the tag test above skips the second call and the count stays at 1;
        // otherwise the hook runs again and it reaches 2.
        Assert.Equal(once ? 1 : 2, fired);
    }

    [Fact]
    public void A_locked_use_shows_the_notice_alone_changes_nothing_and_the_notice_stays_its_time_from_the_latest_use()
    {
        using KitScene s = InteractionRig.Scene();
        ItemInteract item = Item(s);
        item.IsLocked = true;
        item.LockedTextTime = 2;
        SceneObject[] panel = InteractionRig.Panel(s, "Locked", "Other");
        // Panel returns its messages hidden, so the sibling is shown here to prove that the locked
        // notice replaces it.
        panel[1].SetActive(true);
        SceneObject door = s.World.CreateObject("Door");
        item.LockedText = panel[0];
        item.TargetToUnlock = door;
        item.Enabled = false;   // the panel is taken when the component is enabled
        item.Enabled = true;
        int fired = 0;
        item.OnInteract.AddListener(() => fired++);

        item.PickUpItem();
        Assert.True(panel[0].ActiveSelf);
        Assert.False(panel[1].ActiveSelf);
        s.Seconds(1.5f);
        item.PickUpItem();
        s.Seconds(1f);
        Assert.True(panel[0].ActiveSelf);   // 2.5 s after the first use, 1 s after the second
        // Now 2.2 s after the second use, past the 2 s of LockedTextTime.
        s.Seconds(1.2f);
        Assert.False(panel[0].ActiveSelf);
        Assert.Equal("Usable", item.Host.Tag);
        // The door was never tagged, so this shows that a locked use hands nothing on.
        Assert.Equal("Untagged", door.Tag);
        Assert.Equal(0, fired);
    }

    // which index the locked use asks for → the line that plays (-1: none)
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, -1)]
    public void A_locked_use_plays_the_asked_line_of_its_speech_list(int voice, int played)
    {
        using KitScene s = InteractionRig.Scene();
        QuestListInteract list = SpeechListTests.List(s, 1f, 1f);
        ItemInteract item = Item(s);
        item.IsLocked = true;
        item.QuestListInteractComponent = list;
        item.LockedVoiceToPlay = voice;
        item.PickUpItem();
        // The clip counts only while the source is playing, otherwise null is compared. Indexes 0
        // and 1 play their track, while -1 and 5, which is past the end, must leave the source
        // silent.
        Assert.Equal(played < 0 ? null : list.SpeechTracks[played], list.AudioFX!.IsPlaying ? list.AudioFX.clip : null);
    }

    [Fact]
    public void A_key_picked_up_unlocks_the_lock_which_then_opens_the_door_and_spends_the_icon()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject keyObj = s.World.CreateObject("Key");
        keyObj.Tag = "Usable";
        ItemPickup key = keyObj.AddComponent<ItemPickup>();
        SceneObject canvas = s.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        SceneObject icon = s.World.CreateObject("KeyIcon", canvas);
        UIImage iconImage = icon.AddComponent<UIImage>();
        icon.SetActive(false);
        var sprite = new Sprite("key", 4, 4, new byte[64]);
        key.ItemImage = icon;
        key.ItemSprite = sprite;

        ItemInteract lockItem = Item(s);
        lockItem.IsLocked = true;
        // The same icon is the key's ItemImage and the lock's UsedItemImage: picking up the key
        // shows it, and the successful use of the lock hides it again.
        lockItem.UsedItemImage = icon;
        key.ItemInteractToUnlock = lockItem;
        SceneObject outlined = s.World.CreateObject("Glow");
        OutlineHighlight outline = outlined.AddComponent<OutlineHighlight>();
        outline.Enabled = false;
        key.OutlineToEnable = outline;
        var order = new List<string>();
        // Notes whether the key was still active when the hook ran. The plain "hook" expected
        // below means the key is hidden before its listeners are called.
        key.OnPickup.AddListener(() => order.Add(keyObj.ActiveSelf ? "hook, key still there" : "hook"));
        SceneObject doorObj = s.World.CreateObject("Door");
        doorObj.Tag = "Usable";
        DoorScriptFX door = doorObj.AddComponent<DoorScriptFX>();
        door.myAudioSource = InteractionRig.Source(s, "DoorAudio");
        door.isLocked = true;
        // The door starts locked, so UnlockDoor is registered ahead of ChangeDoorState; one use of
        // the lock has to do both for the door to end up open.
        lockItem.OnInteract.AddListener(door.UnlockDoor);
        lockItem.OnInteract.AddListener(door.ChangeDoorState);

        lockItem.PickUpItem();          // no key yet
        Assert.False(door.open);
        key.PickUpItem();
        Assert.False(keyObj.ActiveSelf);
        Assert.True(icon.ActiveSelf);
        Assert.Same(sprite, iconImage.sprite);
        // The test never sets key.image; the pickup finds the UIImage on the icon object and keeps
        // it there.
        Assert.Same(iconImage, key.image);
        Assert.True(outline.Enabled);
        Assert.Equal(["hook"], order);
        Assert.False(lockItem.IsLocked);
        lockItem.PickUpItem();
        Assert.True(door.open);
        Assert.False(icon.ActiveSelf);
    }

    [Fact]
    public void A_pickup_sound_on_the_vanishing_item_still_sounds_where_the_item_was()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject keyObj = s.World.CreateObject("Key");
        keyObj.Position = new System.Numerics.Vector3(3f, 1f, 2f);
        ItemPickup key = keyObj.AddComponent<ItemPickup>();
        // The source is a child of the key, and a pickup deactivates the key, so the sound has to
        // come from a separate one-shot object placed at the key's position.
        key.ItemSoundAudioSource = InteractionRig.Source(s, "Jingle", keyObj);
        key.PickUpItem();
        SceneObject? shot = s.World.Find(Engine.Audio.AudioSource.OneShotObjectName);
        Assert.NotNull(shot);
        Assert.Equal(keyObj.Position, shot!.Position);
    }

    // with the argument asked for, with a health pickup, without either
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Walking_into_a_pickup_sends_the_use_message_with_the_player_when_needed(bool sendUser, bool health, bool withArgument)
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject o = s.Box("Pickup", new System.Numerics.Vector3(0f, 1f, 2f), new System.Numerics.Vector3(1f, 2f, 1f), trigger: true);
        o.AddComponent<PickupOnEnter>().sendUserObject = sendUser;
        if (health) o.AddComponent<HealthPickup>();
        UseRecorder rec = o.AddComponent<UseRecorder>();
        // A loose body is dropped from above the trigger too. Single below allows one message in
        // total, so the crate must not count as somebody taking the pickup.
        s.Box("Crate", new System.Numerics.Vector3(0f, 3f, 2f), new System.Numerics.Vector3(0.3f, 0.3f, 0.3f)).AddComponent<Engine.Physics.Rigidbody>();
        s.PlayerObj.Position = new System.Numerics.Vector3(0f, 1f, 2f);
        s.Seconds(0.5f);
        Assert.Single(rec.calls);
        // The player object's name shows that it was passed along; "(none)" means the message came
        // without an argument.
        Assert.Equal(withArgument ? "Player" : "(none)", rec.calls[0]);
    }

    [Fact]
    public void Using_an_event_pickup_fires_its_hook()
    {
        using KitScene s = InteractionRig.Scene();
        EventOnPickUp e = s.World.CreateObject("Lever").AddComponent<EventOnPickUp>();
        int fired = 0;
        e.onPickUp.AddListener(() => fired++);
        // Sent by method name, the same route a use takes to whatever component has a PickUpItem
        // method.
        e.Host.SendMessage("PickUpItem");
        Assert.Equal(1, fired);
    }
}

/// <summary>Records how the use message arrived.</summary>
public sealed class UseRecorder : Component
{
    public List<string> calls = new();

    /// <summary>
    /// The default value lets one method receive the message with or without an argument. A null
    /// taker is recorded as "(none)" as well, so the two cannot be told apart here.
    /// </summary>
    public void PickUpItem(SceneObject? taker = null) => calls.Add(taker?.Name ?? "(none)");
}
