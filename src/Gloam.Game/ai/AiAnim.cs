namespace Gloam.Game.Ai;

/// <summary>
/// The animator parameters an NPC's controller carries, and the values of its state integer. The
/// level's controller assets name them, so the strings and numbers are fixed.
/// </summary>
internal static class AiAnim
{
    // ---- parameter names ----

    /// <summary>The state integer: one of the values below.</summary>
    public const string AnimState = "AnimState";

    /// <summary>Which of several attack animations plays, when <see cref="AnimState"/> is <see cref="PickedAttack"/>.</summary>
    public const string AttackState = "AttackState";

    /// <summary>Which of several hit animations plays.</summary>
    public const string HitState = "HitState";

    /// <summary>The trigger that starts an attack animation.</summary>
    public const string AttackTrigger = "Attack";

    public const string Hit = "Hit";

    /// <summary>Cleared while a hit pose or a jump holds the movement animations off.</summary>
    public const string IdleWalkRunAttack = "IdleWalkRunAttack";

    public const string Jump = "Jump";

    public const string Climb = "Climb";

    // ---- values of AnimState ----

    public const int Idle = 0;
    public const int Walk = 1;
    public const int Run = 2;

    /// <summary>The one attack animation of an NPC without a list of them.</summary>
    public const int Attack = 3;

    /// <summary>One of the listed attack animations, chosen by <see cref="AttackState"/>.</summary>
    public const int PickedAttack = -1;
}
