/*
 * Checks what the use key does to the object in front of the player: which messages it sends, what
 * the prompt shows and what may be carried. The tests place an object on the line of sight at 1.9
 * m height, press use through KitScene, then read a shared journal, the prompt's text or the
 * motor's holdingObject. Messages go to the object hit and on up through its parents, so the
 * hierarchy matters as much as the collider.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.UI;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Game.DebugViews;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Kit.Player;

public class PlayerUseTests
{
    /// <summary>Cabinet (untagged, logs) holding Drawer (logs) holding Handle (tagged "Usable", logs, collider) ahead of the view.</summary>
    private static (SceneObject handle, List<string> journal) Cabinet(KitScene s, float distance, string tag = "Usable")
    {
        // One list shared by the three logs, so it shows the order of messages across the objects
        // and not just within each.
        var journal = new List<string>();
        SceneObject cabinet = s.World.CreateObject("Cabinet");
        cabinet.Position = new Vector3(0f, 1.9f, distance);
        SceneObject drawer = s.World.CreateObject("Drawer", cabinet);
        // The handle has the only collider made here, at the cabinet's own position through zero
        // offsets. Its near face is 0.1 m closer than the given distance: 3.4 m for the 3.5 m row.
        SceneObject handle = s.Box("Handle", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.2f), tag: tag, parent: drawer);
        foreach (SceneObject o in new[] { handle, drawer, cabinet }) o.AddComponent<MessageLog>().entries = journal;
        s.Face(Vector3.UnitZ);
        s.Steps(1);
        return (handle, journal);
    }

    [Fact]
    public void Use_sends_pick_up_then_activate_to_the_object_and_each_parent()
    {
        using var s = new KitScene();
        var (_, journal) = Cabinet(s, 2f);
        var prompt = s.World.CreateObject("Prompt").AddComponent<UIText>();
        s.Use.usePrompt = prompt;
        s.Steps(1);
        Assert.Equal("[F] Use", prompt.text);

        s.Press((p, v) => p.usePress = v);

        Assert.Equal(new[]
        {
            "Handle.PickUpItem", "Drawer.PickUpItem", "Cabinet.PickUpItem",
            "Handle.ActivateObject", "Drawer.ActivateObject", "Cabinet.ActivateObject",
        }, journal);
    }

    /// <summary>
    /// Out of reach, the journal stays empty. In reach but untagged, the object still gets
    /// CommandNPC up its chain, but neither a use message nor a prompt.
    /// </summary>
    public static TheoryData<float, string, string> Misses => new()
    {
        { 3.5f, "Usable", "" },                            // beyond the 3 m reach
        { 2f, "Untagged", "Handle.CommandNPC Drawer.CommandNPC Cabinet.CommandNPC" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Nothing_is_used_out_of_reach_or_without_the_tag(float distance, string tag, string expected)
    {
        using var s = new KitScene();
        var (_, journal) = Cabinet(s, distance, tag);
        var prompt = s.World.CreateObject("Prompt").AddComponent<UIText>();
        s.Use.usePrompt = prompt;
        s.Press((p, v) => p.usePress = v);
        Assert.Equal(expected, string.Join(" ", journal));
        Assert.Equal("", prompt.text);
    }

    [Fact]
    public void The_demo_usable_logs_its_name()
    {
        using var s = new KitScene();
        var (handle, _) = Cabinet(s, 2f);
        var logger = handle.AddComponent<UsableLogger>();
        s.Press((p, v) => p.usePress = v);
        // One press counts once, although it sends both PickUpItem and ActivateObject up the
        // chain.
        Assert.Equal(1, logger.timesUsed);
        Assert.True(s.World.Log.Contains("Used Handle"));
    }

    /// <summary>
    /// The two refusals are found in different places: NpcDeadBody sits on the parent of the part
    /// that is hit, LocationDamage on the part itself. Looking at the hit object alone would let
    /// the corpse's limb be carried.
    /// </summary>
    [Theory]
    [InlineData("crate", "[F] Pick up", true)]
    [InlineData("corpse", "", false)]       // a dead creature's limb, under its dead body
    [InlineData("body part", "", false)]    // a part that takes damage for a creature
    public void Loose_things_can_be_carried_but_no_part_of_a_creature(string kind, string prompt, bool carried)
    {
        using var s = new KitScene();
        SceneObject root = s.World.CreateObject("Thing");
        root.Position = new Vector3(0f, 1.9f, 2f);
        if (kind == "corpse") root.AddComponent<NpcDeadBody>().stayTime = 0f;
        SceneObject part = s.Box("Arm", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), parent: root);
        // Nothing supports the part, so without this it would fall out of the line of sight before
        // use is pressed.
        part.AddComponent<Rigidbody>().useGravity = false;
        if (kind == "body part") part.AddComponent<LocationDamage>();
        var text = s.World.CreateObject("Prompt").AddComponent<UIText>();
        s.Use.usePrompt = text;
        s.Face(Vector3.UnitZ);
        s.Steps(2);
        Assert.Equal(prompt, text.text);

        s.Press((p, v) => p.usePress = v);
        Assert.Equal(carried, s.Motor.holdingObject);
    }
}
