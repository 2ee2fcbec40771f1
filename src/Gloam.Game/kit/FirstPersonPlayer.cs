using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>The player root, on the object tagged "Player": health, death, restart, heal, slow motion and the HUD hooks.</summary>
public sealed class FirstPersonPlayer : Component
{
    public float hitPoints = 100f;
    public float maximumHitPoints = 100f;
    public bool zoomed;
    public bool canBackstab;
    public bool showAmmo = true;
    public SceneObject? ammoUiObj;
    public SceneObject? ammoUiObjShadow;
    public SceneObject? canvasObj;
    public bool BlockReviveReward;
    public bool restarting;

    public AimDownSights? aimComponent;
    public PlayerMotor? playerMotorComponent;
    public PlayerInput? InputComponent;
    public MouseLook? MouseLookComponent;
    public ViewModelPivot? viewModelPivotComponent;
    public LevelFade? levelFade;

    public EventHook onDeath = new();
    public EventHook onDataApplied = new();
    public AudioClip? dieSnd;
    public AudioClip? dieSndDrown;

    /// <summary>The last time a weapon's hit landed (the hit marker shows for a moment after).</summary>
    public float hitMarkerTime = -16f;
}
