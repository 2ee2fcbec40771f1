using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

/// <summary>The trigger on its own: frames of the fire button in, firing attempts out.</summary>
public sealed class TriggerGateTests
{
    /// <summary>Stands in for the weapon: counts attempts, and a burst weapon's accepted attempts count as burst shots.</summary>
    private sealed class Target(TriggerGate gate, bool burstWeapon) : ITriggerTarget
    {
        public int Attempts;
        public int Refusals;
        public bool MayContinue = true;

        public void Fire()
        {
            Attempts++;
            if (Refusals > 0)
            {
                Refusals--;
                return;
            }
            if (burstWeapon) gate.CountBurstShot();
        }

        public bool BurstMayContinue => MayContinue;
    }

    private static readonly TriggerModes Semi = new(SemiAuto: true, BurstFire: false);
    private static readonly TriggerModes Auto = new(SemiAuto: false, BurstFire: false);
    private static readonly TriggerModes Burst = new(SemiAuto: false, BurstFire: true);

    // Frames: 'H' the button held, '.' up. Bursts are three shots.
    private static int Attempts(TriggerModes modes, string frames, int refusals = 0)
    {
        var gate = new TriggerGate();
        var target = new Target(gate, modes.BurstFire) { Refusals = refusals };
        foreach (char f in frames)
            gate.Update(ref target, held: f == 'H', modes, burstShots: 3, fireOnRelease: false, releaseDue: false, meleeSwinging: false);
        return target.Attempts;
    }

    [Theory]
    [InlineData("semi", "HHHHHH", 1)]
    [InlineData("semi", "HHH..HH.H", 3)]
    [InlineData("auto", "HHHHHH", 6)]
    [InlineData("auto", "HH..HH", 4)]
    [InlineData("burst", "HHHHHHHHHH", 3)]          // a press held on gives one burst
    [InlineData("burst", "HH......HHHH", 6)]         // a burst runs on after the button is let go
    [InlineData("burst", "H.H.H.H.", 6)]              // a press during a burst does not queue another
    public void Each_mode_turns_presses_into_its_attempts(string mode, string frames, int attempts)
    {
        TriggerModes modes = mode switch { "semi" => Semi, "burst" => Burst, _ => Auto };
        Assert.Equal(attempts, Attempts(modes, frames));
    }

    [Fact]
    public void A_refused_semi_attempt_still_takes_the_press_and_a_refused_burst_shot_is_tried_again()
    {
        Assert.Equal(1, Attempts(Semi, "HHHH", refusals: 1));
        // Two refused tries, then the three shots: the burst is three shots, not three tries.
        Assert.Equal(5, Attempts(Burst, "HHHHHHHH", refusals: 2));
    }

    [Fact]
    public void An_interrupted_burst_is_reset_and_the_attempt_of_that_frame_is_left_to_the_weapons_gates()
    {
        var gate = new TriggerGate();
        var target = new Target(gate, burstWeapon: true);
        gate.Update(ref target, true, Burst, 3, false, false, false);
        Assert.Equal((1, 1), (target.Attempts, gate.BurstShotsFired));

        target.MayContinue = false;
        target.Refusals = 1; // the weapon, sprinting or reloading, refuses it
        gate.Update(ref target, true, Burst, 3, false, false, false);
        Assert.Equal(2, target.Attempts);
        Assert.Equal(0, gate.BurstShotsFired);

        // Held on, the press has had its burst: nothing more until the button is let go.
        target.MayContinue = true;
        for (int i = 0; i < 5; i++) gate.Update(ref target, true, Burst, 3, false, false, false);
        Assert.Equal(2, target.Attempts);
        Assert.False(gate.BurstRunning);
    }

    [Theory]
    [InlineData(false, false, false, 0)]   // a release weapon waits for its release
    [InlineData(false, true, false, 1)]    // then fires without the button
    [InlineData(true, true, true, 0)]      // unless an attempt of this press was refused under water
    public void A_release_weapon_fires_when_its_release_is_due(bool held, bool releaseDue, bool refusedUnderWater, int attempts)
    {
        var gate = new TriggerGate();
        var target = new Target(gate, burstWeapon: false);
        if (refusedUnderWater)
        {
            gate.Released();
            gate.TakeUnderwaterClick();
        }
        gate.Update(ref target, held, Semi, 3, fireOnRelease: true, releaseDue, meleeSwinging: false);
        Assert.Equal(attempts, target.Attempts);
    }

    [Fact]
    public void A_melee_swing_blocks_the_held_trigger()
    {
        var gate = new TriggerGate();
        var target = new Target(gate, burstWeapon: false);
        gate.Update(ref target, true, Auto, 3, false, false, meleeSwinging: true);
        Assert.Equal(0, target.Attempts);
    }

    [Theory]
    [InlineData(true, "semi,burst,auto,semi")]
    [InlineData(false, "semi,auto,semi,auto")]
    public void The_mode_control_goes_round_the_modes(bool burstAndAuto, string expected)
    {
        var seen = new List<string>();
        TriggerModes m = Semi;
        for (int i = 0; i < 4; i++)
        {
            seen.Add(m.SemiAuto ? "semi" : m.BurstFire ? "burst" : "auto");
            m = m.Next(burstAndAuto);
        }
        Assert.Equal(expected, string.Join(",", seen));

        // Without the cycle a burst weapon alternates burst and semi.
        Assert.Equal(Semi with { BurstFire = true }, Burst.Next(burstAndAuto: false));
        Assert.Equal(Burst, (Semi with { BurstFire = true }).Next(burstAndAuto: false));
    }

    [Fact]
    public void The_mode_control_acts_once_per_press_and_ends_a_running_burst()
    {
        var gate = new TriggerGate();
        var target = new Target(gate, burstWeapon: true);
        gate.Update(ref target, true, Burst, 3, false, false, false);
        Assert.True(gate.BurstRunning);

        Assert.False(gate.ModeControl(pressed: true, mayAct: true)); // never let go since the weapon came
        Assert.False(gate.ModeControl(pressed: false, mayAct: false));
        Assert.False(gate.ModeControl(pressed: true, mayAct: false)); // pressed while it may not act
        Assert.True(gate.ModeControl(pressed: true, mayAct: true));
        Assert.False(gate.BurstRunning);
        gate.ModeSwitched();
        Assert.False(gate.ModeControl(pressed: true, mayAct: true));

        // A weapon with one mode never switches, so the control keeps acting while held.
        gate.ModeControl(pressed: false, mayAct: false);
        Assert.True(gate.ModeControl(pressed: true, mayAct: true));
        Assert.True(gate.ModeControl(pressed: true, mayAct: true));
    }

    [Fact]
    public void A_press_has_one_click_and_letting_go_gives_the_next_press_its_own()
    {
        var gate = new TriggerGate();
        Assert.False(gate.TakeClick()); // nothing before the first release
        gate.Released();
        Assert.True(gate.TakeUnderwaterClick());
        Assert.True(gate.RefusedUnderWater);
        Assert.False(gate.TakeClick());
        Assert.False(gate.TakeUnderwaterClick());

        gate.Released();
        Assert.False(gate.RefusedUnderWater);
        Assert.True(gate.TakeClick());
        Assert.False(gate.RefusedUnderWater);
    }
}
