using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Game.Player;

/// <summary>
/// A character whose gestures are played from keys: each key sets a parameter of its animation
/// controller (held keys while down, toggle keys inverted on each press, Tab steps "Attack" through
/// 1 to 5), and the forward axis is its "Speed".
/// </summary>
public sealed class PlayerKey : Component
{
    private Animator? anim;
    private int Attack = 1;
    /// <summary>Kept for level data that sets it; nothing reads it.</summary>
    public bool jump;
    private float speed;

    private static readonly (Key Key, string Parameter)[] Held =
    {
        (Key.K, "Talk_1"), (Key.L, "Talk_2"), (Key.F, "PushLeftHand"), (Key.G, "PushRightHand"),
        (Key.H, "PushAllHands"), (Key.U, "ComeHere_Left"), (Key.I, "ComeHere_Right"), (Key.Space, "Jump"),
        (Key.Z, "Heart"), (Key.X, "NoNoNo"), (Key.C, "Hello_1"), (Key.V, "Hello_2"), (Key.M, "Show_Finger"),
        (Key.N, "IdleImproved"),
    };

    private static readonly (Key Key, string Parameter)[] Toggles =
    {
        (Key.Q, "Hands"), (Key.R, "Defense_Left"), (Key.T, "Defense_Right"), (Key.Y, "Defense_All"),
        (Key.B, "Swim"), (Key.O, "ZeroGravity1"), (Key.P, "ZeroGravity2"),
    };

    /// <summary>The "Attack" number the next Tab moves on from.</summary>
    public int AttackNumber => Attack;

    /// <summary>The forward axis read this frame, given to "Speed" at each physics step.</summary>
    public float Speed => speed;

    protected override void OnFirstEnabled()
    {
        anim = GetComponent<Animator>();
    }

    protected override void OnUpdate()
    {
        InputState input = World.Input;
        speed = input.GetAxis("Vertical");
        if (!anim.Alive()) return;
        foreach ((Key key, string parameter) in Toggles)
            if (input.GetKeyDown(key)) anim.SetBool(parameter, !anim.GetBool(parameter));
        foreach ((Key key, string parameter) in Held)
        {
            if (input.GetKeyDown(key)) anim.SetBool(parameter, true);
            else if (input.GetKeyUp(key)) anim.SetBool(parameter, false);
        }
        if (input.GetMouseButtonDown(MouseButton.Left)) anim.SetBool("Attack_Btn", true);
        else if (input.GetMouseButtonUp(MouseButton.Left)) anim.SetBool("Attack_Btn", false);
        if (input.GetKeyDown(Key.Tab))
        {
            Attack = Attack >= 5 ? 1 : Attack + 1;
            anim.SetInteger("Attack", Attack);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (anim.Alive()) anim.SetFloat("Speed", speed);
    }
}
