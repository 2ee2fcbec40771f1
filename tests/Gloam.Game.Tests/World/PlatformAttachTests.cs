/*
 * Tests PlatformAttach, which makes the player a child of a moving lift while he stands in its
 * trigger volume and frees him when he leaves. Build assembles scene, lift and volume, WalkOn
 * drives the player onto the deck through his input, and Drive moves the lift frame by frame. Most
 * tests go through those in that order, then check parents and world positions. The player's
 * camera and body model may be part of his own hierarchy or separate top-level objects, and both
 * layouts are covered.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>A moving platform carrying the player (built as the shipped player is: a kinematic root body) and letting him go.</summary>
public sealed class PlatformAttachTests
{
    /// <summary>
    /// Bundles what Build makes. The test that receives it owns the scene and disposes of it
    /// through its own using variable.
    /// </summary>
    private sealed class Ride
    {
        public required KitScene Scene;
        public required SceneObject Lift;
        public required PlatformAttach Attach;
        public required SceneObject Camera;
        public required SceneObject Body;
    }

    /// <summary>A 3 m lift, 0.2 m high, 3 m ahead of the player, with its ride volume on top.</summary>
    private static Ride Build(bool rigOutsideThePlayer = false)
    {
        var s = new KitScene();
        Rigidbody root = s.PlayerObj.AddComponent<Rigidbody>();
        root.isKinematic = true;
        root.useGravity = false;
        // By default the body model hangs under the player, as the scene's own camera does. In the
        // other layout both have no parent, so the platform has to take and release them itself.
        SceneObject body = s.World.CreateObject("Body", rigOutsideThePlayer ? null : s.PlayerObj);
        SceneObject camera = s.Camera;
        if (rigOutsideThePlayer)
        {
            camera = s.World.CreateObject("FPSCamera");
            camera.Position = s.PlayerObj.Position + new Vector3(0f, 0.9f, 0f);
            body.Position = s.PlayerObj.Position;
        }

        SceneObject lift = s.World.CreateObject("Lift");
        // With its centre at 0.1 the 0.2 m deck reaches from the ground to 0.2, low enough to walk
        // onto, and its near edge is at z = 1.5.
        lift.Position = new Vector3(0f, 0.1f, 3f);
        lift.AddComponent<Rigidbody>().isKinematic = true;
        s.Box("Deck", Vector3.Zero, new Vector3(3f, 0.2f, 3f), parent: lift);
        // In world space the volume spans heights 0.3 to 2.1, just above the deck, and ends 0.1 m
        // inside the deck's edges, so the player is picked up once he is over the deck.
        SceneObject volume = s.Box("RideVolume", new Vector3(0f, 1.1f, 0f), new Vector3(2.8f, 1.8f, 2.8f), trigger: true, parent: lift);
        PlatformAttach attach = volume.AddComponent<PlatformAttach>();
        attach.Player = s.PlayerObj;
        attach.FPSCamera = camera;
        attach.PlayerBodyModel = body;
        attach.ObjectToParent = lift;
        s.Steps(5);
        return new Ride { Scene = s, Lift = lift, Attach = attach, Camera = camera, Body = body };
    }

    private static void WalkOn(Ride r, float seconds)
    {
        r.Scene.Input.moveY = 1f;
        r.Scene.Seconds(seconds);
        r.Scene.Input.moveY = 0f;
        // The pause without input lets the player come to rest before a test records his place on
        // the deck.
        r.Scene.Seconds(0.3f);
    }

    private static void Drive(Ride r, Vector3 velocity, float seconds)
    {
        // Rounding rather than truncating keeps a float quotient just under a whole number from
        // losing a frame.
        int frames = (int)MathF.Round(seconds / KitScene.Frame);
        for (int i = 0; i < frames; i++)
        {
            // The lift is moved before the step, so the frame that follows sees it in its new
            // place.
            r.Lift.Position += velocity * KitScene.Frame;
            r.Scene.Steps(1);
        }
    }

    [Fact]
    public void The_player_who_steps_on_rides_along_and_is_let_go_at_the_top_level_where_he_steps_off()
    {
        Ride r = Build();
        using KitScene s = r.Scene;
        WalkOn(r, 0.6f);
        Assert.True(r.Attach.IsCarrying);
        Assert.Same(r.Lift, s.PlayerObj.Parent);
        Assert.Same(s.PlayerObj, r.Camera.Parent!.Parent);   // the rig stays the player's: camera and body ride with the root
        Assert.Same(s.PlayerObj, r.Body.Parent);

        // The offset from the lift is what has to hold during the ride; the lift itself travels 2
        // m in X and 0.5 m up.
        Vector3 onDeck = s.PlayerObj.Position - r.Lift.Position;
        Drive(r, new Vector3(1f, 0.25f, 0f), 2f);
        Assert.True(Vector3.Distance(onDeck, s.PlayerObj.Position - r.Lift.Position) < 0.05f, $"slid on the deck: {onDeck} then {s.PlayerObj.Position - r.Lift.Position}");
        Assert.True(s.Motor.grounded);

        s.Input.moveY = 1f;
        Vector3 last = s.PlayerObj.Position;
        // Walks until he is let go, for at most 100 frames. The position before the last step is
        // kept, so a jump at the moment of release would show.
        for (int i = 0; i < 100 && r.Attach.IsCarrying; i++)
        {
            last = s.PlayerObj.Position;
            s.Steps(1);
        }
        s.Input.moveY = 0f;
        Assert.False(r.Attach.IsCarrying);
        Assert.Null(s.PlayerObj.Parent);
        Assert.True(Vector3.Distance(last, s.PlayerObj.Position) < 0.2f, $"jumped from {last} to {s.PlayerObj.Position} on the way off");
        // He stepped off along Z, so X still holds the 2 m the lift carried him.
        Assert.Equal(2f, s.PlayerObj.Position.X, 1);

        Drive(r, new Vector3(-1f, 0f, 0f), 1f);
        Assert.Equal(2f, s.PlayerObj.Position.X, 1);   // left behind
        Assert.Equal(0, s.World.Log.Count(LogLevel.Warning) + s.World.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_camera_and_body_of_their_own_ride_as_children_and_return_to_the_top_level_in_place()
    {
        Ride r = Build(rigOutsideThePlayer: true);
        using KitScene s = r.Scene;
        WalkOn(r, 0.6f);
        Assert.Same(r.Lift, r.Camera.Parent);
        Assert.Same(r.Lift, r.Body.Parent);
        Vector3 cam = r.Camera.Position;
        Drive(r, new Vector3(0f, 0f, -0.5f), 1f);
        // Half a metre per second for one second moves the camera by -0.5 in Z, although nothing
        // but its parent moved.
        Assert.Equal(cam.Z - 0.5f, r.Camera.Position.Z, 2);

        cam = r.Camera.Position;
        Vector3 body = r.Body.Position;
        // Camera and body are children of the lift here, not of the player, so moving him leaves
        // them behind; release must then keep their world positions exactly.
        s.PlayerObj.Position += new Vector3(0f, 0f, 6f);   // off the lift at once
        s.Steps(2);
        Assert.Null(r.Camera.Parent);
        Assert.Null(r.Body.Parent);
        Assert.Null(s.PlayerObj.Parent);
        Assert.Equal(cam, r.Camera.Position);
        Assert.Equal(body, r.Body.Position);
    }

    [Fact]
    public void An_enemy_or_a_crate_in_the_volume_changes_nothing()
    {
        Ride r = Build();
        using KitScene s = r.Scene;
        SceneObject npc = s.World.CreateObject("Ghoul");
        // Both objects are put inside the volume from the start. The ghoul has a kinematic body
        // like the player's root, so being kinematic must not be enough to be carried.
        npc.Position = r.Lift.Position + new Vector3(0f, 1.1f, 0f);
        npc.AddComponent<CapsuleCollider>();
        npc.AddComponent<Rigidbody>().isKinematic = true;
        SceneObject crate = s.Box("Crate", r.Lift.Position + new Vector3(0.8f, 1.5f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        crate.AddComponent<Rigidbody>();
        s.Seconds(1f);
        Drive(r, new Vector3(1f, 0f, 0f), 1f);

        Assert.False(r.Attach.IsCarrying);
        Assert.Null(npc.Parent);
        Assert.Null(crate.Parent);
        Assert.Null(s.PlayerObj.Parent);
    }

    [Fact]
    public void Switching_the_platform_off_lets_the_player_go_first_and_he_stays_active()
    {
        Ride r = Build();
        using KitScene s = r.Scene;
        WalkOn(r, 0.6f);
        Assert.True(r.Attach.IsCarrying);

        r.Lift.SetActive(false);
        // Checked without a step in between: the release has to happen inside SetActive, or the
        // player would be switched off along with his parent.
        Assert.False(r.Attach.IsCarrying);
        Assert.Null(s.PlayerObj.Parent);
        Assert.True(s.PlayerObj.ActiveInHierarchy);
        Assert.True(s.Motor.IsActiveAndEnabled);
        s.Steps(5);

        r.Lift.SetActive(true);
        // He has not moved, so the volume must find him again without his walking in anew.
        s.Seconds(0.5f);
        Assert.True(r.Attach.IsCarrying);   // still standing in it: carried again
    }

    [Fact]
    public void A_platform_with_its_references_left_empty_says_so_once_and_carries_nobody()
    {
        using var s = new KitScene();
        SceneObject volume = s.Box("RideVolume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        PlatformAttach attach = volume.AddComponent<PlatformAttach>();
        // Just Player is set; the other three references must be named together in one message,
        // and a second of frames must not repeat it.
        attach.Player = s.PlayerObj;
        s.Seconds(1f);
        Assert.False(attach.IsCarrying);
        Assert.Null(s.PlayerObj.Parent);
        Assert.True(s.World.Log.Contains("PlatformAttach on 'RideVolume' has no FPSCamera, PlayerBodyModel, ObjectToParent set; it does nothing."));
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
    }
}
