using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Testing;

/// <summary>
/// Places in a shipped level, found by the marker objects the level keeps for them (empty objects
/// named "Marker ..."), so a designer who moves a ladder moves its markers with it and no test holds
/// a coordinate of the level.
/// </summary>
internal static class SceneMarkers
{
    public static Vector3 At(World w, string marker)
    {
        SceneObject? found = w.Find(marker);
        Assert.True(found != null, $"the level has no marker object '{marker}'");
        return found.Position;
    }

    /// <summary>The mouse-look yaw that faces from <paramref name="from"/> towards <paramref name="to"/> across the level.</summary>
    public static float YawFrom(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Maths.Rad2Deg;

    /// <summary>True once <paramref name="at"/> is level with or beyond <paramref name="end"/>, going across the level from <paramref name="start"/> to it.</summary>
    public static bool Past(Vector3 at, Vector3 start, Vector3 end)
    {
        Vector3 way = Maths.NormalizeSafe(new Vector3(end.X - start.X, 0f, end.Z - start.Z));
        return Vector3.Dot(new Vector3(at.X - end.X, 0f, at.Z - end.Z), way) >= 0f;
    }

    /// <summary>Past <paramref name="end"/> and up at its height (give or take a few centimetres of a step).</summary>
    public static bool Reached(Vector3 at, Vector3 start, Vector3 end) => Past(at, start, end) && at.Y > end.Y - 0.15f;
}
