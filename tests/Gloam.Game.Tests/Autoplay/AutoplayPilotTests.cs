/*
 * Runs the automatic player in small built scenes and checks where it goes and what it reports
 * when it cannot go on. Scene puts up the floor plan, bakes the navigation surface and attaches
 * the pilot, in that order; the tests then only let time pass and read Goal, Outcome and Report.
 * The last test builds its own scene, because it needs a marker and no exit.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Autoplay;
using Gloam.Game.Levels;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Autoplay;

/// <summary>The automatic player on small scenes: it drives the real input, and it says where it got stuck.</summary>
public sealed class AutoplayPilotTests
{
    private static (KitScene Scene, AutoplayPilot Pilot) Scene(bool walledIn)
    {
        var s = new KitScene();
        // The pilot writes the devices' input: the player reads it as it would the keyboard and mouse.
        s.Input.Enabled = true;
        s.PlayerObj.AddComponent<MouseLook>();
        if (walledIn)
        {
            // The four walls close a room of 12 by 8 m around the player, with the exit outside it
            // at z = 12. They are 3 m high, so there is no way over them.
            s.Box("WallN", new Vector3(0f, 1.5f, 4f), new Vector3(12f, 3f, 0.4f));
            s.Box("WallS", new Vector3(0f, 1.5f, -4f), new Vector3(12f, 3f, 0.4f));
            s.Box("WallE", new Vector3(6f, 1.5f, 0f), new Vector3(0.4f, 3f, 8f));
            s.Box("WallW", new Vector3(-6f, 1.5f, 0f), new Vector3(0.4f, 3f, 8f));
        }
        SceneObject exit = s.Box("Exit", new Vector3(0f, 1f, 12f), new Vector3(2f, 2f, 2f), trigger: true);
        // The delay is far longer than the 8 and 12 s the tests run, so what it holds back stays
        // out of them and reached can be read.
        exit.AddComponent<ExitVolume>().delay = 60f;
        // The bake must follow the last box, since the surface is made from the geometry standing
        // at that moment.
        new SceneObject("Navigation").AddComponent<NavSurface>().Bake();
        AutoplayPilot pilot = AutoplayPilot.Attach(s.World);
        pilot.stuckSeconds = 8f;
        return (s, pilot);
    }

    [Fact]
    public void It_walks_the_player_to_the_exit_through_the_input_it_writes()
    {
        (KitScene s, AutoplayPilot pilot) = Scene(walledIn: false);
        using (s)
        {
            s.Seconds(8f);
            // The exit's near face is at z = 11, so a player who touches it has his centre a
            // little short of that.
            Assert.True(s.PlayerObj.Position.Z > 10f, $"the player is at {s.PlayerObj.Position}, heading for {pilot.Goal}");
            Assert.Equal("exit Exit", pilot.Goal);
            Assert.True(s.World.Find("Exit")!.GetComponent<ExitVolume>()!.reached);
        }
    }

    [Fact]
    public void Walled_in_it_reports_being_stuck_with_the_place_and_the_time()
    {
        (KitScene s, AutoplayPilot pilot) = Scene(walledIn: true);
        using (s)
        {
            // Twelve seconds leave four beyond the stuckSeconds of 8 set in Scene, the same 8 that
            // the report has to quote below.
            s.Seconds(12f);
            Assert.True(pilot.Outcome == AutoplayOutcome.Stuck, $"{pilot.Outcome} at {s.PlayerObj.Position} after {pilot.LevelSeconds} s, heading for {pilot.Goal}");
            Assert.Matches(@"made no progress for 8 s at \(-?\d+\.\d, -?\d+\.\d, -?\d+\.\d\) after \d+\.\d s", pilot.Report);
            Assert.Contains("heading for exit Exit", pilot.Report, StringComparison.Ordinal);
        }
    }

    // A marker on a usable switch that never answers, and no exit: the pilot gives it up after its
    // tries, then, with nothing else to head for, goes back to it a few times before it is stuck.
    [Fact]
    public void A_marker_given_up_is_tried_again_when_nothing_else_is_left_and_only_a_few_times()
    {
        var s = new KitScene();
        using (s)
        {
            s.Input.Enabled = true;
            s.PlayerObj.AddComponent<MouseLook>();
            s.Box("Switch", new Vector3(0f, 1.2f, 5f), new Vector3(0.6f, 0.6f, 0.3f), tag: PlayerUse.UsableTag);
            SceneObject guide = s.World.CreateObject("Guide");
            guide.AddComponent<MissionWaypoint>().target = s.World.Find("Switch");
            new SceneObject("Navigation").AddComponent<NavSurface>().Bake();
            AutoplayPilot pilot = AutoplayPilot.Attach(s.World);
            pilot.stuckSeconds = 20f;

            int attempts = 0, idleSpells = 0;
            string last = "";
            // The goal is sampled every 0.1 s and counted only when it changes, so a long attempt
            // counts once. The 200 s limit ends the loop if the pilot never gives up.
            while (pilot.Outcome == AutoplayOutcome.Playing && pilot.LevelSeconds < 200f)
            {
                s.Seconds(0.1f);
                if (pilot.Goal == last) continue;
                if (pilot.Goal == "waypoint Switch") attempts++;
                else if (pilot.Goal.Length == 0 && attempts > 0) idleSpells++;
                last = pilot.Goal;
            }
            // The first attempt comes on top of the retries, and each attempt is followed by a
            // spell without a goal. With three retries that would be four of each, the last spell
            // ending in the stuck outcome.
            Assert.Equal(1 + AutoplayPilot.MaxRetries, attempts);
            Assert.Equal(1 + AutoplayPilot.MaxRetries, idleSpells);
            Assert.True(pilot.Outcome == AutoplayOutcome.Stuck, $"{pilot.Outcome} after {pilot.LevelSeconds} s, heading for '{pilot.Goal}'");
            Assert.Contains("found nothing to head for", pilot.Report, StringComparison.Ordinal);
        }
    }
}
