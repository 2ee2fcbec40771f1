using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Fx;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// The parts of the player a weapon works through, as its set-up found them: a weapon that has a rig
/// has every part it cannot do without, so the code holding one never checks for them again. The
/// optional parts (and the animators, each of which only adds its clips) may be missing.
/// </summary>
/// <param name="Camera">The main camera's object: the view every ray and effect starts from.</param>
/// <param name="CameraRig">The camera rig on it: third-person view, rotating, the player and holder objects.</param>
/// <param name="PlayerObj">The player's root object.</param>
/// <param name="Holder">The weapon holder object, which carries the inventory and the audio sources.</param>
/// <param name="Player">The player root: hit points, zoom, hit marker, the HUD objects.</param>
/// <param name="Aim">The aim-down-sights component, whose <c>reloading</c> is the reload-in-progress flag.</param>
/// <param name="Motor">The motor: movement, sprint, hiding, water.</param>
/// <param name="Input">The input state: fire, reload, fire mode, light.</param>
/// <param name="Inventory">The weapon inventory: switching, grenades, the sprint pose's time.</param>
/// <param name="Mesh">The weapon's view model.</param>
/// <param name="FireSource">The holder's first audio source: firing sounds, also the first automatic-fire source.</param>
/// <param name="OtherSource">The holder's second audio source: clicks, reloads, the ready sound.</param>
/// <param name="SecondFireSource">The holder's third audio source: the automatic-fire source that alternates with the first.</param>
internal sealed record WeaponRig(
    SceneObject Camera,
    PlayerCamera CameraRig,
    SceneObject PlayerObj,
    SceneObject Holder,
    FirstPersonPlayer Player,
    AimDownSights Aim,
    PlayerMotor Motor,
    PlayerInput Input,
    WeaponInventory Inventory,
    SceneObject Mesh,
    AudioSource FireSource,
    AudioSource OtherSource,
    AudioSource SecondFireSource)
{
    /// <summary>On the weapon's own object: the sprint pose and the timing of clicks and mode switches.</summary>
    public Animator? OwnAnimator { get; init; }

    /// <summary>On the view model: the weapon's clips.</summary>
    public Animator? MeshAnimator { get; init; }

    /// <summary>On the main camera: the camera's clips.</summary>
    public Animator? CameraAnimator { get; init; }

    public CapsuleCollider? Capsule { get; init; }

    // Found once, at the weapon's set-up; a later selection keeps them.
    public MouseLook? Look { get; init; }

    public HitEffects? HitEffects { get; init; }

    public ViewModelPivot? Pivot { get; init; }

    public ViewAnimOffsets? ViewOffsets { get; init; }

    public ThirdPersonBody? Body { get; init; }

    /// <summary>The first automatic-fire source is the firing source itself.</summary>
    public AudioSource FirstFireSource => FireSource;

    public bool ThirdPerson => CameraRig.Alive() && CameraRig.thirdPersonActive;

    /// <summary>A reload is in progress: the flag the aim component shares with the rest of the kit.</summary>
    public bool Reloading => Aim.Alive() && Aim.reloading;

    public bool Switching => Inventory.Alive() && Inventory.switching;

    public bool FireHeld => Input.Alive() && Input.fireHold;

    public bool Zoomed => Player.Alive() && Player.zoomed;

    /// <summary>The guard of a weapon whose zoom is a block is up.</summary>
    public bool Blocking => Aim.Alive() && Aim.Blocking;

    public bool DeadZoneAiming => Look.Alive() && Look.dzAiming;

    public bool DeadZoneZooming => Pivot.Alive() && Pivot.deadzoneZooming;

    /// <summary>This rig with the set-up's optional parts of <paramref name="earlier"/>, when there was one.</summary>
    public WeaponRig KeepingOptionalParts(WeaponRig? earlier) => earlier == null
        ? this
        : this with { Look = earlier.Look, HitEffects = earlier.HitEffects, Pivot = earlier.Pivot, ViewOffsets = earlier.ViewOffsets, Body = earlier.Body };
}
