using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

/// <summary>The shipped firearms' muzzle light: a brief warm flick, not a floodlight.</summary>
public sealed class MuzzleLightContentTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    [Theory]
    [InlineData("PistolWeapon")]
    [InlineData("RevolverWeapon")]
    [InlineData("ShotgunWeapon")]
    [InlineData("SmgWeapon")]
    [InlineData("RifleWeapon")]
    public void The_flash_lights_a_creature_close_by_without_washing_it_out_and_is_dark_between_shots(string template)
    {
        using var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        SceneObject gun = w.Instantiate(w.Assets.Get<ObjectTemplate>(template)!, Vector3.Zero, Quaternion.Identity);
        WeaponBehavior weapon = gun.GetComponent<WeaponBehavior>()!;
        Light light = weapon.muzzleLightObj!.GetComponent<Light>()!;

        // A creature 1.5 m off gets at most its own colour's worth of the flash on top of the scene's light.
        float reaching = weapon.muzzleLightIntensity * Light.Attenuation(light.type, light.range, 1.5f);
        Assert.InRange(reaching, 0.1f, 1f);
        Assert.True(light.range <= 5f, $"the flash reaches {light.range} m");
        // On full automatic the light goes out before the next round.
        float lit = weapon.muzzleLightDelay + weapon.muzzleLightIntensity / weapon.muzzleLightReduction;
        Assert.True(lit < weapon.fireRate, $"lit for {lit} s of a {weapon.fireRate} s cycle");
    }
}
