/*
 * Checks the HUD's own logic on a small PlayerRig instead of a full level. Each test writes fields
 * on the player root, such as hit points, hit marker time or the ammo flag, steps the rig and
 * reads what the HUD made of them. The step matters, because the HUD picks up these values as it
 * updates. SetPrompt is the exception: it changes the prompt text at once.
 */
using Gloam.Engine.UI;
using Gloam.Kit.Hud;

namespace Gloam.Game.Tests.Kit.Hud;

public class HudTests
{
    /// <summary>
    /// Text and bar follow different rules. 250 of 200 is written as 250, while the bar stops at 1.
    /// At 0.5 hit points both show nothing left, so the bar is 0 and not 0.005.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, "100", 1f)]
    [InlineData(75f, 100f, "75", 0.75f)]
    [InlineData(0.5f, 100f, "0", 0f)] // below one is dead: nothing left to show
    [InlineData(150f, 200f, "150", 0.75f)]
    [InlineData(250f, 200f, "250", 1f)]
    public void Health_shows_the_roots_hit_points_over_its_maximum(float hp, float max, string text, float fraction)
    {
        using var rig = new PlayerRig();
        rig.Player.maximumHitPoints = max;
        rig.Player.hitPoints = hp;
        rig.Step();
        Assert.Equal(text, rig.Hud.healthText!.text);
        Assert.Equal(fraction, rig.Hud.HealthFraction, 3);
    }

    [Fact]
    public void The_hit_marker_shows_briefly_and_the_crosshair_hides_while_aiming()
    {
        using var rig = new PlayerRig();
        rig.Step();
        Assert.False(rig.Hud.HitMarkerShown);
        Assert.True(rig.Hud.crosshair!.ActiveSelf);
        // The marker is triggered by a time stamp that the HUD compares with the clock.
        rig.Player.hitMarkerTime = rig.World.Time.Now;
        rig.Step();
        Assert.True(rig.Hud.HitMarkerShown);
        // Turns the duration into frames at 60 a second. The cast cuts off a fraction, and two
        // extra frames take it safely past the end.
        rig.Step((int)(rig.Hud.hitMarkerDuration * 60f) + 2);
        Assert.False(rig.Hud.HitMarkerShown);

        rig.Player.zoomed = true;
        rig.Aim.Enabled = false; // it would clear zoomed with no aim held
        rig.Step();
        Assert.False(rig.Hud.crosshair.ActiveSelf);
    }

    [Fact]
    public void Losing_health_flashes_the_screen_and_the_flash_fades()
    {
        using var rig = new PlayerRig();
        // This first step lets the HUD take in the starting health, so the drop that follows is
        // seen as a loss.
        rig.Step();
        Assert.Equal(0f, rig.Hud.DamageFlashLevel);
        rig.Player.hitPoints -= 10f;
        rig.Step();
        Assert.True(rig.Hud.DamageFlashLevel > 0.3f);
        Assert.True(rig.Hud.damageFlash!.color.a > 0.3f);
        rig.Player.hitPoints += 5f; // healing does not flash
        rig.Step(60);
        Assert.Equal(0f, rig.Hud.DamageFlashLevel);
        // A renderer that draws the flash over the picture keeps the flat one clear.
        rig.Hud.screenDrawsHarm = true;
        // The level still rises, for the renderer to read; only the flat overlay's alpha stays at
        // 0.
        rig.Player.hitPoints -= 10f;
        rig.Step();
        Assert.True(rig.Hud.DamageFlashLevel > 0.3f);
        Assert.Equal(0f, rig.Hud.damageFlash!.color.a);
    }

    [Fact]
    public void The_hud_gives_the_root_its_ammo_counters_and_shows_what_weapons_write()
    {
        using var rig = new PlayerRig();
        // The counters are already assigned when the rig is built, with no step in between, so
        // weapons can write to them from the start.
        Assert.NotNull(rig.Player.ammoUiObj);
        Assert.NotNull(rig.Player.ammoUiObjShadow);
        AmmoCounter ammo = rig.Player.ammoUiObj!.GetComponent<AmmoCounter>()!;
        // Weapons hand over plain strings. The counter joins them with a slash on the next step,
        // or shows the first alone when showMags is off.
        ammo.ammoGui = "12";
        ammo.ammoGui2 = "48";
        rig.Step();
        Assert.Equal("12 / 48", ammo.text!.text);
        ammo.showMags = false;
        rig.Step();
        Assert.Equal("12", ammo.text.text);

        rig.Player.showAmmo = false;
        rig.Step();
        Assert.False(rig.Player.ammoUiObj.ActiveSelf);
        Assert.False(rig.Player.ammoUiObjShadow!.ActiveSelf);
    }

    [Fact]
    public void The_prompt_line_shows_what_the_use_action_writes()
    {
        using var rig = new PlayerRig();
        rig.Hud.SetPrompt("Press F to open");
        Assert.Equal("Press F to open", rig.Hud.promptText!.text);
        // Null clears the line rather than failing, so callers may pass it when there is nothing
        // to use.
        rig.Hud.SetPrompt(null!);
        Assert.Equal("", rig.Hud.promptText.text);
        Assert.IsType<UIText>(rig.Hud.promptText);
    }
}
