/*
 * Runs the shipped "kit_test" and "ai_arena" scenes frame by frame and checks their scripted
 * props: raft, barrels, crates, fan, cameras, boss reward, alarm and steam. Load builds a fresh
 * world for each test, and Player finds the player and switches his input component off so that
 * the test can drive him. Look aims the view and TapAt clicks where a world point appears on
 * screen, so a frame has to run between them for the camera to turn. Results are read from object
 * state, root counts and the log.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Ai;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>The scripted props of the shipped levels, played headless where a player meets them.</summary>
public sealed class ShippedUtilitiesTests
{
    /// <summary>
    /// Fifty frames make a second, so a loop of 150 steps covers 3 s and one of 1500 covers 30 s.
    /// </summary>
    private const float Frame = 0.02f;

    private static World Load(string scene)
    {
        var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "shipped-content"));
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow(scene).Ok);
        // Only this scene has its opening skipped; the arena is played from its first frame.
        if (scene == "kit_test") OpeningSkip.Skip(w);
        return w;
    }

    private static FirstPersonPlayer Player(World w)
    {
        // Some tests drop the result and call this only to switch the input off.
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        player.InputComponent!.Enabled = false;
        return player;
    }

    /// <summary>
    /// Stricter than the error counts that end the other tests, since a single warning fails it
    /// too.
    /// </summary>
    private static void Quiet(World w) => Assert.Equal(0, w.Log.Count(LogLevel.Warning) + w.Log.Count(LogLevel.Error));

    private static void Look(FirstPersonPlayer player, Vector3 at)
    {
        // Yaw is measured from +Z towards +X, so an offset of (1, 0, 0) gives yaw 90 and pitch 0.
        // The offset starts at the camera, not at the player's body, because the click ray depends
        // on where the camera stands.
        Vector3 d = at - Camera.FindMain(player.Host.World!)!.Host.Position;
        player.MouseLookComponent!.SetView(MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg, MathF.Asin(d.Y / d.Length()) * Maths.Rad2Deg);
    }

    /// <summary>The left button goes down on the window point where <paramref name="at"/> shows.</summary>
    private static void TapAt(World w, Vector3 at)
    {
        // The projection uses the camera as it is now, so the point must already be in view. The
        // frame run at the end is the one in which the click is handled: a wooden barrel is burst
        // as soon as this returns.
        Vector3 screen = Camera.FindMain(w)!.WorldToScreenPoint(at);
        w.Input.PointerPosition = new Vector2(screen.X, screen.Y);
        w.Input.SetMouseButton(MouseButton.Left);
        w.Step(Frame);
    }

    private static int CountRoots(World w, string name)
    {
        // Looks at top-level objects only, so a child with the same name is not counted.
        int n = 0;
        foreach (SceneObject o in w.Roots)
            if (o.Name == name) n++;
        return n;
    }

    [Fact]
    public void The_kit_level_clears_its_blockout_stacks_its_crates_and_runs_its_fan_camera_lamp_and_hint()
    {
        using World w = Load("kit_test");
        FirstPersonPlayer player = Player(w);
        // The blockout markers are gone after a single frame, by which time the twelve crates
        // stand in their place.
        w.Step(Frame);
        Assert.Null(w.Find("RaftPath"));
        Assert.Null(w.Find("CrateStackSpace"));
        Assert.Null(w.Find("FanSpot"));
        Assert.Equal(12, CountRoots(w, "StackCrate"));
        Assert.True(w.Find("Hint")!.ActiveInHierarchy);
        Rigidbody raft = w.Find("PoolRaft")!.GetComponent<Rigidbody>()!;
        Assert.True(raft.isKinematic && raft.interpolation);

        SceneObject blades = w.Find("WallFan")!.FindChild("Blades")!;
        SceneObject lamp = w.Find("LampFlicker")!;
        Light light = lamp.GetComponent<Light>()!;
        // The flags gather over 3 s because the light may be in either state on any one frame. The
        // intensity is compared exactly: it has to reach both 0 and 2, not just change.
        bool sawOff = false, sawOn = false;
        for (int i = 0; i < 150; i++)
        {
            w.Step(Frame);
            sawOff |= light.intensity == 0f;
            sawOn |= light.intensity == 2f;
        }
        Assert.True(sawOff && sawOn, "the lamp never flickered");
        Assert.True(Maths.Angle(Quaternion.Identity, blades.LocalRotation) > 10f);
        // Exact equality holds the raft to its arm in the same frame; a raft trailing by one frame
        // would fail here.
        Assert.Equal(w.Find("PoolRaftArm")!.Position, raft.Host.Position);
        SceneObject cam = w.Find("SecurityCam")!;
        // A dot product of unit vectors above 0.999 means that the camera points within about 2.6
        // degrees of the player.
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(player.Host.Position - cam.Position)) > 0.999f);
        // Counted again after 3 s, so a stack that falls apart and loses crates is noticed.
        Assert.Equal(12, CountRoots(w, "StackCrate"));

        // The cinema camera stands where it always stood, now on a dolly the X key moves it in on.
        SceneObject cinema = w.Find("CinemaView")!;
        cinema.GetComponent<CinemaViewToggle>()!.ShowCinemaView();
        w.Step(Frame);
        SceneObject camera = w.Find("CinemaCamera")!;
        Assert.True(Vector3.Distance(new Vector3(14f, 6f, -14f), camera.Position) < 1e-3f, $"{camera.Position}");
        Assert.True(Maths.Angle(Maths.Euler(22f, -40f, 0f), camera.Rotation) < 0.05f);
        // The key is set before each of 50 frames, one second in all, and the camera must travel
        // about 1.5 m from its start.
        for (int i = 0; i < 50; i++)
        {
            w.Input.SetKey(Key.X);
            w.Step(Frame);
        }
        Assert.InRange(Vector3.Distance(new Vector3(14f, 6f, -14f), camera.Position), 1.4f, 1.6f);
        cinema.GetComponent<CinemaViewToggle>()!.ShowPlayerView();

        // The hint was seen at the start; about 14 s of play have passed when this ends, and both
        // the hint and its timer must be gone.
        w.Run(10f, Frame);
        Assert.Null(w.Find("Hint"));
        Assert.Null(w.Find("HintTimer"));
        Quiet(w);
    }

    [Fact]
    public void The_raft_carries_the_player_round_the_pool_and_lets_him_off_on_the_far_side()
    {
        using World w = Load("kit_test");
        FirstPersonPlayer player = Player(w);
        PlayerInput input = player.InputComponent!;
        SceneObject raft = w.Find("PoolRaft")!;
        PlatformAttach ride = raft.GetComponentInChildren<PlatformAttach>()!;
        Vector3 boarding = SceneMarkers.At(w, "Marker Raft Boarding");
        player.Host.Position = boarding;
        // Yaw 90 faces +X, so walking forward leads east onto the raft, and later east again off
        // it.
        player.MouseLookComponent!.SetView(90f, 0f);
        // The wait is capped at 30 s. If the raft never comes, the loop just ends and the boarding
        // check below fails with both positions in its message.
        for (int i = 0; i < 1500 && raft.Position.X > 7.6f; i++) w.Step(Frame);   // till it comes by the west edge

        input.moveY = 1f;
        w.Run(0.5f, Frame);
        input.moveY = 0f;
        // Half a second without input lets him come to rest, so the offset taken below is not
        // disturbed by his own walking.
        w.Run(0.5f, Frame);
        Assert.True(ride.IsCarrying, $"not on the raft at {player.Host.Position}, the raft at {raft.Position}");
        Assert.Same(raft, player.Host.Parent);

        // Two measures are needed: his offset from the raft may change by less than 5 cm, while
        // his place in the world must change by more than 1.5 m. Either alone would pass if both
        // raft and player stood still, or if he slid along by himself.
        Vector3 aboard = player.Host.Position - raft.Position;
        Vector3 from = player.Host.Position;
        w.Run(4f, Frame);
        Assert.True(Vector3.Distance(aboard, player.Host.Position - raft.Position) < 0.05f);
        Assert.True(Vector3.Distance(from, player.Host.Position) > 1.5f, "the raft did not carry him");
        Assert.True(player.playerMotorComponent!.grounded);
        Assert.False(player.playerMotorComponent.swimming);

        for (int i = 0; i < 1500 && raft.Position.X < 10.4f; i++) w.Step(Frame);   // round to the east edge
        input.moveY = 1f;
        w.Run(1f, Frame);
        input.moveY = 0f;
        w.Run(0.3f, Frame);
        // Stepping off must end the ride and clear the parent, or the raft would go on moving him
        // from the shore.
        Assert.False(ride.IsCarrying);
        Assert.Null(player.Host.Parent);
        Assert.True(player.Host.Position.X > 12.2f, $"still over the pool at {player.Host.Position}");
        Assert.True(player.playerMotorComponent.grounded);
        Quiet(w);
    }

    [Fact]
    public void A_tapped_fuel_barrel_by_the_pool_sets_off_its_neighbours_hurts_the_player_and_knocks_the_crates()
    {
        using World w = Load("kit_test");
        FirstPersonPlayer player = Player(w);
        w.Step(Frame);
        SceneObject click = w.Find("ClickBarrel")!;
        DestroyOnHit west = w.Find("ImpactBarrelWest")!.GetComponent<DestroyOnHit>()!;
        DestroyOnHit east = w.Find("ImpactBarrelEast")!.GetComponent<DestroyOnHit>()!;
        // Places are noted before the blast, because the distance moved is measured against them
        // afterwards.
        var crates = new List<(SceneObject Crate, Vector3 At)>();
        foreach (SceneObject o in w.Roots)
            if (o.Name == "StackCrate") crates.Add((o, o.Position));
        // About 4.44 m from the tapped barrel, just inside the 5 m over which a blast falls off,
        // so he is hurt and lives.
        player.Host.Position = click.Position + new Vector3(0f, 0.6f, -4.4f);
        w.Run(0.5f, Frame);
        Look(player, click.Position);
        w.Step(Frame);

        // The pieces fly on the world's random numbers, and whether they reach both neighbours
        // depends on the draws: start them from a known point, whatever the level drew before.
        w.Random.Reseed(10);
        TapAt(w, click.Position);
        w.Run(1.5f, Frame);

        Assert.True(click.IsDestroyed);
        Assert.True(west.swapped && east.swapped, $"west {west.swapped}, east {east.swapped}");
        // One set of pieces for each of the three barrels shows that the neighbours went off too.
        Assert.Equal(3, CountRoots(w, "BarrelPieces"));
        Assert.InRange(player.hitPoints, 1f, 99f);   // three blasts, each falling off over its 5 m
        float moved = 0f;
        // Crates destroyed meanwhile are passed over; one surviving crate moved by more than 0.2 m
        // is enough.
        foreach ((SceneObject crate, Vector3 at) in crates)
            if (crate.Alive()) moved = MathF.Max(moved, Vector3.Distance(at, crate.Position));
        Assert.True(moved > 0.2f, $"the crates moved at most {moved} m");
        // The pieces are temporary: about 7.5 s after the tap none may be left.
        w.Run(6f, Frame);
        Assert.Equal(0, CountRoots(w, "BarrelPieces"));
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_tapped_wooden_barrel_bursts_into_staves_and_a_crate_in_the_pool_is_removed()
    {
        using World w = Load("kit_test");
        FirstPersonPlayer player = Player(w);
        w.Step(Frame);
        BreakBarrel barrel = w.Find("BurstBarrelA")!.GetComponent<BreakBarrel>()!;
        player.Host.Position = barrel.Host.Position + new Vector3(2.5f, 1.05f, 2.5f);
        w.Run(0.5f, Frame);
        // The barrel is aimed at 0.45 m above its position, and the same point serves as the
        // centre from which the staves' flight is measured.
        Vector3 middle = barrel.Host.Position + new Vector3(0f, 0.45f, 0f);
        Look(player, middle);
        w.Step(Frame);
        TapAt(w, middle);
        Assert.True(barrel.IsBurst);
        w.Run(1f, Frame);
        // Only the farthest stave has to pass 1 m, as some may drop close by.
        float far = 0f;
        foreach (SceneObject stave in barrel.BarrelChunks!.Children)
            far = MathF.Max(far, Vector3.Distance(stave.Position, middle));
        Assert.True(far > 1f, $"the staves stayed within {far} m");

        SceneObject crate = null!;
        // Each match overwrites the one before, so the last crate in root order is taken.
        foreach (SceneObject o in w.Roots)
            if (o.Name == "StackCrate") crate = o;
        crate.Position = new Vector3(6.6f, 0.5f, 6.6f);   // knocked into the pool, clear of the raft: it sinks below the floor and goes
        w.Run(3f, Frame);
        Assert.True(crate.IsDestroyed);
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_arena_boss_at_half_health_lights_its_rage_lamp_and_brings_up_a_medkit_once()
    {
        using World w = Load("ai_arena");
        Player(w);
        w.Step(Frame);
        NpcHealth boss = w.FindComponents<AI>().Find(a => a.Host.Name == "GhoulBrawler")!.NpcHealthComponent!;
        SceneObject reward = w.Find("HealthReward")!;
        SceneObject spot = w.Find("RewardSpot")!;
        // The lamp starts switched off, so the search must include inactive objects.
        SceneObject lamp = w.FindComponents<Light>(includeInactive: true).Find(l => l.Host.Name == "BossRageLamp")!.Host;
        w.Run(1f, Frame);
        Assert.False(lamp.ActiveSelf);
        // Until it is earned, the medkit waits out of reach below the floor.
        Assert.True(reward.Position.Y < -1f);

        boss.ApplyDamage(40f, Vector3.UnitZ, boss.Host.Position - Vector3.UnitZ, null, true, false, null, 0f);
        w.Run(0.5f, Frame);
        Assert.False(lamp.ActiveSelf);   // 50 of 90 left: more than half

        // This leaves 40 of 90, under the half of 45, and one frame is enough for the lamp and the
        // medkit to react.
        boss.ApplyDamage(10f, Vector3.UnitZ, boss.Host.Position - Vector3.UnitZ, null, true, false, null, 0f);
        w.Step(Frame);
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(spot.Position, reward.Position);
        Assert.Null(w.Find("BossHalfHealth"));   // it switched itself off
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_guard_who_spots_a_target_sounds_the_alarm_three_seconds_later_and_the_steam_vents_every_two()
    {
        using World w = Load("ai_arena");
        Player(w);
        w.Step(Frame);
        AI guard = w.FindComponents<AI>().Find(a => a.Host.Name == "MarksmanGuard")!;
        SceneObject siren = w.FindComponents<LightFlicker>(includeInactive: true).Find(l => l.Host.Name == "AlarmSiren")!.Host;
        ParticleEmitter steam = w.Find("SteamVent")!.GetComponent<ParticleEmitter>()!;
        EventWithTime alarm = w.Find("AlarmTimer")!.GetComponent<EventWithTime>()!;
        int fired = 0;
        // The listener is added beside whatever the scene has hooked up, so the count shows how
        // often the timer fired without changing what it does.
        alarm.TimedEvent.AddListener(() => fired++);
        int vented = 0;
        w.Find("SteamTimer")!.GetComponent<EventWithTimeDelay>()!.TimedEvent.AddListener(() => vented++);
        w.Run(1f, Frame);

        // Setting the flag by hand stands for the guard seeing someone, which makes the moment
        // exact.
        guard.targetVisible = true;
        w.Step(Frame);
        Assert.Null(w.Find("AlarmWatch"));   // one call: the watch switched itself off
        // Checks on both sides of the 3 s wait: at 2.8 s the siren is off, at 3.2 s it is on and
        // the timer has fired once.
        w.Run(2.8f, Frame);
        Assert.False(siren.ActiveSelf);
        w.Run(0.4f, Frame);
        Assert.True(siren.ActiveSelf);
        Assert.Equal(1, fired);
        Assert.True(siren.GetComponent<AudioSource>()!.IsPlaying);

        w.Run(2.1f, Frame);
        // About 6.3 s into the level there is one vent. A period counted from the load would have
        // given three by now, at 2, 4 and 6 s; a start with the alarm at about 4 s gives vents
        // near 6, 8 and 10 s, hence one here and three after 4 s more.
        Assert.Equal(1, vented);
        Assert.True(steam.ParticleCount > 0);
        w.Run(4f, Frame);
        Assert.Equal(3, vented);
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_tapped_fuel_barrel_by_the_arena_boss_hurts_him()
    {
        using World w = Load("ai_arena");
        FirstPersonPlayer player = Player(w);
        w.Step(Frame);
        NpcHealth boss = w.FindComponents<AI>().Find(a => a.Host.Name == "GhoulBrawler")!.NpcHealthComponent!;
        foreach (AI ai in w.FindComponents<AI>()) ai.StopAllRoutines();   // everyone holds still
        SceneObject click = w.Find("ClickBarrel")!;
        player.Host.Position = click.Position + new Vector3(0f, 0.6f, -6f);
        w.Run(0.3f, Frame);
        Look(player, click.Position);
        w.Step(Frame);
        TapAt(w, click.Position);
        w.Run(0.5f, Frame);
        Assert.True(click.IsDestroyed);
        // A boss killed outright counts as hurt, and is tested for first so that hit points are
        // compared only while he is alive.
        Assert.True(!boss.Alive() || boss.hitPoints < 90f, $"the boss has {boss.hitPoints}");
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }
}
