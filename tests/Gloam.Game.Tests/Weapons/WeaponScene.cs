using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Ai;
using Gloam.Game.Weapons;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Weapons;

/// <summary>
/// A player root with motor, input, aim, mouse look and camera rig, a weapon holder with its inventory
/// and three audio sources, and weapons with a view model and animators. The kit components are
/// switched off so each test writes the flags the weapon reads; the inventory's selection is done by
/// hand (activate, then <see cref="WeaponBehavior.InitializeWeapon"/>), the way the inventory does it.
/// Frames are 1/60 s on a seeded world; the player looks along +Z from (0, 1.9, 0).
/// </summary>
internal sealed class WeaponScene : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int PlayerLayer = 8;

    public static readonly string[] WeaponTriggers = ["Ready", "Fire", "Reload", "Neutral", "Pull", "Melee", "MeleeSwingLeft", "MeleeSwingRight"];
    public static readonly string[] CameraTriggers = ["CamIdle", "CamReloadPistol", "CamReloadMP5", "CamReloadAK47", "CamReloadSingle", "CamMeleeSwingLeft", "CamMeleeSwingRight", "CamSwitch"];

    public readonly World World;
    public readonly SceneObject Root;
    public readonly SceneObject CameraObj;
    public readonly SceneObject Holder;
    public readonly FirstPersonPlayer Player;
    public readonly PlayerMotor Motor;
    public readonly PlayerInput Input;
    public readonly MouseLook Look;
    public readonly PlayerCamera Rig;
    public readonly AimDownSights Aim;
    public readonly WeaponInventory Inventory;
    public readonly Animator CameraAnim;
    public readonly AudioSource[] Sources = new AudioSource[3];

    public WeaponScene(IAudioOutput? audio = null)
    {
        World = new World(seed: 5);
        World.MakeCurrent();
        World.Log.WriteToConsole = false;
        World.GetOrAddModule<PhysicsWorld>();
        if (audio != null) World.GetOrAddModule<AudioSystem>().SetOutput(audio);

        Root = World.CreateObject("Player");
        Root.Tag = "Player";
        Root.Layer = PlayerLayer;
        Root.Position = new Vector3(0f, 1f, 0f);
        Root.SetActive(false);
        Player = Root.AddComponent<FirstPersonPlayer>();
        Motor = Root.AddComponent<PlayerMotor>();
        Input = Root.AddComponent<PlayerInput>();
        Look = Root.AddComponent<MouseLook>();
        Motor.Enabled = false;
        Input.Enabled = false;
        Look.Enabled = false;
        Motor.grounded = true;

        SceneObject pivot = World.CreateObject("Pivot", Root);
        pivot.LocalPosition = new Vector3(0f, 0.9f, 0f);
        CameraObj = World.CreateObject("MainCamera", pivot);
        CameraObj.Tag = Camera.MainCameraTag;
        CameraObj.AddComponent<Camera>();
        Rig = CameraObj.AddComponent<PlayerCamera>();
        Aim = CameraObj.AddComponent<AimDownSights>();
        CameraAnim = CameraObj.AddComponent<Animator>();
        CameraAnim.runtimeAnimatorController = Controller("Camera", CameraTriggers);
        Rig.Enabled = false;
        Aim.Enabled = false;

        Holder = World.CreateObject("Weapons", CameraObj);
        Inventory = Holder.AddComponent<WeaponInventory>();
        for (int i = 0; i < 3; i++)
        {
            Sources[i] = Holder.AddComponent<AudioSource>();
            Sources[i].playOnAwake = false;
        }

        Rig.playerObj = Root;
        Rig.weaponObj = Holder;
        Player.aimComponent = Aim;
        Player.playerMotorComponent = Motor;
        Player.InputComponent = Input;
        Player.MouseLookComponent = Look;
        Motor.weaponInventoryComponent = Inventory;
        Root.SetActive(true);
        World.Step(Frame);
    }

    public float Now => World.Time.Now;

    /// <summary>A weapon under the holder, inactive until selected, with its own animator and a view model's.</summary>
    public WeaponBehavior AddWeapon(string name = "Rifle", Action<WeaponBehavior>? configure = null)
    {
        SceneObject o = World.CreateObject(name, Holder);
        o.SetActive(false);
        Animator own = o.AddComponent<Animator>();
        own.runtimeAnimatorController = Controller("Weapon", ["Sprinting", "SprintingReverse"]);
        SceneObject mesh = World.CreateObject("Mesh", o);
        mesh.LocalScale = new Vector3(1f, 2f, 1f);
        mesh.AddComponent<Animator>().runtimeAnimatorController = Controller("ViewModel", WeaponTriggers);
        WeaponBehavior w = o.AddComponent<WeaponBehavior>();
        w.weaponMesh = mesh;
        w.bulletsLeft = 30;
        w.bulletMask = LayerMask.Of(0, 1, 13);
        w.noammoSnd = Clip("noammo");
        w.readySnd = Clip("ready");
        w.fireSnd = Clip("fire");
        w.reloadSnd = Clip("reload");
        w.reloadLastSnd = Clip("reloadLast");
        configure?.Invoke(w);
        w.weaponNumber = Inventory.weaponOrder.Count;
        Inventory.weaponOrder.Add(o);
        return w;
    }

    /// <summary>Selects a weapon as the inventory does: the others off, this one on, then its initialisation.</summary>
    public void Select(WeaponBehavior w, bool switching = true)
    {
        foreach (SceneObject o in Inventory.weaponOrder) if (o != w.Host) o.SetActive(false);
        Inventory.currentWeapon = Inventory.weaponOrder.IndexOf(w.Host);
        Inventory.switching = switching;
        w.Host.SetActive(true);
        w.InitializeWeapon();
        Inventory.switching = false;
    }

    /// <summary>Lets the level's first seconds pass, so reloads and the ready sequence are allowed.</summary>
    public void PastLevelStart() => Seconds(2.1f);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Holds fire for some frames, releasing it afterwards unless told to keep it.</summary>
    public void HoldFire(int frames, bool release = true)
    {
        Input.fireHold = true;
        Step(frames);
        if (release) Input.fireHold = false;
    }

    /// <summary>A box on a layer, in front of the player by default.</summary>
    public SceneObject Target(string name, int layer, Vector3? at = null, string tag = "Untagged", Vector3? size = null, bool trigger = false)
    {
        SceneObject o = World.CreateObject(name);
        o.Position = at ?? new Vector3(0f, 1.9f, 10f);
        o.Layer = layer;
        o.Tag = tag;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.size = size ?? new Vector3(4f, 4f, 0.5f);
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>An NPC body on layer 13 with health, a hit location and an enabled agent on the same object.</summary>
    public (NpcHealth Health, LocationDamage Location) NpcBody(Vector3? at = null, Vector3? size = null)
    {
        SceneObject o = World.CreateObject("Npc");
        o.SetActive(false);
        o.Position = at ?? new Vector3(0f, 1.9f, 10f);
        o.Layer = WeaponBehavior.NpcBodyLayer;
        o.Tag = "Flesh";
        o.AddComponent<BoxCollider>().size = size ?? new Vector3(2f, 2f, 0.5f);
        NpcHealth health = o.AddComponent<NpcHealth>();
        health.hitPoints = 1000f;
        AI ai = o.AddComponent<AI>();
        LocationDamage location = o.AddComponent<LocationDamage>();
        location.AIComponent = ai;
        o.SetActive(true);
        Step();
        return (health, location);
    }

    /// <summary>A silent clip long enough (5 s) that its voice is still counted a few frames later.</summary>
    public static AudioClip Clip(string name) => AudioClip.FromMono(name, 8000, new float[8000 * 5]);

    public int Voices => World.GetOrAddModule<AudioSystem>().ActiveVoices;

    /// <summary>A controller with one 1-second state and the given triggers; triggers stay set until reset.</summary>
    public static AnimatorController Controller(string name, string[] triggers)
    {
        string parameters = string.Join(", ", triggers.Select(t => $$"""{ "name": "{{t}}", "type": "trigger" }"""));
        return AnimationAssets.Parse(name, $$"""
            { "parameters": [ {{parameters}} ], "layers": [ { "name": "Base", "states": [ { "name": "Idle", "length": 1 } ] } ] }
            """, $"animators/{name}.json")!;
    }

    public static void ResetTriggers(Animator a, string[] names)
    {
        foreach (string n in names) a.ResetTrigger(n);
    }

    public void Dispose() => World.Dispose();
}
