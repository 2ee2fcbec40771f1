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

/// <summary>The automatic player on a ferry across a pit: it rides until the ferry comes to rest, then walks on to the exit.</summary>
public sealed class AutoplayRidingTests
{
    [Theory]
    [InlineData(1.5f, false)]   // the ferry sets off as the player boards
    [InlineData(4f, false)]     // it waits a while at the near side first
    [InlineData(3f, true)]      // a marker leads to a spot mid-deck, which casts off a while after the player reaches it
    public void It_stands_still_aboard_until_the_ferry_has_crossed_and_then_walks_off(float departAfter, bool castOffSpot)
    {
        var s = new KitScene(withFloor: false);
        using (s)
        {
            s.Box("NearSide", new Vector3(0f, -0.1f, -3f), new Vector3(6f, 0.2f, 9f));
            s.Input.Enabled = true;
            s.PlayerObj.AddComponent<MouseLook>();
            Rigidbody root = s.PlayerObj.AddComponent<Rigidbody>();
            root.isKinematic = true;
            root.useGravity = false;
            // The near side ends at z = 1.5, the far side starts at z = 14; the pit between is 5 m deep.
            s.Box("FarSide", new Vector3(0f, -0.1f, 17f), new Vector3(6f, 0.2f, 6f));
            s.Box("PitFloor", new Vector3(0f, -5f, 8f), new Vector3(6f, 0.2f, 12f));
            SceneObject ferry = s.World.CreateObject("Ferry");
            ferry.Position = new Vector3(0f, -0.1f, 3f);
            ferry.AddComponent<Rigidbody>().isKinematic = true;
            s.Box("Deck", Vector3.Zero, new Vector3(3f, 0.2f, 3f), parent: ferry);
            SceneObject volume = s.Box("RideVolume", new Vector3(0f, 1.1f, 0f), new Vector3(2.9f, 1.8f, 2.9f), trigger: true, parent: ferry);
            PlatformAttach attach = volume.AddComponent<PlatformAttach>();
            attach.Player = s.PlayerObj;
            attach.FPSCamera = s.Camera;
            attach.PlayerBodyModel = s.PlayerObj;
            attach.ObjectToParent = ferry;
            SceneObject exit = s.Box("Exit", new Vector3(0f, 1f, 18f), new Vector3(2f, 2f, 2f), trigger: true);
            exit.AddComponent<ExitVolume>().delay = 60f;
            SceneObject spot = s.World.CreateObject("CastOff", ferry);
            SceneObject guide = s.World.CreateObject("FerryGuide");
            // Carried from the first touch at the deck's edge, the pilot must still walk on to the spot.
            if (castOffSpot) guide.AddComponent<MissionWaypoint>().target = spot;
            new SceneObject("Navigation").AddComponent<NavSurface>().Bake();
            AutoplayPilot pilot = AutoplayPilot.Attach(s.World);

            float boardedFor = 0f, boardedAt = -1f, lowest = float.PositiveInfinity;
            const float Dock = 12.4f;
            for (int i = 0; i < 60 * 30 && !exit.GetComponent<ExitVolume>()!.reached; i++)
            {
                bool aboard = castOffSpot ? Flat(s.PlayerObj.Position - spot.Position) < 1.2f || boardedFor > 0f : attach.IsCarrying;
                if (aboard && boardedAt < 0f) boardedAt = pilot.LevelSeconds;
                if (aboard) boardedFor += KitScene.Frame;
                if (aboard && guide.ActiveSelf) guide.SetActive(false);   // the spot hands the way on to the exit
                if (boardedFor > departAfter && ferry.Position.Z < Dock)
                    ferry.Position = new Vector3(0f, -0.1f, MathF.Min(Dock, ferry.Position.Z + 2f * KitScene.Frame));
                s.Steps(1);
                lowest = MathF.Min(lowest, s.PlayerObj.Position.Y);
            }
            Assert.True(boardedAt >= 0f && boardedAt < 5f, $"it boarded after {boardedAt:0.0} s");
            Assert.True(lowest > 0f, $"it fell into the pit (down to {lowest:0.0} m), heading for {pilot.Goal}");
            Assert.True(exit.GetComponent<ExitVolume>()!.reached, $"at {s.PlayerObj.Position} after {pilot.LevelSeconds:0.0} s, the ferry at {ferry.Position}, heading for {pilot.Goal}");
            Assert.False(attach.IsCarrying);
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
