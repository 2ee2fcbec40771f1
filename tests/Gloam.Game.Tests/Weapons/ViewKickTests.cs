/*
 * Checks the view kick through the weapon's kick object, with stance, movement and string length
 * given by the player, the motor and the arguments of Kick. One call leaves results in several
 * places: the amounts on the kick, randZkick and kickRotation on the weapon, a small turn on the
 * camera, and the climb in the look's recoilX and recoilY. The tests compare these with one
 * another, since part of the kick is random.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Tests.Weapons;

public sealed class ViewKickTests
{
    private const float Tol = 1e-4f;

    public enum Stance { Standing, CrouchedStill, CrouchedMoving, Zoomed, Prone, ZoomedMelee }

    /// <summary>
    /// Up is 3.5 times side in every row, as in 5.5 × 3.5 = 19.25. Zooming or lying prone cuts both
    /// and doubles the roll, but a zoomed melee weapon kicks as if standing.
    /// </summary>
    [Theory]
    [InlineData(Stance.Standing, 12.25f, 3.5f, 7.5f)]
    [InlineData(Stance.CrouchedStill, 12.25f, 3.5f, 7.5f)]
    [InlineData(Stance.CrouchedMoving, 19.25f, 5.5f, 7.5f)]
    [InlineData(Stance.Zoomed, 7f, 2f, 15f)]
    [InlineData(Stance.Prone, 7f, 2f, 15f)]
    [InlineData(Stance.ZoomedMelee, 12.25f, 3.5f, 7.5f)]
    public void Kick_amounts_follow_the_stance(Stance stance, float up, float side, float roll)
    {
        using var s = new EffectsScene();
        float horizontal = 0f;
        switch (stance)
        {
            case Stance.CrouchedStill: s.Motor.crouched = true; break;
            case Stance.CrouchedMoving: s.Motor.crouched = true; horizontal = 1f; break;
            case Stance.Zoomed: s.Player.zoomed = true; break;
            case Stance.Prone: s.Motor.prone = true; break;
            case Stance.ZoomedMelee: s.Player.zoomed = true; s.Weapon.meleeSwingDelay = 0.4f; break;
        }

        s.Weapon.kick.Kick(s.Rig, horizontal, vertical: 0f, shotsInString: 0);

        Assert.Equal(up, s.Weapon.kick.Amounts.Up, Tol);
        Assert.Equal(side, s.Weapon.kick.Amounts.Side, Tol);
        Assert.Equal(roll, s.Weapon.kick.Amounts.Roll, Tol);
        float z = MathF.Abs(s.Weapon.randZkick);
        Assert.InRange(z, 0.75f * roll - Tol, 1.5f * roll + Tol);
        // The camera turns a tenth of the way toward the kicked pose, which pitches it up by 1.5..2 × up.
        float kicked = Maths.Angle(Quaternion.Identity, s.CameraObj.LocalRotation);
        // The upper bound takes both axes at twice their amount. Standing, that gives 0.1 × 1.5 ×
        // 12.25 = 1.84 to 0.1 × √(24.5² + 7²) = 2.55 degrees, with one percent of slack either
        // way.
        Assert.InRange(kicked, 0.1f * 1.5f * up * 0.99f, 0.1f * MathF.Sqrt(4f * up * up + 4f * side * side) * 1.01f);
    }

    [Fact]
    public void Third_person_view_gets_no_kick_at_all()
    {
        using var s = new EffectsScene();
        s.ThirdPerson = true;
        s.Weapon.useViewClimb = true;
        // A value the kick would overwrite, so finding it unchanged shows that the roll was not
        // drawn at all.
        s.Weapon.randZkick = 3f;

        s.Weapon.kick.Kick(s.Rig, 0f, 0f, 0);

        Assert.Equal(0f, s.Weapon.kick.Amounts.Up);
        Assert.Equal(3f, s.Weapon.randZkick);
        Assert.Equal(Quaternion.Identity, s.CameraObj.LocalRotation);
        Assert.Equal(0f, s.Look.recoilY);
    }

    [Theory]
    [InlineData(false, 0, false, 1f)]      // climb without growth
    [InlineData(true, 4, false, 1.2f)]     // growth is 1.2 up to the threshold
    [InlineData(true, 6, false, 0f)]       // (6 - 4 + 1) ^ (1.2 / 1.75)
    [InlineData(true, 6, true, 0.5f)]      // prone halves it
    public void View_climb_grows_with_the_string(bool increase, int shots, bool prone, float growth)
    {
        using var s = new EffectsScene();
        // Zero marks the row whose growth is computed here, because an attribute cannot call Pow;
        // it comes to about 2.12. The prone row expects 0.5 in place of that, not half of it.
        if (growth == 0f) growth = MathF.Pow(3f, 1.2f / 1.75f);
        s.Weapon.useViewClimb = true;
        s.Weapon.useRecoilIncrease = increase;
        s.Motor.prone = prone;

        s.Weapon.kick.Kick(s.Rig, 0f, 0f, shotsInString: shots);

        // The kick's pitch and yaw are read back from the kicked rotation.
        Vector3 e = Maths.ToEuler(s.Weapon.kickRotation);
        // An upward pitch is negative and reads back just under 360, so 340 means 20 degrees up.
        // Yaw may fall on either side of zero and keeps its sign, with left positive.
        float up = 360f - e.X;
        float side = e.Y > 180f ? 360f - e.Y : -e.Y;
        float expectY = up * 0.125f * (increase ? growth / 6f : 1f);
        float expectX = (side * 0.25f + 0.75f) * (increase ? growth * 0.5f : 1f);
        Assert.Equal(expectY, s.Look.recoilY, 1e-2f);
        Assert.Equal(expectX, s.Look.recoilX, 1e-2f);
    }

    [Fact]
    public void Dead_zone_aiming_keeps_the_roll_and_gives_no_climb()
    {
        using var s = new EffectsScene();
        s.Weapon.useViewClimb = true;
        s.Look.dzAiming = true;
        s.Weapon.randZkick = 42f;

        s.Weapon.kick.Kick(s.Rig, 0f, 0f, 0);

        Assert.Equal(42f, s.Weapon.randZkick);
        Assert.Equal(0f, s.Look.recoilX);
        Assert.Equal(0f, s.Look.recoilY);
        Assert.NotEqual(Quaternion.Identity, s.CameraObj.LocalRotation);
    }
}
