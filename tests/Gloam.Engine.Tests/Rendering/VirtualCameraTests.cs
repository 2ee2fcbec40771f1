/*
 * Steps a small world at 0.02 s a frame and checks which virtual camera the brain makes live, and
 * where the brain's object stands while it blends. Tests build a Rig, raise cameras through Cam
 * and call Steps once so that the first camera is already live. Only then do the blend tests set a
 * blend and raise a priority, because the change has to start from a settled view. Expected
 * positions follow from the blend's length: one frame notices the change and the frames after it
 * carry the view along.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

/// <summary>The brain's view over fixed 0.02 s frames: which camera is live and where the view stands during a blend.</summary>
public sealed class VirtualCameraTests
{
    /// <summary>
    /// A one-second blend takes 50 of these frames, so 25 of them are half of it.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Owns the world, and with it the cameras made by Cam, so a test disposes the rig and nothing
    /// else. The camera and the brain share one object with the main camera tag.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            World = new World(3);
            World.Log.WriteToConsole = false;
            SceneObject o = World.CreateObject("Main");
            o.Tag = Camera.MainCameraTag;
            Camera = o.AddComponent<Camera>();
            Brain = o.AddComponent<CameraBrain>();
        }

        public World World { get; }
        public Camera Camera { get; }
        public CameraBrain Brain { get; }
        /// <summary>
        /// The brain moves the object it sits on, so that object's position is the view.
        /// </summary>
        public Vector3 View => Brain.Host.Position;

        /// <summary>
        /// The priority is set after the component is added, so a camera joins first and takes its
        /// rank second. Cameras given equal priorities are told apart by which was raised last.
        /// </summary>
        public VirtualCamera Cam(string name, Vector3 at, int priority, float fov = 60f)
        {
            SceneObject o = World.CreateObject(name);
            o.Position = at;
            VirtualCamera c = o.AddComponent<VirtualCamera>();
            c.Priority = priority;
            c.fieldOfView = fov;
            return c;
        }

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) World.Step(Frame);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_highest_priority_camera_is_cut_to_first_and_a_tie_goes_to_the_one_raised_last()
    {
        using var r = new Rig();
        VirtualCamera a = r.Cam("A", new Vector3(1, 0, 0), 5, fov: 40f);
        VirtualCamera b = r.Cam("B", new Vector3(2, 0, 0), 3);
        r.Steps(1);
        Assert.Same(a, r.Brain.LiveCamera);
        Assert.Equal(new Vector3(1, 0, 0), r.View);
        Assert.Equal(40f, r.Camera.fieldOfView, 3);

        // With a cut, the single step below is enough for the view to arrive.
        r.Brain.defaultBlend = CameraBlend.Cut;
        // Both cameras now stand at 5; B wins because its priority was set after A's.
        b.Priority = 5;
        r.Steps(1);
        Assert.Same(b, r.Brain.LiveCamera);
        Assert.Equal(new Vector3(2, 0, 0), r.View);

        b.Host.SetActive(false);   // a camera switched off leaves the view to the next one
        r.Steps(1);
        Assert.Same(a, r.Brain.LiveCamera);
    }

    // style, fraction of the blend → fraction of the way
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.2f, 0.2f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.2f, 0.104f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f, 0.5f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.5f, 0.25f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.5f, 0.75f)]
    [InlineData(CameraBlendStyle.Cut, 0.1f, 1f)]
    public void A_blend_carries_the_view_along_its_curve_over_its_time(CameraBlendStyle style, float fraction, float expected)
    {
        using var r = new Rig();
        VirtualCamera a = r.Cam("A", Vector3.Zero, 5);
        VirtualCamera b = r.Cam("B", new Vector3(10, 0, 0), 1);
        r.Steps(1);
        r.Brain.defaultBlend = new CameraBlend(style, 1f);
        b.Priority = 9;
        // The first step only starts the blend, at zero progress, hence the extra one: 0.2 needs 1
        // + 10 steps. Rounding keeps a quotient such as 9.9999 from being cut to 9 by the cast.
        r.Steps(1 + (int)MathF.Round(fraction / Frame));
        // The curves can be worked by hand: 3·0.2² − 2·0.2³ is 0.104, 0.5² is 0.25 and 1 − 0.5² is
        // 0.75. Over 10 units they put the view at 1.04, 2.5 and 7.5.
        Assert.Equal(10f * expected, r.View.X, 2);
        // 60 frames are 1.2 s, longer than the whole blend, so the view must have arrived.
        r.Steps(60);
        Assert.Equal(10f, r.View.X, 3);
        Assert.False(r.Brain.IsBlending);
    }

    [Fact]
    public void A_blend_interrupted_halfway_goes_on_from_where_the_view_stands()
    {
        using var r = new Rig();
        r.Cam("A", Vector3.Zero, 5);
        VirtualCamera b = r.Cam("B", new Vector3(10, 0, 0), 1);
        VirtualCamera c = r.Cam("C", new Vector3(10, 10, 0), 1);
        r.Steps(1);
        r.Brain.defaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        b.Priority = 9;
        r.Steps(26);   // halfway to B
        Assert.Equal(5f, r.View.X, 2);

        c.Priority = 10;
        r.Steps(1);
        Assert.Equal(5f, r.View.X, 1);   // no jump back to A or on to B
        Assert.Equal(0f, r.View.Y, 1);
        // Half of the second blend, from (5, 0) to (10, 10), is (7.5, 5). A start from A would
        // give X = 5 and one from B would give X = 10, so X tells the three apart.
        r.Steps(25);
        Assert.Equal(new Vector3(7.5f, 5f, 0f).X, r.View.X, 1);
        Assert.Equal(5f, r.View.Y, 1);
    }

    [Fact]
    public void A_scaled_blend_halts_while_the_game_is_paused_and_a_real_time_one_does_not()
    {
        foreach (bool real in new[] { false, true })
        {
            using var r = new Rig();
            r.Cam("A", Vector3.Zero, 5);
            VirtualCamera b = r.Cam("B", new Vector3(10, 0, 0), 1);
            r.Steps(1);
            r.Brain.ignoreTimeScale = real;
            r.Brain.defaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
            b.Priority = 9;
            // Each step still lasts 0.02 s in real time. The real-time blend therefore gets its
            // 0.5 s and reaches 5, while the scaled one gains nothing and stays at 0.
            r.World.Time.TimeScale = 0f;
            r.Steps(26);
            Assert.Equal(real ? 5f : 0f, r.View.X, 1);
        }
    }

    [Fact]
    public void A_pair_blend_overrides_the_default_and_a_curve_shapes_a_custom_blend()
    {
        using var r = new Rig();
        r.Cam("A", Vector3.Zero, 5);
        VirtualCamera b = r.Cam("B", new Vector3(10, 0, 0), 1);
        r.Steps(1);
        r.Brain.defaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        // The pair is matched by the names of the cameras' objects. Its curve passes through (0.5,
        // 0.9), so halfway in time the view is at 9, where the linear default would have it at 5.
        r.Brain.customBlends.Add(new CustomCameraBlend
        {
            from = "A",
            to = "B",
            blend = new CameraBlend(CameraBlendStyle.Custom, 1f, new BlendCurve(new Vector2(0, 0), new Vector2(0.5f, 0.9f), new Vector2(1, 1))),
        });
        b.Priority = 9;
        r.Steps(26);
        Assert.Equal(9f, r.View.X, 1);
    }

    [Fact]
    public void A_camera_follows_and_looks_at_its_targets()
    {
        using var r = new Rig();
        VirtualCamera a = r.Cam("A", Vector3.Zero, 5);
        SceneObject target = r.World.CreateObject("Target");
        SceneObject subject = r.World.CreateObject("Subject");
        subject.Position = new Vector3(0, 0, 20);
        a.follow = target;
        a.followOffset = new Vector3(0, 2, 0);
        a.lookAt = subject;
        target.Position = new Vector3(3, 0, 0);
        r.Steps(1);
        // The target's position plus the offset, (3, 0, 0) + (0, 2, 0), replaces the camera's own
        // position at the origin.
        Assert.Equal(new Vector3(3, 2, 0), r.View);
        // Forward is the rotated +Z axis. A dot product of unit vectors above 0.999 allows an
        // error of about 2.5 degrees.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, r.Brain.Host.Rotation);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(subject.Position - r.View)) > 0.999f);
    }

    [Fact]
    public void The_view_is_held_by_a_live_shot_on_the_main_camera_and_given_back_by_the_players_view()
    {
        using var r = new Rig();
        // The player's own main camera, without a brain, holds the view while the cutscene camera is off.
        r.Brain.Host.SetActive(false);
        SceneObject own = r.World.CreateObject("Own");
        own.Tag = Camera.MainCameraTag;
        own.AddComponent<Camera>();
        VirtualCamera shot = r.Cam("Shot", new Vector3(1, 0, 0), 5);
        VirtualCamera players = r.Cam("Players", new Vector3(2, 0, 0), 0);
        players.playerView = true;
        r.Steps(1);
        Assert.Null(CameraBrain.ViewHeldBy(r.World));

        own.SetActive(false);
        r.Brain.Host.SetActive(true);
        r.Steps(1);
        Assert.Same(shot, CameraBrain.ViewHeldBy(r.World));
        // At 6 the player's camera beats the shot's 5 and goes live; its playerView flag is what
        // makes the holder null.
        players.Priority = 6;
        r.Steps(1);
        Assert.Null(CameraBrain.ViewHeldBy(r.World));
        // The shot would be live again at these priorities, so the null below can only come from
        // the disabled brain.
        players.Priority = 0;
        r.Brain.Enabled = false;
        r.Steps(1);
        Assert.Null(CameraBrain.ViewHeldBy(r.World));
    }
}
