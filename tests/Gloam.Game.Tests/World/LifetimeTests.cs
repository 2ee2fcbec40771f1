/*
 * Checks three ways in which objects leave the world: a list cleared at the start, a timer that
 * removes an object along with its holder, and a floor height tested at intervals. Scenes are
 * built without a player, and time is advanced by steps or seconds so that assertions fall just
 * before and just after each limit. The last test covers a timer with no object assigned.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Objects removed when the level starts, after a time, and when they fall below a height.</summary>
public sealed class LifetimeTests
{
    /// <summary>
    /// Counts its own updates, so zero at the end proves that the object was removed before it ran
    /// a frame.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int updates;

        protected override void OnUpdate() => updates++;
    }

    [Fact]
    public void Listed_objects_are_gone_before_the_first_frame_whatever_their_order_and_the_list_is_emptied()
    {
        using var s = new KitScene(withPlayer: false);
        // The world is already running when the objects are made, so the frame that matters is
        // their own first one, not the world's.
        s.World.Step(KitScene.Frame);
        SceneObject before = s.World.CreateObject("BlockoutA");
        FrameCounter early = before.AddComponent<FrameCounter>();
        var remover = s.World.CreateObject("Remover").AddComponent<DestroyObjects>();
        SceneObject after = s.World.CreateObject("BlockoutB");
        FrameCounter late = s.World.CreateObject("Child", after).AddComponent<FrameCounter>();
        SceneObject gone = s.World.CreateObject("AlreadyGone");
        s.World.Destroy(gone);
        SceneObject kept = s.World.CreateObject("Kept");
        // The list mixes objects made before and after the remover with a null and an already
        // destroyed entry; neither of those may stop the rest from being removed.
        remover.objectsToDestroy.AddRange([before, null, gone, after]);

        s.Steps(1);

        Assert.True(before.IsDestroyed);
        Assert.True(after.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Empty(remover.objectsToDestroy);
        Assert.Equal(0, early.updates);
        // This counter sits on a child of the listed object, so children must go with their parent
        // before updating.
        Assert.Equal(0, late.updates);
    }

    [Theory]
    [InlineData(1f, 2.9f, false)]
    [InlineData(1f, 3.1f, true)]
    [InlineData(0f, 10f, false)]
    public void A_temporary_object_shows_at_the_start_and_goes_with_its_holder_after_its_lifetime(float timeScale, float seconds, bool gone)
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject hint = s.World.CreateObject("Hint");
        hint.SetActive(false);
        SceneObject holder = s.World.CreateObject("HintTimer");
        var timer = holder.AddComponent<DestroyObjectWithTime>();
        timer.ObjectDestroy = hint;
        timer.waitTime = 3;
        // The lifetime is 3 s of scaled time: 2.9 s is too short and 3.1 s is enough, while at
        // scale 0 even 10 s removes nothing.
        s.World.Time.TimeScale = timeScale;
        s.Steps(1);
        Assert.True(hint.ActiveSelf);

        s.Seconds(seconds);
        Assert.Equal(gone, hint.IsDestroyed);
        Assert.Equal(gone, holder.IsDestroyed);
    }

    // floor, height at the start, height set after one second → gone after 0.1 s, after 5.5 s
    [Theory]
    [InlineData(-10f, -9f, -9f, false, false)]
    [InlineData(-10f, -10.5f, -10.5f, true, true)]
    [InlineData(-10f, 0f, -11f, false, true)]
    [InlineData(0f, 0f, 0f, false, false)]
    public void An_object_below_the_floor_height_goes_at_the_next_test(float minY, float start, float later, bool goneAtOnce, bool goneLater)
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject crate = s.World.CreateObject("Crate");
        crate.Position = new(0f, start, 0f);
        var rule = crate.AddComponent<DestroyBelowY>();
        rule.minY = minY;
        s.Seconds(0.1f);
        // The first test of the height comes at once. The comparison is strict: a crate at 0 with
        // a floor of 0 stays.
        Assert.Equal(goneAtOnce, crate.IsDestroyed);
        if (goneAtOnce) return;

        s.Seconds(0.9f);
        crate.Position = new(0f, later, 0f);
        rule.waitTime = 0.01f;   // read only at the start: the tests stay 5 s apart
        // Reaches 4.8 s in total, just short of the second test at 5 s, so a crate already below
        // the floor is still there. The 0.7 s that follow lead to 5.5 s, past it.
        s.Seconds(3.8f);
        Assert.False(crate.IsDestroyed);
        s.Seconds(0.7f);
        Assert.Equal(goneLater, crate.IsDestroyed);
    }

    [Fact]
    public void A_temporary_object_left_empty_is_named_once_and_nothing_is_removed()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject holder = s.World.CreateObject("HintTimer");
        holder.AddComponent<DestroyObjectWithTime>();
        s.Seconds(2f);
        Assert.False(holder.IsDestroyed);
        // Two seconds span many frames, yet the warning must be logged once.
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
        Assert.True(s.World.Log.Contains("DestroyObjectWithTime on 'HintTimer' has no ObjectDestroy set; it does nothing."));
        Assert.Equal(["ObjectDestroy"], RequiredReferences.EmptyIn(holder.GetComponent<DestroyObjectWithTime>()!));
    }
}
