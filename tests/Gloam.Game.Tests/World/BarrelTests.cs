/*
 * Plays out taps, strikes and blasts on barrels, each test in a KitScene of its own. BarrelRig
 * builds the barrel, a few steps run before it is touched, and the test then reads flags,
 * positions, hit points and the log. Two designs are covered: BreakBarrel reveals chunks that are
 * already its children, while DestroyOnClick and DestroyOnHit replace their object with a
 * "BarrelPieces" copy whose ExplodeBarrel pushes the pieces. Settings on a barrel must be in place
 * before the tap, because the swap hands them to the copy.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>
/// Barrels tapped through the player's camera (at the origin, 1.9 m up, looking along +Z): bursting
/// into chunks, swapped for pre-broken copies when tapped or struck, and the copies blowing apart.
/// </summary>
public sealed class BarrelTests
{
    private static readonly Vector3 Ahead = new(0f, 0f, 4f);
    private static readonly Vector3 Middle = new(0f, 0.45f, 4f);

    /// <summary>
    /// Mean horizontal distance of the chunks from the barrel. Height is dropped so that chunks
    /// merely falling do not count as thrown. It needs at least one chunk: with none, 0 / 0 gives
    /// NaN, and the "greater than" check that uses it fails.
    /// </summary>
    private static float Spread(BreakBarrel b)
    {
        float sum = 0f;
        foreach (SceneObject c in b.BarrelChunks!.Children)
        {
            Vector3 d = c.Position - b.Host.Position;
            sum += new Vector2(d.X, d.Z).Length();
        }
        return sum / b.BarrelChunks.ChildCount;
    }

    [Fact]
    public void A_tapped_barrel_hides_its_whole_self_and_throws_its_chunks_out_once()
    {
        using var s = new KitScene();
        BarrelRig.DebrisPassesDebris(s);
        BreakBarrel b = BarrelRig.Bursting(s, Ahead, discHeight: 0f);
        s.Steps(3);
        Assert.False(b.BarrelChunks!.ActiveSelf);
        SceneObject disc = b._helperBodyBUM!;
        Assert.Equal(BreakBarrel.HelperName, disc.Name);
        Assert.Same(b.Host, disc.Parent);
        Assert.Equal(new Vector3(0f, 0f, 4f), disc.Position);
        CapsuleCollider discShape = disc.GetComponent<CapsuleCollider>()!;
        Assert.Equal((1.7f, 0.1f), (discShape.radius, discShape.height));

        BarrelRig.TapAt(s, Middle);

        Assert.True(b.IsBurst);
        Assert.True(b.BarrelChunks.ActiveSelf);
        // Only the drum's renderer and the whole barrel's collider go off. The object itself stays
        // active, so a check of ActiveSelf alone could not tell a burst barrel from a whole one.
        Assert.False(b.BarrelEntire!.FindChild("Drum")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(b.BarrelEntire.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(b.BarrelEntire.ActiveSelf);   // still there, unseen and intangible
        s.Seconds(0.1f);
        Assert.True(disc.IsDestroyed);

        s.Seconds(1f);
        float spread = Spread(b);
        Assert.True(spread > 1f, $"the chunks stayed within {spread} m of the barrel");

        // The chunks have had 1.1 s to fly when their places are noted. Chunk 0 takes the second
        // tap and chunk 1 is the one measured, so a repeated burst would show as a jump of more
        // than 0.1 m.
        Vector3[] resting = new Vector3[BarrelRig.Staves];
        for (int i = 0; i < resting.Length; i++) resting[i] = b.BarrelChunks.GetChild(i).Position;
        BarrelRig.TapAt(s, b.BarrelChunks.GetChild(0).Position);   // a second tap, even on a chunk, does nothing more
        s.Seconds(0.2f);
        Assert.True(Vector3.Distance(resting[1], b.BarrelChunks.GetChild(1).Position) < 0.1f);
        Assert.Equal(0, s.World.Log.Count(LogLevel.Warning) + s.World.Log.Count(LogLevel.Error));
    }

    // what stands between the camera and the barrel, where the tap lands → the barrel bursts
    [Theory]
    [InlineData("nothing", "barrel", true)]
    [InlineData("wall", "barrel", false)]
    [InlineData("trigger", "barrel", true)]
    [InlineData("nothing", "beside", false)]
    public void Only_a_tap_whose_ray_meets_the_barrel_first_bursts_it(string between, string where, bool bursts)
    {
        using var s = new KitScene();
        BreakBarrel b = BarrelRig.Bursting(s, Ahead, discHeight: 0f);
        // The ray falls from 1.9 m at the camera to 0.45 m at z = 4, so at the crate's near face
        // (z = 2.4) it is 1.9 - 1.45 * 2.4 / 4 = 1.03 m up. The crate reaches 1.2 m and stops it.
        // The trigger volume is crossed in the same way but must let the ray through.
        if (between == "wall") s.Box("Crate", new Vector3(0f, 0.6f, 2.5f), new Vector3(1f, 1.2f, 0.2f));
        if (between == "trigger") s.Box("Hazard", new Vector3(0f, 0.6f, 2.5f), new Vector3(2f, 2f, 0.5f), trigger: true);
        s.Steps(3);
        BarrelRig.TapAt(s, where == "barrel" ? Middle : Middle + new Vector3(1.2f, 0f, 0f));
        Assert.Equal(bursts, b.IsBurst);
    }

    [Fact]
    public void With_the_cursor_locked_the_crosshair_is_the_pointer()
    {
        using var s = new KitScene();
        // Three metres to the side, so that the crosshair, looking straight along +Z, misses the
        // barrel until the camera is turned.
        BreakBarrel b = BarrelRig.Bursting(s, new Vector3(3f, 0f, 4f), discHeight: 0f);
        s.World.Input.CursorLocked = true;
        s.World.Input.PointerPosition = new Vector2(5f, 5f);   // a stale mouse position plays no part
        s.Steps(3);
        BarrelRig.Tap(s);
        Assert.False(b.IsBurst);
        // Turning the view is the only change between the two taps. Tap, unlike TapAt, is given no
        // point to aim at, so the burst must come from where the camera faces.
        s.Face(new Vector3(3f, 0.45f, 4f) - s.Camera.Position);
        BarrelRig.Tap(s);
        Assert.True(b.IsBurst);
    }

    [Fact]
    public void On_the_touch_controls_a_finger_on_a_button_is_no_tap_and_one_on_the_scene_is()
    {
        using var s = new KitScene();
        TouchControls touch = s.World.GetOrAddModule<TouchControls>();
        touch.Show();
        s.Steps(2);
        Vector2 Centre(string control) => touch.Find(control)!.Center;
        // Presses the left button at a screen point and returns whether the game saw a press on
        // the scene. The button goes down before the step, so the press falls in a frame the probe
        // updates in. A new probe each time starts from false, so an earlier press cannot carry
        // over, and the closing step separates one press from the next.
        bool PressAt(Vector2 at)
        {
            s.World.Input.PointerPosition = at;
            s.World.Input.SetMouseButton(MouseButton.Left);
            bool pressed = false;
            var probe = s.World.CreateObject("Probe").AddComponent<PressProbe>();
            s.Steps(1);
            pressed = probe.pressed;
            s.World.Destroy(probe.Host);
            s.Steps(1);
            return pressed;
        }
        Assert.False(PressAt(Centre("Fire")));
        Assert.False(PressAt(Centre("MoveStick")));
        Assert.True(PressAt(Centre("LookArea")));
        Assert.True(PressAt(new Vector2(400f, 100f)));   // left of the look area, over no control

        // The same rule end to end: with the touch panel still showing, a tap over the scene has
        // to reach a barrel.
        BreakBarrel b = BarrelRig.Bursting(s, new Vector3(1f, 0f, 4f), discHeight: 0f);
        s.Steps(3);
        BarrelRig.TapAt(s, new Vector3(1f, 0.45f, 4f));
        Assert.True(b.IsBurst);

        touch.Hide();
        s.Steps(1);
        Assert.True(PressAt(Centre("Fire")));   // the panel hidden, the mouse is the mouse again
    }

    /// <summary>
    /// Asks Pointer from inside a frame's update, since the answer holds for one frame only. The |=
    /// keeps a press once seen until the test reads the field after the step.
    /// </summary>
    private sealed class PressProbe : Component
    {
        public bool pressed;

        protected override void OnUpdate() => pressed |= Pointer.PressedThisFrame(World);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_barrel_without_its_whole_or_chunks_child_says_so_once_and_never_bursts(bool whole, bool chunks)
    {
        using var s = new KitScene();
        BreakBarrel b = BarrelRig.Bursting(s, Ahead, discHeight: 0f, whole, chunks);
        s.Steps(3);
        // Five taps and then a direct call to Burst cover both ways in. One warning in total shows
        // that the report is not repeated for each attempt.
        for (int i = 0; i < 5; i++) BarrelRig.TapAt(s, Middle);
        b.Burst();
        Assert.False(b.IsBurst);
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
        // The message must name the child that is absent: with the whole present it is
        // "Barrel-Chunks" that is missing, and the other way round.
        Assert.True(s.World.Log.Contains($"BreakBarrel on 'BurstBarrel' has no \"{(whole ? "Barrel-Chunks" : "Barrel")}\" child; it never bursts."));
    }

    [Fact]
    public void A_pre_broken_copy_throws_each_body_away_from_its_centre_with_its_own_upward_bias()
    {
        using var s = new KitScene();
        SceneObject copy = s.World.Instantiate(BarrelRig.Pieces(), Middle, Quaternion.Identity);
        ExplodeBarrel explode = copy.GetComponent<ExplodeBarrel>()!;
        explode.explosionForce = 3f;
        explode.upForceMin = 0.2f;
        explode.upForceMax = 1f;
        // No step runs between this call and the checks below, so the velocities read are those of
        // the launch itself, before gravity or contacts alter them.
        explode.Explode();

        foreach (SceneObject piece in copy.Children)
        {
            Rigidbody? body = piece.GetComponent<Rigidbody>();
            // Pieces without a body have no velocity to check and are passed over.
            if (body == null) continue;
            Vector3 outward = piece.Position - copy.Position;
            // Flattened so that the dot product judges the sideways direction alone; the lift has
            // its own check.
            outward.Y = 0f;
            Assert.True(Vector3.Dot(body.Velocity, outward) > 0f, $"{piece.Name} moves {body.Velocity}");
            Assert.True(body.Velocity.Y > 0f, $"{piece.Name} is not lifted: {body.Velocity}");
            // The upper bound is 3 / 0.5 = 6 m/s with 0.1 to spare for rounding.
            Assert.InRange(body.Velocity.Length(), 1f, 6.1f);   // an impulse of 3 on half a kilo, less with distance
        }
        Vector3 band = copy.FindChild("Band")!.Position;
        explode.Explode();   // once only
        s.Seconds(0.5f);
        // The band must be exactly where it was after half a second of simulation, so neither the
        // second call nor gravity may move it.
        Assert.Equal(band, copy.FindChild("Band")!.Position);
    }

    [Theory]
    [InlineData(true, 4.9f, false)]
    [InlineData(true, 5.1f, true)]
    [InlineData(false, 30f, false)]
    public void A_pre_broken_copy_goes_after_its_lifetime_unless_it_is_kept(bool autoDestroy, float seconds, bool gone)
    {
        using var s = new KitScene();
        SceneObject copy = s.World.Instantiate(BarrelRig.Pieces(), Ahead, Quaternion.Identity);
        // The lifetime is left as the copy comes with it; the cases at 4.9 s and 5.1 s pin it
        // close to 5 s. The kept copy is watched for 30 s, far beyond that.
        copy.GetComponent<ExplodeBarrel>()!.autoDestroy = autoDestroy;
        s.Seconds(seconds);
        Assert.Equal(gone, copy.IsDestroyed);
    }

    /// <summary>
    /// An NPC with 500 hit points, far more than the largest damage in the cases, so that the loss
    /// can be read off as a plain difference.
    /// </summary>
    private static NpcHealth Npc(KitScene s, Vector3 at)
    {
        SceneObject o = s.World.CreateObject("Ghoul");
        o.Position = at;
        o.AddComponent<SphereCollider>();
        NpcHealth h = o.AddComponent<NpcHealth>();
        h.hitPoints = 500f;
        return h;
    }

    // the blast's damage at its centre, the NPC's distance from the tapped barrel → damage it takes
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(100f, 2f, 60f)]
    [InlineData(100f, 4.5f, 10f)]
    [InlineData(100f, 6f, 0f)]
    public void A_tapped_barrel_swaps_for_its_copy_whose_blast_reaches_npcs_and_the_player_in_its_radius(float damage, float npcDistance, float expected)
    {
        using var s = new KitScene();
        // The damage is set on the template's pieces, while force, radius and lifetime are set on
        // the barrel and have to reach the copy through the swap.
        DestroyOnClick barrel = BarrelRig.Whole<DestroyOnClick>(s, "ClickBarrel", new Vector3(0f, 0.45f, 3.5f), BarrelRig.Pieces(damage));
        barrel.explosionForce = 4f;
        barrel.explosionRadius = 5f;
        barrel.lifeTime = 2f;
        // The NPC's centre stands half a metre beyond npcDistance, yet the expected damage follows
        // npcDistance itself: 100 * (1 - 2 / 5) = 60, where the centre at 2.5 m would give 50. The
        // blast is thus measured to the near side of the NPC. At 4.5 m it is 100 * (1 - 4.5 / 5) =
        // 10, and at 6 m, outside the radius of 5, nothing.
        NpcHealth npc = Npc(s, new Vector3(npcDistance + 0.5f, 0.5f, 3.5f));
        s.Steps(3);

        BarrelRig.TapAt(s, new Vector3(0f, 0.45f, 3.5f));

        Assert.True(barrel.swapped);
        Assert.True(barrel.Host.IsDestroyed);
        SceneObject copy = s.World.Find("BarrelPieces")!;
        Assert.Equal(new Vector3(0f, 0.45f, 3.5f), copy.Position);
        ExplodeBarrel explode = copy.GetComponent<ExplodeBarrel>()!;
        Assert.True(explode.exploded);
        // These three values were set on the barrel only, so finding them here proves the
        // hand-over.
        Assert.Equal((4f, 5f, 2f), (explode.explosionForce, explode.explosionRadius, explode.lifeTime));
        Assert.Equal(500f - expected, npc.hitPoints, 1f);
        // The player's loss uses the same falloff. At 2.9 m it is 100 * (1 - 0.58) = 42 and at 3.3
        // m it is 34, so between 58 and 66 hit points must remain.
        if (damage > 0f)
        {
            // The player's capsule is about 3.1 m from the centre.
            Assert.InRange(s.Player.hitPoints, 100f - damage * (1f - 2.9f / 5f), 100f - damage * (1f - 3.3f / 5f));
            // The explosion mark is required only of an NPC that lost hit points; one out of reach
            // keeps its 500 and need not carry it.
            Assert.True(npc.hitPoints == 500f || npc.isExplosion);
        }
        else Assert.Equal(100f, s.Player.hitPoints);
        // Just past the 2 s handed over. A copy still on its own lifetime of about 5 s would be
        // there yet.
        s.Seconds(2.1f);
        Assert.True(copy.IsDestroyed);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("far")]
    public void A_tap_blocked_or_beyond_a_hundred_metres_leaves_the_barrel_whole(string why)
    {
        using var s = new KitScene();
        Vector3 at = why == "far" ? new Vector3(0f, 0.45f, 101f) : Middle;
        DestroyOnClick barrel = BarrelRig.Whole<DestroyOnClick>(s, "ClickBarrel", at, BarrelRig.Pieces());
        // The wall spans heights from -0.5 m to 2.5 m, so the ray from the camera at 1.9 m cannot
        // pass over it.
        if (why == "wall") s.Box("Wall", new Vector3(0f, 1f, 2f), new Vector3(3f, 3f, 0.2f));
        s.Steps(3);
        BarrelRig.TapAt(s, at);
        Assert.False(barrel.swapped);
        Assert.Null(s.World.Find("BarrelPieces"));
    }

    // what strikes the barrel → it swaps
    [Theory]
    [InlineData("crate", true)]
    [InlineData("kinematic", true)]
    [InlineData("player", false)]
    [InlineData("static", false)]
    public void A_barrel_struck_by_a_body_swaps_and_anything_without_one_does_nothing(string striker, bool swaps)
    {
        using var s = new KitScene();
        DestroyOnHit barrel = BarrelRig.Whole<DestroyOnHit>(s, "ImpactBarrel", new Vector3(0f, 0.45f, 2f), BarrelRig.Pieces());
        s.Steps(3);
        switch (striker)
        {
            case "crate":
                // Dropped from 2 m straight above the barrel, so gravity brings the body to it.
                s.Box("Crate", new Vector3(0f, 2f, 2f), new Vector3(0.4f, 0.4f, 0.4f)).AddComponent<Rigidbody>();
                break;
            case "kinematic":
                // A dynamic barrel pushed by a kinematic paddle, as a moving platform would.
                barrel.Host.AddComponent<Rigidbody>();
                SceneObject paddle = s.Box("Paddle", new Vector3(0f, 0.45f, 3f), new Vector3(1f, 0.6f, 0.2f));
                paddle.AddComponent<Rigidbody>().isKinematic = true;
                // Forty moves of 0.02 m carry the paddle from z = 3 to z = 2.2, its near face
                // ending at 2.1, up against a barrel centred on 2. A step after each move lets
                // physics meet it gradually; one large move could skip the contact.
                for (int i = 0; i < 40; i++)
                {
                    paddle.Position += new Vector3(0f, 0f, -0.02f);
                    s.Steps(1);
                }
                break;
            case "player":
                // Walks the player forward into the barrel two metres ahead. Being touched by the
                // player must not count as a strike.
                s.Input.moveY = 1f;
                break;
            default:
                // A collider with no Rigidbody added, placed beside the barrel with its near face
                // at z = 2.3.
                s.Box("Shelf", new Vector3(0f, 0.45f, 2.5f), new Vector3(1f, 0.6f, 0.4f));
                break;
        }
        s.Seconds(1.5f);
        Assert.Equal(swaps, barrel.swapped);
        // Counting the copies, and not only reading the flag, catches a barrel that swaps more
        // than once while contact lasts. The search goes by tag, so it relies on the copies being
        // "Untagged".
        Assert.Equal(swaps ? 1 : 0, s.World.FindAllWithTag("Untagged").FindAll(o => o.Name == "BarrelPieces").Count);
    }

    [Fact]
    public void Flying_pieces_set_off_a_neighbour_in_a_chain_and_each_barrel_swaps_once()
    {
        using var s = new KitScene();
        BarrelRig.DebrisPassesDebris(s);
        ObjectTemplate pieces = BarrelRig.Pieces();
        // The middle barrel is the only one tapped. Its neighbours, 0.9 m to each side, react to
        // strikes alone, so they can swap only if something hits them.
        DestroyOnClick first = BarrelRig.Whole<DestroyOnClick>(s, "ClickBarrel", Middle, pieces);
        first.explosionForce = 6f;
        DestroyOnHit left = BarrelRig.Whole<DestroyOnHit>(s, "ImpactLeft", Middle + new Vector3(-0.9f, 0f, 0f), pieces);
        DestroyOnHit right = BarrelRig.Whole<DestroyOnHit>(s, "ImpactRight", Middle + new Vector3(0.9f, 0f, 0f), pieces);
        s.Steps(3);
        BarrelRig.TapAt(s, Middle);
        s.Seconds(1f);
        Assert.True(left.swapped && right.swapped, $"left {left.swapped}, right {right.swapped}");
        // One template serves three barrels, so three copies are due; a fourth would mean that a
        // barrel had swapped twice under the rain of pieces.
        int copies = 0;
        foreach (SceneObject root in s.World.Roots)
            if (root.Name == "BarrelPieces") copies++;
        Assert.Equal(3, copies);
    }

    [Fact]
    public void A_swapping_barrel_without_a_template_says_so_once_and_stays()
    {
        using var s = new KitScene();
        DestroyOnClick barrel = BarrelRig.Whole<DestroyOnClick>(s, "ClickBarrel", Middle, null);
        s.Steps(3);
        // Repeated taps show that the warning comes once, and that a failed swap neither marks the
        // barrel as swapped nor destroys it.
        for (int i = 0; i < 3; i++) BarrelRig.TapAt(s, Middle);
        Assert.False(barrel.swapped);
        Assert.False(barrel.Host.IsDestroyed);
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
        Assert.True(s.World.Log.Contains("DestroyOnClick on 'ClickBarrel' has no explodedTemplate set; it does nothing."));
    }
}
