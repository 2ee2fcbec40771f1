/*
 * Loads the shipped weapon content and checks its light settings and behaviour. The first test
 * instantiates each firearm template alone and works out the flash's reach and duration from its
 * fields, without stepping a frame. The second loads a whole scene, selects a weapon through the
 * inventory and taps the light key, so it covers the path from key to spot light.
 */
using Gloam.Testing;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Weapons;

/// <summary>The shipped firearms' lights: the muzzle flash a brief warm flick, not a floodlight, and a torch on the light key.</summary>
public sealed class WeaponLightsContentTests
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
        // The lower bound matters too: a flash too weak to light anything nearby also fails.
        Assert.InRange(reaching, 0.1f, 1f);
        Assert.True(light.range <= 6f, $"the flash reaches {light.range} m");
        // On full automatic the light goes out before the next round.
        float lit = weapon.muzzleLightDelay + weapon.muzzleLightIntensity / weapon.muzzleLightReduction;
        // The sum assumes full intensity for the delay, then a linear fall. For instance, a delay
        // of 0.02 s, intensity 1 and reduction 20 per second give 0.02 + 0.05 = 0.07 s.
        Assert.True(lit < weapon.fireRate, $"lit for {lit} s of a {weapon.fireRate} s cycle");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void The_light_key_switches_the_held_firearms_torch_which_shines_where_the_view_looks(int slot)
    {
        using var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
        OpeningSkip.Skip(w, 1f / 60f);
        WeaponInventory inventory = w.FindWithTag("MainCamera")!.GetComponent<PlayerCamera>()!.weaponObj!.GetComponent<WeaponInventory>()!;
        w.Run(2f, 1f / 60f);
        // The scene may already start with this slot in hand, so a selection is made only when
        // needed, with 1.5 s for it to finish.
        if (inventory.currentWeapon != slot)
        {
            inventory.StartSelect(slot);
            w.Run(1.5f, 1f / 60f);
        }
        WeaponBehavior weapon = inventory.weaponOrder[slot].GetComponent<WeaponBehavior>()!;
        Light spot = weapon.spot!;
        Assert.False(spot.Enabled);

        Tap(w);
        // Enabled alone would pass for a light on an inactive object, so the active state is
        // checked as well.
        Assert.True(spot.Enabled && spot.IsActiveAndEnabled);
        Assert.Equal(LightType.Spot, spot.type);
        Vector3 view = w.FindWithTag("MainCamera")!.Forward;
        // For unit vectors, a dot product above 0.99 means the two directions are within about 8
        // degrees.
        Assert.True(Vector3.Dot(spot.Host.Forward, view) > 0.99f, $"the torch faces {spot.Host.Forward}, the view {view}");

        Tap(w);
        Assert.False(spot.Enabled);
        // Covers the whole run, so errors logged while loading or selecting fail the test too.
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Steps one frame with the key set, then runs 0.1 s so the light has settled before the caller
    /// looks at it. The second call must register as a new press for the torch to go out.
    /// </summary>
    private static void Tap(World w)
    {
        w.Input.SetKey(Key.T);
        w.Step(1f / 60f);
        w.Run(0.1f, 1f / 60f);
    }
}
