using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Kit;

/// <summary>
/// Moves the player's body through the character controller: walking, sprinting, crouching, prone,
/// jumping, falling, leaning, swimming, climbing ladders and carrying objects.
/// </summary>
public sealed class PlayerMotor : Component
{
    public float inputX;
    public float inputY;
    public bool hideWeapon;
    public bool lowerGunForClimb;
    public bool lowerGunForSwim;
    public bool sprintActive;
    public bool sprintReload;
    public bool cancelSprint;
    public bool moving;
    public bool prone;
    public bool proneRisen = true;
    public bool crouched;
    public bool grounded;
    public bool jumping;
    public float fallingDistance;
    public bool forwardSprintOnly = true;
    public float midPos = 0.9f;
    public float standingCamHeight = 0.9f;
    public bool holdingObject;
    public bool holdingBreath;
    public float playerHeightMod;
    public float lastDropTime = -16f;

    public float walkSpeed = 4f;
    public float sprintSpeed = 7f;
    public float crouchSpeed = 2f;
    public float proneSpeed = 1f;
    public float jumpSpeed = 5f;

    /// <summary>False switches the jump sound off (a quest line can do this).</summary>
    public bool jumpSoundEnabled = true;

    public CapsuleCollider? bodyCapsule;
    public SceneObject? leanObj;
    public Collider? leanCol;

    /// <summary>Signed lean: negative left, positive right.</summary>
    public float leanAmt;

    public bool drowning;

    /// <summary>The weapon inventory on the weapon holder (filled once the armoury exists).</summary>
    public Component? weaponInventoryComponent;

    public Vector3 velocity;

    public float BodyHeight => bodyCapsule.Alive() ? bodyCapsule.height : 2f;

    public void StopMoving()
    {
        inputX = 0f;
        inputY = 0f;
    }

    public void CancelSprint()
    {
        sprintActive = false;
        cancelSprint = true;
    }
}
