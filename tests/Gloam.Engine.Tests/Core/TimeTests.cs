/*
 * Checks that the static Clock and Dice agree with the World whose code is running, and what they
 * give when there is no world. Small components read or draw through both ways inside the engine's
 * callbacks and keep the results in lists, which the tests compare after the world has run.
 */
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>Writes what both idioms read, at each moment of the frame that code can run in.</summary>
    private sealed class TwoReadings : Component, IFrameModule
    {
        public readonly List<(string Where, float Facade, float Own)> readings = new();

        private void Read(string where) => readings.Add((where, Clock.FrameTime, World.Time.FrameTime));

        protected internal override void OnPhysicsStep() => Read("physics");

        protected internal override void OnUpdate() => Read("update");

        protected internal override void OnAfterUpdate() => Read("after");

        void IFrameModule.PhysicsStep(float step) => Read("module physics");

        void IFrameModule.BeforeUpdate(float frameTime) => Read("module before");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_facade_and_the_worlds_clock_read_the_same_frame_time_everywhere_in_the_frame(float scale)
    {
        using var w = new World(3);
        TwoReadings r = w.CreateObject("R").AddComponent<TwoReadings>();
        w.AddModule(r);
        w.Time.TimeScale = scale;
        // Fifteen frames of 1/30 s, enough for fixed physics steps to fall among them.
        w.Run(0.5f, 1f / 30f);

        // Each moment must have been seen at least once, or the loop below could pass without
        // checking it.
        foreach (string where in new[] { "physics", "module physics", "update", "after", "module before" })
            Assert.Contains(r.readings, x => x.Where == where);
        foreach ((string where, float facade, float own) in r.readings)
        {
            Assert.Equal(facade, own);
            // Both physics labels end in "physics" and expect the fixed step times the scale; the
            // others expect the frame's length, such as 0.5 / 30 = 0.016667 at half scale.
            float expected = where.EndsWith("physics", StringComparison.Ordinal) ? GameTime.FixedStepLength * scale : scale / 30f;
            Assert.Equal(expected, own, 6);
        }
        Assert.False(w.Time.InPhysicsStep);
    }

    private sealed class Drawer : Component
    {
        public bool facade;
        public readonly List<float> drawn = new();

        protected internal override void OnUpdate() => drawn.Add(facade ? Dice.Range(0f, 10f) : World.Random.Range(0f, 10f));
    }

    [Fact]
    public void Dice_draws_from_the_running_worlds_own_sequence()
    {
        List<float> Run(bool facade)
        {
            using var w = new World(42);
            Drawer d = w.CreateObject("D").AddComponent<Drawer>();
            d.facade = facade;
            // Another world stepped in between must not take numbers from this one's sequence.
            using var other = new World(42);
            // Same seed and the same moments of drawing: if Dice used one shared sequence, these
            // draws would shift the first world's numbers. The second world runs in both cases, so
            // facade is the one difference.
            other.CreateObject("O").AddComponent<Drawer>().facade = true;
            for (int i = 0; i < 5; i++)
            {
                w.Step(1f / 60f);
                other.Step(1f / 60f);
            }
            return d.drawn;
        }

        Assert.Equal(Run(facade: false), Run(facade: true));
    }

    [Fact]
    public void Without_a_world_the_clock_reads_as_not_started_and_dice_refuse()
    {
        // A world is run and disposed first, so the check covers the state left behind and not
        // just one never set.
        using (var w = new World(1)) w.Run(1f);
        Assert.Null(World.Current);

        Clock.TimeScale = 0.25f; // ignored: there is no world to slow
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(0f, Clock.Now);
        Assert.Equal(0f, Clock.FrameTime);
        Assert.Equal(0L, Clock.FrameCount);
        Assert.Throws<InvalidOperationException>(() => Dice.Value);
    }
}
