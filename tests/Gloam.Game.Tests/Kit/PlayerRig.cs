using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Kit;

namespace Gloam.Game.Tests.Kit;

/// <summary>A player put together the way the level's template does: root, pitch pivot, camera, view model, body, HUD.</summary>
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
        Root = World.CreateObject("Player");
        Root.Tag = "Player";
        Root.SetActive(false);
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

    public void Dispose() => World.Dispose();
}
