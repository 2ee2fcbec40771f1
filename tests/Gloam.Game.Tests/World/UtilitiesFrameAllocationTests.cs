/*
 * Checks that a settled scene allocates no managed memory while it is stepped. The test adds ten
 * sets of rotating, following, flickering and timed objects, then a kinematic platform with a
 * volume that carries the player. Sixty warm-up steps come before the measurement, and the
 * carrying flag is asserted on both sides of it, so a zero cannot come from a ride that never
 * began or had ended.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

public sealed class UtilitiesFrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_spinners_movers_lamps_timers_and_a_carried_player_allocates_nothing()
    {
        using var s = new KitScene();
        for (int i = 0; i < 10; i++)
        {
            SceneObject hub = s.World.CreateObject("Hub");
            Rotator spin = hub.AddComponent<Rotator>();
            spin.speed = 45f;
            spin.ForwardY = spin.ReverseZ = true;
            SceneObject arm = s.World.CreateObject("Arm", hub);
            // One unit off its parent's origin, so the hub's turning can move the arm and give the
            // object glued to it somewhere to go.
            arm.LocalPosition = Vector3.UnitX;
            var glue = s.World.CreateObject("Glued").AddComponent<TeleportOrMoveObjectEveryFrame>();
            glue.objectToMove = glue.Host;
            glue.objectTarget = arm;

            SceneObject lamp = s.World.CreateObject("Lamp");
            lamp.AddComponent<Light>();
            LightFlicker flicker = lamp.AddComponent<LightFlicker>();
            flicker.lightElement = lamp;
            flicker.lightParticle = s.World.CreateObject("Glow", lamp).AddComponent<ParticleEmitter>();

            var timer = s.World.CreateObject("Timer").AddComponent<EventWithTimeDelay>();
            // Alternates between 0 and 1, so five timers have no delay and five have one.
            timer.waitTime = i % 2;
            var once = s.World.CreateObject("Once").AddComponent<EventWithTime>();
            once.waitTime = 1;
            s.World.Step(KitScene.Frame);
            timer.Enable();
            once.Enable();
        }

        SceneObject platform = s.World.CreateObject("Lift");
        platform.Position = new Vector3(0f, -0.1f, 0f);
        platform.AddComponent<Rigidbody>().isKinematic = true;
        s.Box("Deck", Vector3.Zero, new Vector3(3f, 0.2f, 3f), parent: platform);
        SceneObject volume = s.Box("RideVolume", new Vector3(0f, 1.1f, 0f), new Vector3(2.8f, 1.8f, 2.8f), trigger: true, parent: platform);
        PlatformAttach ride = volume.AddComponent<PlatformAttach>();
        ride.Player = s.PlayerObj;
        ride.FPSCamera = s.Camera;
        ride.PlayerBodyModel = s.PlayerObj;
        ride.ObjectToParent = platform;
        s.Steps(60);
        Assert.True(ride.IsCarrying);

        long least = Allocations.Least(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                // The platform is moved before each step, so the carrying code has real motion to
                // pass on. Three windows of 40 frames shift it 1.2 along X and 0.6 along Z.
                platform.Position += new Vector3(0.01f, 0f, 0.005f);
                s.Steps(1);
            }
        }, windows: 3);

        Assert.Equal(0, least);
        Assert.True(ride.IsCarrying);
    }
}
