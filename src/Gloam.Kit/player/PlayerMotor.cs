using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Kit.Player;

/// <summary>
/// Moves the player's body through the character controller: walking, sprinting, crouching, prone,
/// jumping, falling, leaning, swimming, climbing ladders and carrying objects. It reads the player's
/// input each frame, keeps the public flags true to the body's state, and drives the lean object
/// (the view's pivot) to the eye height and lean of that state.
/// </summary>
public sealed class PlayerMotor : Component
{
    public const float StandingHeight = 2f;
    public const float CrouchHeight = 1.3f;
    public const float ProneHeight = 1f;
    public static readonly Vector3 StandingCenter = Vector3.Zero;
    public static readonly Vector3 CrouchCenter = new(0f, -0.345f, 0f);
    public static readonly Vector3 ProneCenter = new(0f, -0.5f, 0f);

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
    public float jumpSpeed = 6f;   // about a metre of rise: with the step lift, a waist-high wall can be jumped
    public float swimSpeed = 2.5f;
    public float gravity = 18f;

    /// <summary>False switches the jump sound off (a quest line can do this).</summary>
    public bool jumpSoundEnabled = true;
    public AudioClip? jumpSnd;
    public AudioClip? landSnd;
    public AudioSource? footAudio;

    public CapsuleCollider? bodyCapsule;
    public CharacterController? controller;
    public SceneObject? leanObj;
    public Collider? leanCol;

    /// <summary>Signed lean: negative left, positive right (-1 to 1).</summary>
    public float leanAmt;

    /// <summary>How far the lean object moves sideways at a full lean, in metres.</summary>
    public float leanDistance = 0.45f;

    /// <summary>Degrees of roll at a full lean.</summary>
    public float leanAngle = 12f;

    /// <summary>Eye heights above the body's centre while crouched and prone.</summary>
    public float crouchCamHeight = 0.2f;
    public float proneCamHeight = -0.45f;

    /// <summary>Falls higher than this many metres hurt; each metre beyond takes <see cref="fallDamagePerMetre"/>.</summary>
    public float fallDamageHeight = 4f;
    public float fallDamagePerMetre = 15f;

    /// <summary>Seconds of breath under water; then <see cref="drownDamage"/> every <see cref="drownInterval"/> seconds.</summary>
    public float breathSeconds = 8f;
    public float drownDamage = 10f;
    public float drownInterval = 1f;
    public float breathLeft = 8f;

    public bool drowning;
    public bool swimming;
    public bool climbing;

    /// <summary>Where a carried object is held, in metres in front of the view; carrying stops beyond <see cref="carryBreakDistance"/>.</summary>
    public float carryDistance = 1.6f;
    public float carryBreakDistance = 3f;
    public float maxCarryMass = 40f;
    public Rigidbody? heldBody;

    /// <summary>The weapon inventory on the weapon holder (filled once the armoury exists).</summary>
    public Component? weaponInventoryComponent;

    public Vector3 velocity;

    /// <summary>The object whose facing steers walking (the main camera under the player); the root when empty.</summary>
    public SceneObject? viewObj;

    public float BodyHeight => bodyCapsule.Alive() ? bodyCapsule.height : controller.Alive() ? controller.height : StandingHeight;

    private FirstPersonPlayer? root;
    private PlayerInput? input;
    private float fallStartY;
    private bool airborne;
    private float drownTimer;
    private float waterTop = float.NegativeInfinity;
    private Ladder? ladder;
    private (Vector3 Min, Vector3 Max) ladderBounds;
    private bool heldBodyGravity;

    protected override void OnCreated()
    {
        FindParts();
    }

    protected override void OnFirstEnabled()
    {
        FindParts();
        if (controller.Alive() && bodyCapsule.Alive()) Physics.IgnoreCollision(controller, bodyCapsule);
        if (controller.Alive() && leanCol.Alive()) Physics.IgnoreCollision(controller, leanCol);
        midPos = standingCamHeight;
        fallStartY = Host.Position.Y;
        breathLeft = breathSeconds;
        ApplyShape();
    }

    private void FindParts()
    {
        if (!controller.Alive()) controller = Host.GetComponent<CharacterController>();
        if (!bodyCapsule.Alive()) bodyCapsule = Host.GetComponent<CapsuleCollider>();
        if (!root.Alive()) root = Host.GetComponentInParent<FirstPersonPlayer>();
        if (!input.Alive()) input = Host.GetComponentInChildren<PlayerInput>(true);
        if (!footAudio.Alive()) footAudio = Host.GetComponent<AudioSource>();
        if (!viewObj.Alive())
        {
            Camera? cam = Host.GetComponentInChildren<Camera>(true);
            viewObj = cam.Alive() ? cam.Host : null;
        }
    }

    // ---- operations other components call ----

    public void StopMoving()
    {
        inputX = 0f;
        inputY = 0f;
        velocity.X = 0f;
        velocity.Z = 0f;
    }

    public void CancelSprint()
    {
        sprintActive = false;
        cancelSprint = true;
    }

    /// <summary>Starts carrying a dynamic body; false when it is too heavy, kinematic or something is already held.</summary>
    public bool PickUp(Rigidbody? body)
    {
        if (holdingObject || !body.Alive() || body.isKinematic || body.mass > maxCarryMass || prone || climbing) return false;
        heldBody = body;
        heldBodyGravity = body.useGravity;
        body.useGravity = false;
        body.WakeUp();
        holdingObject = true;
        hideWeapon = true;
        KitSlots.CurrentWeapon(this)?.CancelWeaponPull(true);
        return true;
    }

    /// <summary>Lets go of the carried object (it keeps its speed).</summary>
    public void Drop()
    {
        if (!holdingObject) return;
        if (heldBody.Alive()) heldBody.useGravity = heldBodyGravity;
        heldBody = null;
        holdingObject = false;
        hideWeapon = false;
        lastDropTime = World.Time.Now;
    }

    /// <summary>Switches the jump sound off and on (speech lists mute the player this way).</summary>
    public void SetJumpSound(bool on) => jumpSoundEnabled = on;

    // ---- the frame ----

    protected override void OnUpdate()
    {
        float dt = World.Time.FrameTime;
        if (dt <= 0f) return;
        ReadInput(out bool jumpPress, out bool jumpHold, out bool crouchPress, out bool pronePress, out bool sprintHold, out float leanTarget, out bool reloadPress);
        SenseVolumes();
        UpdateStance(crouchPress, pronePress, jumpPress);
        UpdateSprint(sprintHold, reloadPress);
        Move(dt, jumpPress, jumpHold);
        UpdateBreath(dt);
        UpdateView(dt, leanTarget);
        if (holdingObject && (!heldBody.Alive() || Vector3.Distance(heldBody.Position, HoldPoint) > carryBreakDistance)) Drop();
    }

    protected override void OnPhysicsStep()
    {
        if (!holdingObject || !heldBody.Alive()) return;
        Vector3 toHold = HoldPoint - heldBody.Position;
        heldBody.Velocity = toHold * 12f;
        heldBody.AngularVelocity *= 0.8f;
    }

    internal Vector3 HoldPoint
    {
        get
        {
            SceneObject view = viewObj.Alive() ? viewObj : Host;
            return view.Position + view.Forward * carryDistance;
        }
    }

    private void ReadInput(out bool jumpPress, out bool jumpHold, out bool crouchPress, out bool pronePress, out bool sprintHold, out float leanTarget, out bool reloadPress)
    {
        PlayerInput? i = input;
        bool alive = !root.Alive() || !root.IsDead;
        if (i == null || !i.Alive() || !alive)
        {
            inputX = inputY = 0f;
            jumpPress = jumpHold = crouchPress = pronePress = sprintHold = reloadPress = false;
            leanTarget = 0f;
            return;
        }
        i.Refresh(); // the input may update after the motor in the frame; it fills once either way
        inputX = Math.Clamp(Finite(i.moveX), -1f, 1f);
        inputY = Math.Clamp(Finite(i.moveY), -1f, 1f);
        jumpPress = i.jumpPress;
        jumpHold = i.jumpHold || i.jumpPress;
        crouchPress = i.crouchPress;
        pronePress = i.pronePress;
        sprintHold = i.sprintHold;
        reloadPress = i.reloadPress;
        leanTarget = (i.leanRightHold ? 1f : 0f) - (i.leanLeftHold ? 1f : 0f);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private void SenseVolumes()
    {
        waterTop = float.NegativeInfinity;
        ladder = null;
        float radius = controller.Alive() ? controller.radius : 0.5f;
        Vector3 centre = BodyCentre;
        ReadOnlySpan<Collider> found = Physics.OverlapSphere(centre, radius, LayerMask.Everything, QueryTriggers.Collide);
        for (int k = 0; k < found.Length; k++)
        {
            Collider c = found[k];
            if (!c.isTrigger || c.Host.IsSelfOrDescendantOf(Host)) continue;
            if (c.CompareTag("Water")) waterTop = MathF.Max(waterTop, c.Bounds.Max.Y);
            Ladder? l = c.GetComponent<Ladder>();
            if (l != null)
            {
                ladder = l;
                ladderBounds = c.Bounds;
            }
        }
        swimming = centre.Y < waterTop;
        holdingBreath = EyePosition.Y < waterTop;
        bool wasClimbing = climbing;
        climbing = ladder != null && !swimming && !StandingAtLadderTop(centre);
        lowerGunForSwim = swimming;
        lowerGunForClimb = climbing;
        // The hands are on the rungs: the weapon's hide gate (which also stops it firing) runs only
        // while the weapon is hidden, so climbing hides it, and leaving the ladder gives it back
        // unless a carried object still holds the hands.
        if (climbing && !wasClimbing) hideWeapon = true;
        else if (!climbing && wasClimbing && !holdingObject) hideWeapon = false;
        if (climbing || swimming)
        {
            // A fall that ends in water or on a ladder does not hurt.
            fallStartY = Host.Position.Y;
        }
        if (holdingObject && climbing) Drop();
    }

    /// <summary>
    /// Standing on the floor the ladder leads up to, at its rim: the volume reaches above the top so
    /// a climber can get over, but a player standing there has the hands free again.
    /// </summary>
    private bool StandingAtLadderTop(Vector3 centre)
    {
        if (!grounded) return false;
        float feet = centre.Y - BodyHeight * 0.5f;
        float reach = MathF.Min(1f, (ladderBounds.Max.Y - ladderBounds.Min.Y) * 0.5f);
        return feet >= ladderBounds.Max.Y - reach;
    }

    private Vector3 BodyCentre => Host.Position + (controller.Alive() ? controller.center : Vector3.Zero);

    private Vector3 EyePosition => Host.Position + new Vector3(0f, midPos, 0f);

    private void UpdateStance(bool crouchPress, bool pronePress, bool jumpPress)
    {
        if (swimming || climbing)
        {
            if (crouched || prone) TryStand();
            return;
        }
        if (pronePress)
        {
            if (prone) TryStand();
            else if (grounded) SetStance(crouch: false, lie: true);
        }
        else if (crouchPress)
        {
            if (crouched) TryStand();
            else if (!prone || !ShapeBlocked(CrouchHeight, CrouchCenter)) SetStance(crouch: true, lie: false);
        }
        else if (jumpPress && (crouched || prone)) TryStand();
    }

    /// <summary>
    /// Gets up one stance, or all the way: standing is refused while the standing body would not fit
    /// (a low roof, a ledge over the head), and a prone player then comes up only as far as a crouch
    /// when that fits.
    /// </summary>
    private void TryStand()
    {
        if (!ShapeBlocked(StandingHeight, StandingCenter))
        {
            SetStance(crouch: false, lie: false);
            return;
        }
        if (prone && !ShapeBlocked(CrouchHeight, CrouchCenter)) SetStance(crouch: true, lie: false);
    }

    private void SetStance(bool crouch, bool lie)
    {
        crouched = crouch;
        if (lie) proneRisen = false;
        prone = lie;
        if (prone || crouched) CancelSprintQuietly();
        if (prone && holdingObject) Drop();
        ApplyShape();
    }

    private void CancelSprintQuietly() => sprintActive = false;

    private void ApplyShape()
    {
        float h = prone ? ProneHeight : crouched ? CrouchHeight : StandingHeight;
        Vector3 c = prone ? ProneCenter : crouched ? CrouchCenter : StandingCenter;
        if (controller.Alive())
        {
            controller.height = h;
            controller.center = c;
        }
        if (bodyCapsule.Alive())
        {
            bodyCapsule.height = h;
            bodyCapsule.center = c;
        }
        playerHeightMod = h - StandingHeight;
    }

    /// <summary>
    /// True when a body of <paramref name="height"/> about <paramref name="center"/> would overlap
    /// something solid above the body as it is now. The whole width of the capsule is swept upwards
    /// in overlapping spheres, so a roof over only part of the head counts as much as one over its
    /// middle.
    /// </summary>
    private bool ShapeBlocked(float height, Vector3 center)
    {
        if (height <= BodyHeight) return false;
        float radius = controller.Alive() ? controller.radius : 0.45f;
        float probe = radius * 0.95f;
        Vector3 nowCenter = controller.Alive() ? controller.center : Vector3.Zero;
        float fromY = nowCenter.Y + MathF.Max(0f, BodyHeight * 0.5f - radius);
        float toY = center.Y + MathF.Max(0f, height * 0.5f - radius);
        float step = MathF.Max(0.05f, probe * 0.5f);
        if (!float.IsFinite(probe) || !float.IsFinite(fromY) || !float.IsFinite(toY) || !float.IsFinite(step)) return false;
        for (int k = 1; k <= 64; k++)
        {
            float at = MathF.Min(fromY + step * k, toY);
            ReadOnlySpan<Collider> found = Physics.OverlapSphere(Host.Position + new Vector3(0f, at, 0f), probe, LayerMask.Default, QueryTriggers.Ignore);
            for (int j = 0; j < found.Length; j++)
            {
                Collider c = found[j];
                if (c.isTrigger || c.Host.IsSelfOrDescendantOf(Host)) continue;
                if (heldBody.Alive() && c.AttachedRigidbody == heldBody) continue;
                return true;
            }
            if (at >= toY) return false;
        }
        return false;
    }

    private void UpdateSprint(bool sprintHold, bool reloadPress)
    {
        if (!sprintHold) cancelSprint = false;
        bool forward = forwardSprintOnly ? inputY > 0.1f : MathF.Abs(inputX) > 0.1f || MathF.Abs(inputY) > 0.1f;
        sprintActive = sprintHold && !cancelSprint && forward && grounded && !crouched && !prone && !swimming && !climbing && !holdingObject;
        if (sprintActive && reloadPress && !sprintReload)
        {
            IPlayerWeapon? weapon = KitSlots.CurrentWeapon(this);
            if (weapon != null && weapon.CheckForReload())
            {
                CancelSprint();
                weapon.CheckForReload();
            }
        }
    }

    private void Move(float dt, bool jumpPress, bool jumpHold)
    {
        SceneObject view = viewObj.Alive() ? viewObj : Host;
        Vector3 fwd = view.Forward;
        Vector3 flatFwd = Flat(fwd);
        Vector3 flatRight = Flat(view.Right);
        Vector3 wish = flatRight * inputX + flatFwd * inputY;
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        float speed = prone ? proneSpeed : crouched ? crouchSpeed : sprintActive ? sprintSpeed : walkSpeed;

        if (climbing)
        {
            float climb = ladder.Alive() ? ladder.climbSpeed : 2.5f;
            // A little forward push carries the body over the top rung onto what the ladder leads to.
            velocity = flatRight * (inputX * climb * 0.5f) + flatFwd * (MathF.Max(inputY, 0f) * 0.6f) + new Vector3(0f, inputY * climb, 0f);
            if (inputY < 0f && grounded) velocity = wish * walkSpeed;
            if (jumpPress) velocity = -flatFwd * 2f + new Vector3(0f, jumpSpeed * 0.5f, 0f);
            jumping = false;
        }
        else if (swimming)
        {
            Vector3 swim = Vector3.Normalize(fwd) * inputY + flatRight * inputX;
            if (swim.LengthSquared() > 1f) swim = Vector3.Normalize(swim);
            Vector3 target = swim * swimSpeed;
            target.Y += jumpHold ? swimSpeed * 0.8f : -0.3f;
            velocity = Vector3.Lerp(velocity, target, Math.Clamp(dt * 4f, 0f, 1f));
            jumping = false;
        }
        else
        {
            if (grounded)
            {
                velocity.X = wish.X * speed;
                velocity.Z = wish.Z * speed;
                if (velocity.Y < 0f) velocity.Y = -1f;
                if (jumpPress && !crouched && !prone)
                {
                    velocity.Y = jumpSpeed;
                    jumping = true;
                    if (jumpSoundEnabled && jumpSnd != null && footAudio.Alive()) footAudio.PlayOneShot(jumpSnd);
                }
            }
            else
            {
                // A little steering in the air.
                float air = Math.Clamp(dt * 2f, 0f, 1f);
                velocity.X = Maths.Lerp(velocity.X, wish.X * speed, air);
                velocity.Z = Maths.Lerp(velocity.Z, wish.Z * speed, air);
            }
            velocity.Y -= gravity * dt;
        }

        bool wasGrounded = grounded;
        if (controller.Alive() && controller.IsActiveAndEnabled)
        {
            CollisionFlags flags = controller.Move(velocity * dt);
            grounded = controller.IsGrounded;
            if ((flags & CollisionFlags.Above) != 0 && velocity.Y > 0f) velocity.Y = 0f;
        }
        else
        {
            Host.Position += velocity * dt;
            grounded = false;
        }
        moving = (MathF.Abs(inputX) > 0.1f || MathF.Abs(inputY) > 0.1f) && (grounded || swimming || climbing);
        TrackFall(wasGrounded);
    }

    private void TrackFall(bool wasGrounded)
    {
        float y = Host.Position.Y;
        if (grounded || swimming || climbing)
        {
            if (airborne && grounded)
            {
                float fell = fallStartY - y;
                if (fell > fallDamageHeight && root.Alive())
                    root.ApplyDamage((fell - fallDamageHeight) * fallDamagePerMetre);
                if (landSnd != null && fell > 1f && footAudio.Alive()) footAudio.PlayOneShot(landSnd);
            }
            airborne = false;
            jumping = false;
            fallingDistance = 0f;
            fallStartY = y;
            return;
        }
        if (!airborne || wasGrounded)
        {
            airborne = true;
            fallStartY = y;
        }
        fallStartY = MathF.Max(fallStartY, y);
        fallingDistance = MathF.Max(0f, fallStartY - y);
    }

    private void UpdateBreath(float dt)
    {
        if (!holdingBreath)
        {
            breathLeft = breathSeconds;
            drowning = false;
            drownTimer = 0f;
            return;
        }
        breathLeft -= dt;
        if (breathLeft > 0f) return;
        breathLeft = 0f;
        drowning = true;
        drownTimer -= dt;
        if (drownTimer <= 0f)
        {
            drownTimer = drownInterval;
            if (root.Alive()) root.ApplyDamage(drownDamage);
        }
    }

    private void UpdateView(float dt, float leanTarget)
    {
        if (sprintActive || climbing || swimming || prone) leanTarget = 0f;
        leanAmt = Maths.Lerp(leanAmt, leanTarget, Math.Clamp(dt * 8f, 0f, 1f));
        if (MathF.Abs(leanAmt) < 1e-4f) leanAmt = 0f;

        float eye = prone ? proneCamHeight : crouched ? crouchCamHeight : standingCamHeight;
        midPos = Maths.Lerp(midPos, eye, Math.Clamp(dt * 8f, 0f, 1f));
        if (!prone && !proneRisen && MathF.Abs(midPos - eye) < 0.05f) proneRisen = true;
        if (leanObj.Alive())
        {
            leanObj.LocalPosition = new Vector3(leanAmt * leanDistance, midPos, 0f);
            leanObj.LocalEulerAngles = new Vector3(0f, 0f, -leanAmt * leanAngle);
        }
    }

    private static Vector3 Flat(Vector3 v) => Maths.NormalizeSafe(new Vector3(v.X, 0f, v.Z));
}
