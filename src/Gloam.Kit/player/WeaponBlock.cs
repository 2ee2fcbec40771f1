using System.Numerics;
using Gloam.Engine.Audio;

namespace Gloam.Kit.Player;

/// <summary>
/// How a weapon guards, as the aim component reads it: a weapon whose zoom is a block raises its
/// guard on the aim input instead of aiming, and while the guard is up a blow from in front is
/// softened. The facing and the blow's direction are taken in the ground plane, so looking up or
/// down does not turn the guard away from an attacker on the same floor.
/// </summary>
public readonly struct WeaponBlock
{
    /// <summary>The aim input raises the guard instead of aiming.</summary>
    public bool ZoomIsBlock { get; init; }

    /// <summary>The share of a covered blow's damage the guard takes away (0 to 1).</summary>
    public float DefenseAmount { get; init; }

    /// <summary>
    /// The share of the directions round the player the guard covers: the widest angle from the
    /// facing that is covered is this share of a half turn, so 0.5 guards the front half and 1 all round.
    /// </summary>
    public float Coverage { get; init; }

    /// <summary>Only blows struck in reach (melee) are softened; shots and blasts come through whole.</summary>
    public bool OnlyMelee { get; init; }

    /// <summary>The weapon may fire with the guard up.</summary>
    public bool ShootFromBlock { get; init; }

    /// <summary>A blow taken with the guard up drops it until the aim input is let go.</summary>
    public bool HitCancels { get; init; }

    /// <summary>Played when the guard softens a blow, or nothing.</summary>
    public AudioClip? Sound { get; init; }

    /// <summary>
    /// Whether a blow from <paramref name="toAttacker"/> (the direction from the player to where it
    /// came from) falls inside the guard around <paramref name="facing"/>. A blow from nowhere in
    /// particular (a zero direction: a fall, a hazard) or straight above or below is never covered.
    /// </summary>
    public bool Covers(Vector3 facing, Vector3 toAttacker)
    {
        Vector3 f = Flat(facing), a = Flat(toAttacker);
        if (f == Vector3.Zero || a == Vector3.Zero) return false;
        float share = float.IsFinite(Coverage) ? Math.Clamp(Coverage, 0f, 1f) : 0f;
        if (share <= 0f) return false;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, a), -1f, 1f));
        // A hair of slack, so a guard of the front half covers a blow from exactly the side.
        return angle <= share * MathF.PI + 1e-4f;
    }

    /// <summary>The damage left of a blow of <paramref name="amount"/> that the guard covers or not.</summary>
    public float Absorb(float amount, Vector3 facing, Vector3 toAttacker, bool melee)
    {
        if (OnlyMelee && !melee) return amount;
        if (!Covers(facing, toAttacker)) return amount;
        float defence = float.IsFinite(DefenseAmount) ? Math.Clamp(DefenseAmount, 0f, 1f) : 0f;
        return amount * (1f - defence);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float length = flat.Length();
        return length > 1e-5f ? flat / length : Vector3.Zero;
    }

    /// <summary>No guard: the aim input aims.</summary>
    public static readonly WeaponBlock None = new() { DefenseAmount = 0.5f, Coverage = 0.45f, HitCancels = true };
}
