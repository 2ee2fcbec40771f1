/*
 * Checks routines written as iterators that yield Wait values: when they resume, what stops them,
 * and who owns them. Make returns a world on frame 1, at 0.1 s, with a Host whose iterators write
 * a name and the frame number into its log. A test starts them through StartRoutine, moves time
 * with Step or Run, then compares the log or the IsRunning state of the returned Routine. Since
 * the log holds frame numbers, an extra step before a start changes the expected text.
 */
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> log = new();

        /// <summary>
        /// Writes one line before each wait and an end line after the last, so count waits give
        /// count + 1 lines when it runs to its end.
        /// </summary>
        public IEnumerator<Wait> Steps(string name, double seconds, int count)
        {
            for (int i = 0; i < count; i++)
            {
                log.Add($"{name}{i}@{World.Time.FrameCount}");
                yield return Wait.Seconds(seconds);
            }
            log.Add($"{name}-end@{World.Time.FrameCount}");
        }

        public IEnumerator<Wait> Real(double seconds)
        {
            yield return Wait.RealSeconds(seconds);
            log.Add($"real@{World.Time.FrameCount}");
        }

        public IEnumerator<Wait> After(Routine other)
        {
            yield return Wait.For(other);
            log.Add($"after@{World.Time.FrameCount}");
        }

        /// <summary>
        /// The fault comes after a yield, so it is thrown while the world steps and not inside
        /// StartRoutine.
        /// </summary>
        public IEnumerator<Wait> Throws()
        {
            log.Add("before");
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine fault");
        }
    }

    private static (World, Host) Make()
    {
        var w = new World(3);
        Host h = w.CreateObject("Host").AddComponent<Host>();
        w.Step(0.1f); // frame 1: the host starts
        return (w, h);
    }

    [Fact]
    public void First_step_runs_at_once_and_a_zero_wait_resumes_next_frame()
    {
        (World w, Host h) = Make();
        using (w)
        {
            h.StartRoutine(h.Steps("a", 0, 2));
            // No step has run since the start, so this line was written inside StartRoutine
            // itself.
            Assert.Equal(new[] { "a0@1" }, h.log);
            w.Step(0.1f);
            w.Step(0.1f);
            Assert.Equal(new[] { "a0@1", "a1@2", "a-end@3" }, h.log);
        }
    }

    /// <summary>
    /// The start is at 0.1 s. A wait of 0.3 is due at 0.4 s and met by the third frame; a wait of
    /// 0.05 is due at 0.15 s and met by the first, at 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.1f, 3)]   // due at 0.35 s: frames at 0.2, 0.3, 0.4 -> resumes in the third
    [InlineData(0.3, 0.1f, 3)]
    [InlineData(0.05, 0.1f, 1)]
    public void Scaled_waits_resume_on_the_first_frame_at_or_past_their_time(double wait, float frame, int framesLater)
    {
        (World w, Host h) = Make();
        using (w)
        {
            h.StartRoutine(h.Steps("w", wait, 1));
            long start = w.Time.FrameCount;
            while (h.log.Count < 2) w.Step(frame);
            // Entry 0 is the line written at the start, so entry 1 is the end line and carries the
            // frame of the resume.
            Assert.Equal($"w-end@{start + framesLater}", h.log[1]);
        }
    }

    [Fact]
    public void Scaled_waits_halt_at_time_scale_zero_while_real_waits_go_on()
    {
        (World w, Host h) = Make();
        using (w)
        {
            w.Time.TimeScale = 0f;
            h.StartRoutine(h.Steps("s", 0.1, 1));
            h.StartRoutine(h.Real(0.15));
            // Twenty frames of 0.05 s with scaled time halted. The real wait of 0.15 s needs three
            // of them, so it ends on frame 4, while the scaled wait makes no progress.
            w.Run(1f, 0.05f);
            Assert.Equal(new[] { "s0@1", "real@4" }, h.log);
            w.Time.TimeScale = 1f;
            // One frame at normal scale supplies the whole 0.1 s that the scaled wait still needs.
            w.Step(0.1f);
            Assert.Contains(h.log, l => l.StartsWith("s-end", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Stop_by_name_stops_every_instance_of_that_name_only()
    {
        (World w, Host h) = Make();
        using (w)
        {
            h.StartRoutine("Fire", h.Steps("f", 0, 100));
            h.StartRoutine("Fire", h.Steps("g", 0, 100));
            Routine reload = h.StartRoutine("Reload", h.Steps("r", 0, 100));
            Assert.True(h.IsRoutineRunning("Fire"));
            h.StopRoutine("Fire");
            Assert.False(h.IsRoutineRunning("Fire"));
            Assert.True(reload.IsRunning);
            // Drops the lines written at the starts, so that what follows shows who ran in frame
            // 2: just the reload routine.
            h.log.Clear();
            w.Step(0.1f);
            Assert.Equal(new[] { "r1@2" }, h.log);

            // Stops through the handle, where the stop above went by name.
            h.StopRoutine(reload);
            Assert.False(reload.IsRunning);
        }
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_or_destroyed_but_not_when_the_component_is_disabled()
    {
        (World w, Host h) = Make();
        using (w)
        {
            Routine a = h.StartRoutine(h.Steps("a", 0, 100));
            // Disabling the component leaves its routine running, even after a frame.
            h.Enabled = false;
            w.Step(0.1f);
            Assert.True(a.IsRunning);
            // Here Host is the scene object that carries the component, not the test class.
            // Deactivating it stops the routine at once, with no step between.
            h.Host.SetActive(false);
            Assert.False(a.IsRunning);

            h.Host.SetActive(true);
            Routine b = h.StartRoutine(h.Steps("b", 0, 100));
            w.Destroy(h.Host);
            // The destroyed object gets one frame before the check, unlike the deactivated one
            // above.
            w.Step(0.1f);
            Assert.False(b.IsRunning);
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_end()
    {
        (World w, Host h) = Make();
        using (w)
        {
            Routine first = h.StartRoutine(h.Steps("x", 0.2, 1));
            // The first routine ends at 0.3 s, well within the 0.5 s run, so both lines are
            // written; their places in the log give the order.
            h.StartRoutine(h.After(first));
            w.Run(0.5f, 0.1f);
            int end = h.log.IndexOf(h.log.Find(l => l.StartsWith("x-end", StringComparison.Ordinal))!);
            int after = h.log.FindIndex(l => l.StartsWith("after", StringComparison.Ordinal));
            Assert.True(after > end);
        }
    }

    [Fact]
    public void A_throwing_routine_ends_with_an_error_line_and_others_continue()
    {
        (World w, Host h) = Make();
        using (w)
        {
            Routine bad = h.StartRoutine(h.Throws());
            Routine good = h.StartRoutine(h.Steps("g", 0, 5));
            // The exception must not leave Step: it ends the bad routine, and the error line has
            // to carry both the name Host and the exception's message.
            w.Step(0.1f);
            Assert.False(bad.IsRunning);
            Assert.True(good.IsRunning);
            Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Host", StringComparison.Ordinal) && l.Text.Contains("routine fault", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_routine_run_by_another_component_belongs_to_its_runner()
    {
        (World w, Host h) = Make();
        using (w)
        {
            Host other = w.CreateObject("Other").AddComponent<Host>();
            // The iterator reads and logs through h, but the component that starts it becomes the
            // owner, so deactivating h's object leaves it running and other's StopAllRoutines ends
            // it.
            Routine r = other.StartRoutine(h.Steps("borrowed", 0, 100));
            Assert.Same(other, r.Owner);
            h.Host.SetActive(false);
            Assert.True(r.IsRunning);
            other.StopAllRoutines();
            Assert.False(r.IsRunning);
        }
    }
}
