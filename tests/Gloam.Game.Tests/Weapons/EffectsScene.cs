using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Weapons;

/// <summary>
/// The least the weapon's effect units read: a player root with its kit components, a camera with its
/// rig, a weapon holder with the inventory and three audio sources, a weapon with a view model, muzzle
/// flash, muzzle light and smoke emitters, a third-person body and a sun, and the rig the weapon's
/// set-up would find. Every kit component and the weapon itself are switched off, so nothing but the
/// test moves their flags, and each unit is driven on its own.
/// </summary>
internal sealed class EffectsScene : IDisposable
{
    public const float Frame = 0.02f;

    public readonly World World = new(seed: 5);
    public readonly SceneObject Root;
    public readonly SceneObject CameraObj;
    public readonly FirstPersonPlayer Player;
    public readonly PlayerMotor Motor;
    public readonly PlayerInput Input;
    public readonly MouseLook Look;
    public readonly AimDownSights Aim;
    public readonly ViewModelPivot Pivot;
    public readonly PlayerCamera CameraRig;
    public readonly WeaponInventory Inventory;
    public readonly ThirdPersonBody Body;
    public readonly WeaponBehavior Weapon;
    public readonly MeshRenderer FlashRenderer;
    public readonly Light MuzzleLight;
    public readonly ParticleEmitter MuzzleSmoke;
    public readonly ParticleEmitter BarrelSmoke;
    public readonly Light Spot;
    public readonly SceneObject Sun;
    public readonly MeshRenderer MeshPart;

    /// <summary>The player parts the weapon's set-up would find, handed to it directly.</summary>
    public readonly WeaponRig Rig;

    public EffectsScene()
    {
        World.Log.WriteToConsole = false;
        World.MakeCurrent();
        World.GetOrAddModule<PhysicsWorld>();

        Root = World.CreateObject("Player");
        Root.SetActive(false);
        Player = Off(Root.AddComponent<FirstPersonPlayer>());
        Motor = Off(Root.AddComponent<PlayerMotor>());
        Input = Off(Root.AddComponent<PlayerInput>());
        Look = Off(Root.AddComponent<MouseLook>());
        Aim = Off(Root.AddComponent<AimDownSights>());
        Pivot = Off(Root.AddComponent<ViewModelPivot>());

        CameraObj = World.CreateObject("MainCamera", Root);
        CameraObj.Tag = Camera.MainCameraTag;
        CameraObj.LocalPosition = new Vector3(0f, 1.6f, 0f);
        CameraObj.AddComponent<Camera>();
        CameraRig = Off(CameraObj.AddComponent<PlayerCamera>());

        SceneObject holder = World.CreateObject("WeaponHolder", CameraObj);
        Inventory = Off(holder.AddComponent<WeaponInventory>());
        var sources = new AudioSource[3];
        for (int i = 0; i < sources.Length; i++) sources[i] = holder.AddComponent<AudioSource>();

        SceneObject weaponObj = World.CreateObject("Rifle", holder);
        Weapon = Off(weaponObj.AddComponent<WeaponBehavior>());
        SceneObject mesh = World.CreateObject("Model", weaponObj);
        MeshPart = mesh.AddComponent<MeshRenderer>();
        SceneObject muzzle = World.CreateObject("Muzzle", mesh);
        muzzle.LocalPosition = new Vector3(0f, 0f, 0.6f);
        FlashRenderer = muzzle.AddComponent<MeshRenderer>();
        SceneObject lightObj = World.CreateObject("MuzzleLight", muzzle);
        MuzzleLight = lightObj.AddComponent<Light>();
        MuzzleSmoke = World.CreateObject("MuzzleSmoke").AddComponent<ParticleEmitter>();
        BarrelSmoke = World.CreateObject("BarrelSmoke").AddComponent<ParticleEmitter>();
        Spot = World.CreateObject("Spot").AddComponent<Light>();

        SceneObject bodyObj = World.CreateObject("Body", Root);
        Body = Off(bodyObj.AddComponent<ThirdPersonBody>());

        Sun = World.CreateObject("Sun");
        Sun.Position = new Vector3(0f, 50f, 0f);

        Root.SetActive(true);

        Weapon.weaponMesh = mesh;
        Weapon.muzzleFlash = muzzle;
        Weapon.muzzleLightObj = lightObj;
        Weapon.muzzleSmokeParticles = MuzzleSmoke;
        Weapon.barrelSmokeParticles = BarrelSmoke;
        Rig = new WeaponRig(CameraObj, CameraRig, Root, holder, Player, Aim, Motor, Input, Inventory, mesh,
            FireSource: sources[0], OtherSource: sources[1], SecondFireSource: sources[2])
        {
            Look = Look,
            Pivot = Pivot,
            Body = Body,
        };
        Weapon.UseRig(Rig);
        Weapon.spot = Spot;
        Weapon.shading.UseSun(Sun, new Color(0.5f, 0.5f, 0.5f, 1f));
        World.Step(Frame);
    }

    public bool ThirdPerson
    {
        set => CameraRig.thirdPersonActive = value;
    }

    /// <summary>Runs the set-up of the muzzle and the shading, and has the flash pick its renderer as a frame would.</summary>
    public void SetUpEffects()
    {
        Weapon.shading.SetUp(Rig);
        Weapon.muzzle.SetUp();
        Weapon.muzzle.PickRenderer(Rig);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Frame);
    }

    public SceneObject Wall(Vector3 position, Vector3 size)
    {
        SceneObject o = World.CreateObject("Wall");
        o.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        World.Step(Frame);
        return o;
    }

    private static T Off<T>(T component) where T : Component
    {
        component.Enabled = false;
        return component;
    }

    public void Dispose() => World.Dispose();
}
