using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Weapons;

/// <summary>The shipped player's armoury: what the weapons find on the holder, the camera and each other.</summary>
public class WeaponContentTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    private static World LoadKitTest()
    {
        var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
        OpeningSkip.Skip(w);
        return w;
    }

    // Slot, object name, and what makes that slot what it is. The rifle sits at 5 because the camera
    // plays its long-gun reload for weapon numbers 5 to 7 and the submachine-gun reload below that.
    public static TheoryData<int, string> Slots => new()
    {
        { 0, "Unarmed" }, { 1, "Pistol" }, { 2, "Shotgun" }, { 3, "Revolver" }, { 4, "Smg" }, { 5, "Rifle" },
        { 6, "Knife" }, { 7, "Bow" }, { 8, "Frag" },
    };

    [Fact]
    public void The_holder_carries_the_weapons_in_order_with_the_sources_and_controllers_they_use()
    {
        using World w = LoadKitTest();
        SceneObject camera = w.FindWithTag("MainCamera")!;
        PlayerCamera rig = camera.GetComponent<PlayerCamera>()!;
        SceneObject holder = rig.weaponObj!;
        WeaponInventory inventory = holder.GetComponent<WeaponInventory>()!;
        Assert.Same(w.FindWithTag("Player"), rig.playerObj);

        var sources = new List<AudioSource>();
        holder.GetComponents(sources);
        Assert.True(sources.Count >= 3, $"the holder has {sources.Count} audio sources");
        Assert.All(sources, s => Assert.False(s.playOnAwake));
        Assert.True(holder.GetComponent<Animator>()!.HasParameter("Sprinting"));

        Animator cameraAnim = camera.GetComponent<Animator>()!;
        foreach (string t in new[] { "CamIdle", "CamReloadPistol", "CamReloadMP5", "CamReloadAK47", "CamReloadSingle" })
            Assert.True(cameraAnim.HasParameter(t), $"the camera controller has no {t}");

        // The wheel's slot i is position i + 15: the positions between repeat the empty hands, and from
        // 15 the wheel's weapons are listed again in slot order (a weapon listed twice is one weapon).
        Assert.Equal(Slots.Count - 1, inventory.WeaponsWheel.Count);
        Assert.Equal(WeaponInventory.WheelFirstPosition + inventory.WeaponsWheel.Count, inventory.weaponOrder.Count);
        for (int i = Slots.Count; i < WeaponInventory.WheelFirstPosition; i++) Assert.Same(inventory.weaponOrder[0], inventory.weaponOrder[i]);
        for (int i = 0; i < inventory.WeaponsWheel.Count; i++)
        {
            Assert.Same(inventory.weaponOrder[i + 1], inventory.weaponOrder[WeaponInventory.WheelFirstPosition + i]);
            Assert.Same(inventory.WeaponsWheel[i].Host, inventory.weaponOrder[WeaponInventory.WheelFirstPosition + i]);
        }
        foreach (object[] row in Slots)
        {
            int slot = (int)row[0];
            SceneObject o = inventory.weaponOrder[slot];
            Assert.Equal((string)row[1], o.Name);
            Assert.Same(holder, o.Parent);
            WeaponBehavior weapon = o.GetComponent<WeaponBehavior>()!;
            Assert.Equal(slot, weapon.weaponNumber);
            Assert.Equal(slot == 0, weapon.unarmed);
            Assert.NotNull(weapon.weaponMesh?.GetComponent<Animator>());
            Assert.True(o.GetComponent<Animator>()!.HasParameter("SprintingReverse"), o.Name);
            if (weapon.unarmed) continue;
            Assert.NotNull(weapon.fireSnd);
            Assert.Equal(slot >= 6, weapon.IsMelee || weapon.fireOnRelease);
            if (slot < 6) Assert.NotNull(weapon.muzzleFlash);
            Assert.True(weapon.bulletMask.Contains(WeaponBehavior.NpcBodyLayer) && weapon.bulletMask.Contains(WeaponBehavior.BreakableLayer)
                        && weapon.bulletMask.Contains(WeaponBehavior.DefaultLayer) && weapon.bulletMask.Contains(WeaponBehavior.LiquidLayer), o.Name);
        }

        WeaponBehavior Slot(int i) => inventory.weaponOrder[i].GetComponent<WeaponBehavior>()!;
        Assert.True(Slot(1).haveWeapon && Slot(5).haveWeapon && Slot(0).haveWeapon);
        Assert.False(Slot(2).haveWeapon || Slot(3).haveWeapon);
        Assert.Equal(6, Slot(3).RevolverBullets.Count);
        Assert.Equal(8, Slot(2).projectileCount);
        Assert.True(Slot(2).bulletsToReload < Slot(2).bulletsPerClip);
    }

    // Each firearm as shipped, taken in hand in the kit level: one pull spends one round (a shotgun
    // shell is one round for all its pellets), and the level logs no fault on the way.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void One_pull_of_the_trigger_in_the_kit_level_spends_one_round(int slot)
    {
        using World w = LoadKitTest();
        WeaponInventory inventory = w.FindWithTag("MainCamera")!.GetComponent<PlayerCamera>()!.weaponObj!.GetComponent<WeaponInventory>()!;
        PlayerInput input = w.FindWithTag("Player")!.GetComponent<PlayerInput>()!;
        input.Enabled = false;   // the test writes the flags
        inventory.weaponOrder[inventory.currentWeapon].SetActive(false);
        inventory.currentWeapon = slot;
        SceneObject weaponObj = inventory.weaponOrder[slot];
        weaponObj.SetActive(true);
        WeaponBehavior weapon = weaponObj.GetComponent<WeaponBehavior>()!;
        w.Run(3f, 1f / 60f);   // past the level's first seconds and the ready time
        int before = weapon.bulletsLeft;
        Assert.Equal(weapon.bulletsPerClip, before);

        input.fireHold = input.firePress = true;
        w.Step(1f / 60f);
        input.fireHold = input.firePress = false;
        w.Run(0.5f, 1f / 60f);

        Assert.Equal(before - 1, weapon.bulletsLeft);
        if (weapon.IsRevolver) Assert.Equal(weapon.bulletsLeft, Shown(weapon.RevolverBullets));
        Assert.True(w.Log.Count(LogLevel.Error) + w.Log.Count(LogLevel.Warning) == 0, string.Join("\n", w.Log.Lines));
    }

    // Aiming with the weapon in hand: the view narrows to the weapon's own zoom, and the barrel comes
    // under the middle of the view with the sights on the crosshair; empty hands do not aim.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Aiming_brings_the_held_weapons_barrel_under_the_middle_of_the_view(int slot)
    {
        using World w = LoadKitTest();
        SceneObject camera = w.FindWithTag("MainCamera")!;
        WeaponInventory inventory = camera.GetComponent<PlayerCamera>()!.weaponObj!.GetComponent<WeaponInventory>()!;
        PlayerInput input = w.FindWithTag("Player")!.GetComponent<PlayerInput>()!;
        input.Enabled = false;
        w.Run(2.5f, 1f / 60f);
        inventory.StartSelect(slot);
        w.Run(1f, 1f / 60f);
        WeaponBehavior weapon = (WeaponBehavior)inventory.CurrentInventoryWeapon!;
        Assert.Equal(slot, weapon.weaponNumber);

        input.zoomHold = true;
        w.Run(1.5f, 1f / 60f);
        Assert.True(w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!.zoomed);
        Assert.Equal(weapon.zoomFOV, camera.GetComponent<Engine.Rendering.Camera>()!.fieldOfView, 0.5f);
        System.Numerics.Vector3 muzzle = camera.InverseTransformPoint(weapon.muzzleFlash!.Position);
        Assert.InRange(muzzle.X, -0.02f, 0.02f);
        Assert.InRange(muzzle.Y, -weapon.zoomYPosition - 0.03f, -weapon.zoomYPosition + 0.03f);

        input.zoomHold = false;
        inventory.StartSelect(0);
        w.Run(1f, 1f / 60f);
        input.zoomHold = true;
        w.Run(0.5f, 1f / 60f);
        Assert.False(w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!.zoomed);
    }

    private static int Shown(List<SceneObject> rounds)
    {
        int shown = 0;
        foreach (SceneObject round in rounds)
            if (round.ActiveSelf) shown++;
        return shown;
    }
}
