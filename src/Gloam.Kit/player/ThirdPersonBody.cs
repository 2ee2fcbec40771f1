using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Kit.Player;

/// <summary>
/// The player's visible body, drawn in third-person view, posed by its animator. Each frame it sets
/// the animator's parameters from the motor: Speed (metres per second across the ground), Grounded,
/// Crouched, Prone, Swimming, and the Jump trigger when a jump starts. Its renderers are drawn only
/// while the camera rig shows the third-person view.
/// </summary>
public sealed class ThirdPersonBody : Component
{
    public Animator? animator;
    public PlayerMotor? motor;

    /// <summary>Drawn from the start (a level that opens in third person).</summary>
    public bool visible;

    private readonly List<MeshRenderer> renderers = new();
    private bool wasJumping;

    public bool IsVisible => visible;

    protected override void OnCreated()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        motor ??= GetComponentInParent<PlayerMotor>() ?? Host.Root.GetComponentInChildren<PlayerMotor>();
        Host.GetComponentsInChildren(renderers, includeInactive: true);
        SetVisible(visible);
    }

    public void SetVisible(bool value)
    {
        visible = value;
        foreach (MeshRenderer r in renderers)
            if (r.Alive()) r.Enabled = value;
    }

    protected override void OnUpdate()
    {
        if (!animator.Alive() || !motor.Alive() || !animator.IsInitialized) return;
        var flat = new Vector2(motor.velocity.X, motor.velocity.Z);
        animator.SetFloat("Speed", motor.moving ? flat.Length() : 0f);
        animator.SetBool("Grounded", motor.grounded);
        animator.SetBool("Crouched", motor.crouched);
        animator.SetBool("Prone", motor.prone);
        animator.SetBool("Swimming", motor.lowerGunForSwim || motor.holdingBreath);
        if (motor.jumping && !wasJumping) animator.SetTrigger("Jump");
        wasJumping = motor.jumping;
    }
}
