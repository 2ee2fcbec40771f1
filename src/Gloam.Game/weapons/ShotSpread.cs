using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Weapons;

/// <summary>
/// Where a pellet goes: the spread square (narrowed by aiming, a selectable weapon's semi-automatic
/// mode and crouching) widened by a long string of shots, and the string itself, which shots count
/// and a pause ends. The kick's recoil and the barrel smoke read the string too.
/// </summary>
internal sealed class ShotSpread
{
    // Narrowing of the spread half-width.
    private const float ZoomedSelectableSemiDivisor = 5f;
    private const float ZoomedDivisor = 3f;
    private const float SelectableSemiFactor = 0.5f;
    private const float CrouchedFactor = 0.75f;

    /// <summary>The growth of a string within its first shots, and the exponent's numerator after them.</summary>
    public const float StringGrowth = 1.2f;

    /// <summary>A string ends once this long has passed beyond the firing interval without a shot.</summary>
    public const float StringPause = 0.2f;

    private float shotSpreadAmt;
    private int bulletsJustFired;

    /// <summary>The half-width of the last pellet's spread square, before the string's growth.</summary>
    public float HalfWidth => shotSpreadAmt;

    /// <summary>Shots of the current string, this one not yet counted while its pellets fly.</summary>
    public int ShotsInString => bulletsJustFired;

    /// <summary>At set-up: the half-width is the weapon's own until a pellet narrows it.</summary>
    public void Reset(float shotSpread) => shotSpreadAmt = shotSpread;

    public void CountShot() => bulletsJustFired += 1;

    /// <summary>Ends the string once <see cref="StringPause"/> has passed beyond the interval since the last shot.</summary>
    public void LapseString(float sinceLastShot, float fireRate)
    {
        if (sinceLastShot > fireRate + StringPause) bulletsJustFired = 0;
    }

    /// <summary>The spread half-width for the aim and stance, before growth.</summary>
    public static float BaseHalfWidth(float shotSpread, bool zoomedFirearm, bool selectableSemi, bool crouched)
    {
        float width = zoomedFirearm
            ? (selectableSemi ? shotSpread / ZoomedSelectableSemiDivisor : shotSpread / ZoomedDivisor)
            : (selectableSemi ? shotSpread * SelectableSemiFactor : shotSpread);
        return crouched ? width * CrouchedFactor : width;
    }

    /// <summary>
    /// How much a string of shots widens the spread: 1 without growth, <see cref="StringGrowth"/> up to
    /// <paramref name="shotsBeforeGrowth"/> shots, then rising with each shot at the pace the exponent sets.
    /// </summary>
    public static float Growth(int shotsInString, bool grows, int shotsBeforeGrowth, float pace)
    {
        if (!grows) return 1f;
        return shotsInString <= shotsBeforeGrowth
            ? StringGrowth
            : MathF.Pow(shotsInString - shotsBeforeGrowth + 1, StringGrowth / pace);
    }

    /// <summary>
    /// One pellet's spread direction in world space (not normalised): forward in
    /// <paramref name="frame"/> plus a random offset inside the grown square. Draws two random values.
    /// </summary>
    public Vector3 Direction(GameRandom random, SceneObject frame, float halfWidth, float growth)
    {
        shotSpreadAmt = halfWidth;
        float r1 = random.Value;
        float r2 = random.Value;
        Vector3 local = new(growth * halfWidth * (1f - 2f * r1), growth * halfWidth * (1f - 2f * r2), 1f);
        return frame.TransformDirection(local);
    }
}
