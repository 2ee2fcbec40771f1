/*
 * Feeds HarmFlash made-up health values frame by frame and checks the two strengths Update
 * returns, Hurt for fresh harm and Low for the low-health pulse. An instance carries state from
 * one call to the next, because a loss shows only against the health of an earlier call. So the
 * flash tests begin at full health and then step one instance on, while the pulse test needs a
 * single call on a new one.
 */
using Gloam.Desktop.Rendering;

namespace Gloam.Desktop.Tests.Rendering;

public class HarmFlashTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_hit_flashes_more_for_more_harm_and_the_flash_fades_in_about_half_a_second()
    {
        var small = new HarmFlash();
        var big = new HarmFlash();
        small.Update(100f, 100f, Frame, 0f);
        big.Update(100f, 100f, Frame, 0f);
        Assert.Equal(0f, small.Update(100f, 100f, Frame, 0f).Hurt);

        float a = small.Update(95f, 100f, Frame, 0f).Hurt, b = big.Update(60f, 100f, Frame, 0f).Hurt;
        Assert.True(a > 0.3f && b > a, $"{a} for 5 points, {b} for 40");
        float left = 0f;
        // Health stays at 95, so these 30 frames of 1/60 s, half a second, bring no new loss and
        // the flash must reach exactly zero.
        for (int i = 0; i < 30; i++) left = small.Update(95f, 100f, Frame, i * Frame).Hurt;
        Assert.Equal(0f, left);
        // Healing is no harm.
        Assert.Equal(0f, small.Update(100f, 100f, Frame, 0f).Hurt);
    }

    [Fact]
    public void Health_draining_every_frame_holds_a_steady_flash_well_short_of_full()
    {
        var h = new HarmFlash();
        float hurt = 0f, least = 1f;
        for (int i = 0; i < 120; i++)
        {
            hurt = h.Update(100f - 0.4f * i, 100f, Frame, i * Frame).Hurt;
            // The first call has no earlier health to fall from, so its zero would spoil the
            // minimum.
            if (i > 0) least = MathF.Min(least, hurt);
        }
        Assert.InRange(least, 0.3f, 0.5f);
        Assert.InRange(hurt, 0.3f, 0.5f);
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(31f, false)]
    [InlineData(29f, true)]
    [InlineData(5f, true)]
    [InlineData(0f, false)]   // dead: the game over screen speaks for itself
    public void The_edges_pulse_only_while_health_is_low_and_the_player_alive(float health, bool pulses)
    {
        var h = new HarmFlash();
        float low = h.Update(health, 100f, Frame, 0.3f).Low;
        Assert.Equal(pulses, low > 0f);
        if (pulses) Assert.True(new HarmFlash().Update(5f, 100f, Frame, 0.3f).Low > new HarmFlash().Update(25f, 100f, Frame, 0.3f).Low);
    }
}
