using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit;

/// <summary>
/// A player put together the way the level's template does: root (controller, motor, input, look)
/// standing on a floor, pitch pivot, camera, view model, body, HUD. The motor is live: it owns its
/// state flags and works them out from the input and the body each frame, so tests move the player
/// with the keys rather than by writing the motor's flags.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly World World = new(seed: 7);
    public readonly SceneObject Root;
    public readonly SceneObject Pivot;
    public readonly SceneObject CameraObj;
    public readonly SceneObject ViewModel;
    public readonly FirstPersonPlayer Player;
    public readonly PlayerMotor Motor;
    public readonly PlayerInput Input;
    public readonly MouseLook Look;
    public readonly Camera Camera;
    public readonly PlayerCamera Rig;
    public readonly AimDownSights Aim;
    public readonly ViewModelPivot ViewPivot;
    public readonly MeshRenderer Hands;
    public readonly MeshRenderer BodyMesh;
    public readonly ThirdPersonBody Body;
    public readonly PlayerHud Hud;

    public PlayerRig()
    {
        World.GetOrAddModule<PhysicsWorld>();
        SceneObject floor = World.CreateObject("Floor");
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);

        Root = World.CreateObject("Player");
        Root.Tag = "Player";
        Root.Position = new Vector3(0f, 1f, 0f); // the capsule's centre, a metre above the floor
        Root.SetActive(false);
        Root.AddComponent<CharacterController>();
        Player = Root.AddComponent<FirstPersonPlayer>();
        Motor = Root.AddComponent<PlayerMotor>();
        Input = Root.AddComponent<PlayerInput>();
        Look = Root.AddComponent<MouseLook>();

        Pivot = World.CreateObject("CameraPivot", Root);
        Pivot.LocalPosition = new Vector3(0f, 0.9f, 0f);
        Look.pitchObj = Pivot;

        CameraObj = World.CreateObject("MainCamera", Pivot);
        CameraObj.Tag = Camera.MainCameraTag;
        Camera = CameraObj.AddComponent<Camera>();
        Rig = CameraObj.AddComponent<PlayerCamera>();
        Aim = CameraObj.AddComponent<AimDownSights>();

        ViewModel = World.CreateObject("ViewModel", CameraObj);
        ViewModel.LocalPosition = new Vector3(0.2f, -0.2f, 0.4f);
        ViewPivot = ViewModel.AddComponent<ViewModelPivot>();
        ViewModel.AddComponent<ViewAnimOffsets>();
        Hands = World.CreateObject("Hands", ViewModel).AddComponent<MeshRenderer>();
        Rig.weaponObj = ViewModel;

        SceneObject body = World.CreateObject("Body", Root);
        Body = body.AddComponent<ThirdPersonBody>();
        BodyMesh = World.CreateObject("Torso", body).AddComponent<MeshRenderer>();

        Player.aimComponent = Aim;
        Player.playerMotorComponent = Motor;
        Player.InputComponent = Input;
        Player.MouseLookComponent = Look;
        Player.viewModelPivotComponent = ViewPivot;
        Root.SetActive(true);

        SceneObject hud = World.CreateObject("HUD");
        hud.SetActive(false);
        hud.AddComponent<Canvas>().referenceHeight = 720f;
        Hud = hud.AddComponent<PlayerHud>();
        hud.SetActive(true);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Holds the forward axis (and Shift to sprint) for some frames, as the keyboard would.</summary>
    public void Walk(int frames, bool sprint = false, bool aim = false)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.AddAxis("Vertical", 1f);
            if (sprint) World.Input.SetKey(Key.LeftShift);
            if (aim) World.Input.SetMouseButton(MouseButton.Right);
            World.Step(Frame);
        }
    }

    /// <summary>A pool of water round the player: a trigger volume tagged "Water" reaching over the head.</summary>
    public void Flood()
    {
        SceneObject water = World.CreateObject("Water");
        water.Tag = "Water";
        water.Position = new Vector3(0f, 1.5f, 0f);
        BoxCollider box = water.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 3f, 20f);
        box.isTrigger = true;
    }

    public void Dispose() => World.Dispose();
}
