/*
 * Runs the player's motor through small physics scenes: stances, jumps, ladders, water, leaning,
 * carrying and reloading. Each test builds its own KitScene, adds solid boxes or trigger volumes,
 * drives the input, steps the scene, then reads the motor's public state or the body's position.
 * Held keys are fields on s.Input that stay set until the test clears them, while s.Press works a
 * single key press through the setter it is given. The fakes at the end take the place of weapon
 * and inventory, and record what the motor asks of them.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

public class PlayerMotorTests
{
    /// <summary>The flags the weapons and creatures read, in one line so a table row shows them all.</summary>
    private static string Flags(PlayerMotor m) => string.Join(" ", new[]
    {
        m.moving ? "moving" : null, m.sprintActive ? "sprint" : null, m.crouched ? "crouched" : null,
        m.prone ? "prone" : null, m.grounded ? "grounded" : null, m.jumping ? "jumping" : null,
        m.lowerGunForSwim ? "swim" : null, m.holdingBreath ? "breath" : null, m.lowerGunForClimb ? "climb" : null,
        m.holdingObject ? "holding" : null, m.hideWeapon ? "hide" : null,
    }.Where(f => f != null));

    /// <summary>
    /// The second column must equal the output of Flags, so it names the raised flags in the order
    /// Flags joins them, and a flag left out is asserted to be down. "crouch and sprint" expects no
    /// "sprint", for instance, so the held key must not start a sprint from a crouch.
    /// </summary>
    public static TheoryData<string, string> States => new()
    {
        { "idle", "grounded" },
        { "walk", "moving grounded" },
        { "sprint", "moving sprint grounded" },
        { "sprint sideways", "moving grounded" },
        { "crouch", "crouched grounded" },
        { "crouch and sprint", "moving crouched grounded" },
        { "prone", "prone grounded" },
        { "jump", "jumping" },
        { "shallow water", "moving grounded swim" },
        { "deep water", "grounded swim breath" },   // standing on the bottom
        { "ladder", "moving climb hide" },   // the hands are on the rungs
        { "carry", "grounded holding hide" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_sets_its_flags(string state, string expected)
    {
        using var s = new KitScene();
        PlayerInput i = s.Input;
        s.Face(Vector3.UnitZ);
        switch (state)
        {
            case "walk": i.moveY = 1f; break;
            case "sprint": i.moveY = 1f; i.sprintHold = true; break;
            // Only moveX is set: the sprint key with sideways movement must give plain moving.
            case "sprint sideways": i.moveX = 1f; i.sprintHold = true; break;
            case "crouch": s.Press((p, v) => p.crouchPress = v); break;
            case "crouch and sprint": s.Press((p, v) => p.crouchPress = v); i.moveY = 1f; i.sprintHold = true; break;
            case "prone": s.Press((p, v) => p.pronePress = v); break;
            case "jump": s.Press((p, v) => p.jumpPress = v); break;
            case "shallow water":
                // Chest deep: the body's centre is under the surface, the eyes above it.
                s.Box("Pool", new Vector3(0f, 0.6f, 0f), new Vector3(30f, 1.2f, 30f), trigger: true, tag: "Water");
                i.moveY = 1f;
                break;
            case "deep water":
                // This pool reaches from the floor to 6 m, far above the eyes, so the breath flag
                // joins the swim flag. The shallow pool ends at 1.2 m and raises the swim flag
                // alone.
                s.Box("Pool", new Vector3(0f, 3f, 0f), new Vector3(8f, 6f, 8f), trigger: true, tag: "Water");
                break;
            case "ladder":
                // The volume spans z = -0.2 to 0.8, so a player standing at z = 0 is inside it
                // without having to walk there.
                s.Box("Ladder", new Vector3(0f, 3f, 0.3f), new Vector3(1f, 6f, 1f), trigger: true).AddComponent<Ladder>();
                i.moveY = 1f;
                break;
            case "carry":
                Crate(s);
                s.Steps(1);
                s.Press((p, v) => p.usePress = v);
                break;
        }
        // A jump is read after 5 steps, while the body is still in the air; the other states get
        // 15 steps to settle.
        s.Steps(state == "jump" ? 5 : 15);
        Assert.Equal(expected, Flags(s.Motor));
    }

    [Fact]
    public void Climbing_hides_the_weapon_and_leaving_the_ladder_gives_it_back()
    {
        using var s = new KitScene();
        s.Face(Vector3.UnitZ);
        SceneObject ladder = s.Box("Ladder", new Vector3(0f, 3f, 0.3f), new Vector3(1f, 6f, 1f), trigger: true);
        ladder.AddComponent<Ladder>();
        // No movement key is down here: being inside the volume is enough to start climbing.
        s.Steps(5);
        Assert.True(s.Motor.climbing && s.Motor.hideWeapon);
        // The ladder vanishes around a player who has not moved, so the motor has to let go
        // without the body ever leaving the volume by itself.
        s.World.Destroy(ladder);
        s.Steps(5);
        Assert.False(s.Motor.climbing || s.Motor.hideWeapon);
    }

    /// <summary>A crate on a pedestal, at eye height 1.5 m ahead.</summary>
    private static SceneObject Crate(KitScene s)
    {
        // The pedestal's top is at 0.82 + 0.82 = 1.64 m and the crate's underside at 1.9 - 0.25 =
        // 1.65 m, so the two start 1 cm apart and do not overlap.
        s.Box("Pedestal", new Vector3(0f, 0.82f, 1.5f), new Vector3(0.8f, 1.64f, 0.8f));
        SceneObject crate = s.Box("Crate", new Vector3(0f, 1.9f, 1.5f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>().mass = 5f;
        return crate;
    }

    /// <summary>
    /// The ladder's volume overlaps the platform's edge, so touching it cannot be the whole test
    /// for climbing: standing on the platform has to win over the contact, and walking backwards
    /// off the rim has to start the climb again.
    /// </summary>
    [Fact]
    public void Standing_at_the_top_of_a_ladder_gives_the_weapon_back_though_the_ladder_reaches_above_the_rim()
    {
        using var s = new KitScene();
        // A 3 m platform from z = 1 on, its ladder's volume reaching 0.7 m above the rim, as the test level's tower.
        s.Box("Platform", new Vector3(0f, 1.5f, 3f), new Vector3(4f, 3f, 4f));
        s.Box("Ladder", new Vector3(0f, 1.8f, 0.6f), new Vector3(1.2f, 3.8f, 0.9f), trigger: true).AddComponent<Ladder>();
        s.Face(Vector3.UnitZ);
        s.PlayerObj.Position = new Vector3(0f, 1f, -0.5f);
        s.Input.moveY = 1f;
        bool climbed = false;
        // Ends once the player stands on the platform. The position is the middle of a 2 m body,
        // about 4 m up when the feet are at 3 m, so 3.5 m cannot be mistaken for the ground. The
        // 300 steps only bound a climb that fails.
        for (int i = 0; i < 300 && !(s.Motor.grounded && s.PlayerObj.Position.Y > 3.5f); i++)
        {
            s.Steps(1);
            climbed |= s.Motor.climbing && s.Motor.hideWeapon;
        }
        Assert.True(climbed);
        s.Input.moveY = 0f;
        // Back at the rim, the body still in the ladder's volume.
        s.PlayerObj.Position = new Vector3(0f, s.PlayerObj.Position.Y, 1.3f);
        // The volume ends at z = 0.6 + 0.45 = 1.05, only 0.25 m from the body's axis at z = 1.3.
        s.Steps(10);
        Assert.True(s.Motor.grounded);
        Assert.False(s.Motor.climbing);
        Assert.False(s.Motor.hideWeapon);

        // Stepping back onto the rungs takes the hands again.
        s.Input.moveY = -1f;
        s.Seconds(0.6f);
        Assert.True(s.Motor.climbing);
    }

    [Theory]
    [InlineData(1.1f, true)]    // the arena's low wall: waist high
    [InlineData(1.6f, false)]   // a wall is still a wall
    public void A_running_jump_clears_a_waist_high_wall(float height, bool clears)
    {
        using var s = new KitScene();
        // Placing the centre at half the height rests the wall on y = 0 whatever its height; its
        // faces are at z = 2.8 and 3.2.
        s.Box("Wall", new Vector3(0f, height * 0.5f, 3f), new Vector3(6f, height, 0.4f));
        s.Face(Vector3.UnitZ);
        s.Input.moveY = 1f;
        // Walks up to 0.7 m before the near face, so that both heights are jumped from the same
        // place. Forward stays held through the jump.
        for (int i = 0; i < 200 && s.PlayerObj.Position.Z < 2.1f; i++) s.Steps(1);
        s.Press((p, v) => p.jumpPress = v);
        s.Seconds(1.5f);
        // Past z = 3.5 the body's centre is beyond the far face at 3.2; a player stopped by the
        // wall remains on the near side.
        Assert.Equal(clears, s.PlayerObj.Position.Z > 3.5f);
    }

    [Fact]
    public void Crouch_and_prone_reshape_the_capsule_and_lower_the_view_and_rising_waits_for_the_view()
    {
        using var s = new KitScene();
        CharacterController cc = s.PlayerObj.GetComponent<CharacterController>()!;
        CapsuleCollider body = s.PlayerObj.GetComponent<CapsuleCollider>()!;
        s.Press((p, v) => p.crouchPress = v);
        // The centre drops as the capsule shrinks, so the feet stay where they were: the bottom is
        // at -0.345 - 0.65 = -0.995, against -1 for the standing 2 m capsule. Changing one value
        // without the other would lift the body or sink it into the floor.
        Assert.Equal((1.3f, new Vector3(0f, -0.345f, 0f)), (cc.height, cc.center));
        Assert.Equal(1.3f, body.height);
        // The height lost to the crouch: 1.3 - 2 = -0.7.
        Assert.Equal(-0.7f, s.Motor.playerHeightMod, 3);
        s.Seconds(0.5f);
        Assert.True(s.Motor.midPos < 0.3f);

        // Prone is pressed while still crouched, and must replace the crouch, since the two flags
        // exclude each other.
        s.Press((p, v) => p.pronePress = v);
        Assert.True(s.Motor.prone);
        Assert.False(s.Motor.crouched);
        Assert.False(s.Motor.proneRisen);
        // The capsule regains its full size with the key press, but the view climbs over time.
        // proneRisen reports the view, so it turns true later than the capsule changes.
        s.Press((p, v) => p.pronePress = v);
        Assert.Equal((2f, Vector3.Zero), (cc.height, cc.center));
        Assert.False(s.Motor.proneRisen);   // still getting up
        s.Seconds(0.8f);
        Assert.True(s.Motor.proneRisen);
        Assert.Equal(s.Motor.standingCamHeight, s.Motor.midPos, 1);
    }

    [Fact]
    public void A_low_ceiling_keeps_the_player_crouched()
    {
        using var s = new KitScene();
        // The underside is at 1.75 - 0.1 = 1.65 m: room for the crouched 1.3 m, not for the
        // standing 2 m. The second crouch press must therefore be refused.
        s.Box("Ceiling", new Vector3(0f, 1.75f, 0f), new Vector3(6f, 0.2f, 6f));
        s.Press((p, v) => p.crouchPress = v);
        s.Seconds(0.3f);
        s.Press((p, v) => p.crouchPress = v);
        Assert.True(s.Motor.crouched);
    }

    /// <summary>
    /// The undersides are chosen around the stance heights of 1.3 m crouched and 2 m standing: 1.15
    /// admits neither, 1.5 admits the crouch only, and 2.6 admits both. Jump is listed because it
    /// also serves as a key for getting up.
    /// </summary>
    public static TheoryData<float, string, string, string> LowRoofs => new()
    {
        // roof's underside, stance under it, key pressed, stance after
        { 1.15f, "prone", "prone", "prone" },      // a crawl space: nothing else fits
        { 1.15f, "prone", "crouch", "prone" },
        { 1.15f, "prone", "jump", "prone" },
        { 1.5f, "prone", "prone", "crouched" },    // room to kneel, not to stand
        { 1.5f, "prone", "jump", "crouched" },
        { 1.5f, "crouched", "crouch", "crouched" },
        { 1.5f, "crouched", "jump", "crouched" },
        { 2.6f, "prone", "prone", "standing" },
    };

    [Theory]
    [MemberData(nameof(LowRoofs))]
    public void Getting_up_under_a_low_roof_stops_at_the_highest_stance_that_fits(float underside, string stance, string key, string expected)
    {
        using var s = new KitScene();
        // The slab is 0.3 m thick, so adding half of that puts its lower face exactly at the given
        // height. It covers z = 1.5 to 4.5, which leaves the start in the open to take the stance.
        s.Box("Roof", new Vector3(0f, underside + 0.15f, 3f), new Vector3(3f, 0.3f, 3f));
        s.Face(Vector3.UnitZ);
        s.Press((p, v) => { if (stance == "prone") p.pronePress = v; else p.crouchPress = v; });
        s.Seconds(0.3f);
        s.Input.moveY = 1f;   // crawl in to the middle of the roof
        // Crawling gets twice the time of the crouched walk to reach the same spot.
        s.Seconds(stance == "prone" ? 3.2f : 1.6f);
        s.Input.moveY = 0f;
        s.Steps(2);
        // Guards the setup: if movement speeds change and the player stops elsewhere, the test
        // fails here and not with a misleading stance.
        Assert.InRange(s.PlayerObj.Position.Z, 2.5f, 3.5f);

        s.Press((p, v) =>
        {
            if (key == "prone") p.pronePress = v;
            else if (key == "crouch") p.crouchPress = v;
            else p.jumpPress = v;
        });
        s.Seconds(0.5f);
        Assert.Equal(expected, s.Motor.prone ? "prone" : s.Motor.crouched ? "crouched" : "standing");
        float top = s.PlayerObj.Position.Y + s.Motor.controller!.center.Y + s.Motor.BodyHeight * 0.5f;
        // The flags alone could be right while the capsule pokes through the roof, so its top is
        // checked too, with 2 cm of tolerance. The 2.6 m row is exempt through the second
        // condition.
        Assert.True(top <= underside + 0.02f || underside > 2.2f, $"the body reaches {top} m, through the roof at {underside} m");
    }

    [Fact]
    public void Standing_up_at_a_roofs_edge_is_refused_while_part_of_the_head_is_under_it()
    {
        using var s = new KitScene();
        s.Box("Roof", new Vector3(0f, 1.3f, 3f), new Vector3(3f, 0.3f, 3f));
        s.Press((p, v) => p.crouchPress = v);
        s.Seconds(0.3f);
        // Kneeling with the front of the head a few centimetres under the roof's edge at z = 1.5.
        s.PlayerObj.Position = new Vector3(0f, s.PlayerObj.Position.Y, 1.3f);
        // The body's axis is 0.2 m short of the edge, so a check straight up from the centre would
        // find free space. The room for standing has to be measured over the body's width.
        s.Steps(2);
        s.Press((p, v) => p.crouchPress = v);
        s.Seconds(0.3f);
        Assert.True(s.Motor.crouched);
    }

    /// <summary>
    /// Left is negative and right positive, both in leanAmt and in the local X of leanObj. Changing
    /// sides gets longer, 0.8 s against 0.6 s, because it crosses the whole range from -1 to 1.
    /// </summary>
    [Fact]
    public void Leaning_moves_the_lean_object_sideways_with_a_signed_amount()
    {
        using var s = new KitScene();
        s.Input.leanLeftHold = true;
        s.Seconds(0.6f);
        Assert.InRange(s.Motor.leanAmt, -1f, -0.9f);
        Assert.True(s.Motor.leanObj!.LocalPosition.X < -0.4f);
        s.Input.leanLeftHold = false;
        s.Input.leanRightHold = true;
        s.Seconds(0.8f);
        Assert.InRange(s.Motor.leanAmt, 0.9f, 1f);
    }

    [Fact]
    public void The_jump_sound_plays_only_while_switched_on()
    {
        using var s = new KitScene();
        var src = s.PlayerObj.AddComponent<Gloam.Engine.Audio.AudioSource>();
        s.Motor.footAudio = src;
        // 44100 samples at 44100 Hz make a clip of one second, long enough to be still playing
        // when the assertion right after the press looks at it.
        s.Motor.jumpSnd = Gloam.Engine.Audio.AudioClip.FromMono("jump", 44100, new float[44100]);
        s.Motor.SetJumpSound(false);
        s.Press((p, v) => p.jumpPress = v);
        Assert.False(src.IsPlaying);
        // Time for the silent jump to land before the next one is asked for.
        s.Seconds(1.5f);
        s.Motor.SetJumpSound(true);
        s.Press((p, v) => p.jumpPress = v);
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// With sprintReload off, a reload that the weapon accepts cancels the sprint, and cancelSprint
    /// holds it off while the key stays down. With sprintReload on, the sprint continues and the
    /// weapon is not asked.
    /// </summary>
    [Fact]
    public void A_reload_pressed_while_sprinting_asks_the_weapon_and_a_started_reload_ends_the_sprint()
    {
        using var s = new KitScene();
        var inventory = s.PlayerObj.AddComponent<FakeInventory>();
        s.Motor.weaponInventoryComponent = inventory;
        s.Input.moveY = 1f;
        s.Input.sprintHold = true;
        s.Seconds(0.2f);
        Assert.True(s.Motor.sprintActive);
        s.Press((p, v) => p.reloadPress = v);
        // A single press leads to two questions to the weapon; the fake answers true to both.
        Assert.Equal(2, inventory.weapon.reloadChecks);
        Assert.False(s.Motor.sprintActive);
        Assert.True(s.Motor.cancelSprint);
        s.Seconds(0.2f);
        Assert.False(s.Motor.sprintActive);   // held on: the sprint stays cancelled until the key is let go

        // A step with the key up clears the cancelled sprint, so that holding it again can start a
        // new one.
        s.Input.sprintHold = false;
        s.Steps(1);
        s.Input.sprintHold = true;
        s.Motor.sprintReload = true;
        s.Seconds(0.2f);
        s.Press((p, v) => p.reloadPress = v);
        Assert.True(s.Motor.sprintActive);
        // Still 2 from the first half: this press added no question.
        Assert.Equal(2, inventory.weapon.reloadChecks);
    }

    [Fact]
    public void Dropping_a_carried_object_records_the_time_and_picking_up_cancels_a_pull()
    {
        using var s = new KitScene();
        var inventory = s.PlayerObj.AddComponent<FakeInventory>();
        s.Motor.weaponInventoryComponent = inventory;
        s.Face(Vector3.UnitZ);
        SceneObject crate = Crate(s);
        s.Steps(1);
        s.Press((p, v) => p.usePress = v);
        Assert.True(s.Motor.holdingObject);
        Assert.Equal(new[] { "CancelWeaponPull(True)" }, inventory.weapon.calls);
        s.Seconds(0.5f);
        // The carried crate is drawn to a point 1.6 m in front of the camera, and may be up to 0.3
        // m off it after half a second.
        Assert.InRange(Vector3.Distance(crate.Position, s.Camera.Position + Vector3.UnitZ * 1.6f), 0f, 0.3f);
        s.Press((p, v) => p.usePress = v);
        Assert.False(s.Motor.holdingObject);
        // Compared without tolerance, so the drop must be stamped with the time that is still
        // current when Press returns.
        Assert.Equal(s.World.Time.Now, s.Motor.lastDropTime);
    }
}

public sealed class FakeWeapon : IPlayerWeapon
{
    public int reloadChecks;
    public readonly List<string> calls = new();

    /// <summary>
    /// Answering true makes the motor treat each question as a reload that has started, which is
    /// what ends the sprint.
    /// </summary>
    public bool CheckForReload()
    {
        reloadChecks++;
        return true;
    }

    /// <summary>
    /// The argument is written into the entry, so a test can check both that the call came and that
    /// it carried True.
    /// </summary>
    public void CancelWeaponPull(bool neutralAnim) => calls.Add($"CancelWeaponPull({neutralAnim})");
}

public sealed class FakeInventory : Gloam.Engine.Core.Component, IPlayerWeaponInventory
{
    public FakeWeapon weapon = new();
    public int grenadeRetakes;

    public IPlayerWeapon? CurrentWeapon => weapon;

    /// <summary>
    /// An iterator: calling it runs nothing, and the counter rises only when the caller resumes it
    /// after the 0.1 s wait.
    /// </summary>
    public IEnumerator<Gloam.Engine.Core.Wait> RetakeGrenadeButton()
    {
        yield return Gloam.Engine.Core.Wait.Seconds(0.1);
        grenadeRetakes++;
    }
}
