using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Stacks a block of crates when the level starts: copies of <see cref="crateTemplate"/>, unturned,
/// from <see cref="XYZOffset"/> on, <see cref="width"/> apart along X, <see cref="height"/> along Y
/// and <see cref="length"/> along Z (X outermost, Z innermost). A count is the number of whole
/// steps from 0 below it: 2.5 makes 3, 0 or less none. The builder's own place plays no part.
/// </summary>
public sealed class CrateGridBuilder : Component
{
    /// <summary>The most crates one builder makes; a larger block is refused as a mistake in the level.</summary>
    public const int MostCrates = 4096;

    [Required]
    public ObjectTemplate? crateTemplate;

    public Vector3 XYZCount;

    /// <summary>Spacing along Z.</summary>
    public float length;

    /// <summary>Spacing along X.</summary>
    public float width;

    /// <summary>Spacing along Y.</summary>
    public float height;

    public Vector3 XYZOffset;

    protected override void OnFirstEnabled()
    {
        if (!RequiredReferences.Check(this)) return;
        int nx = Steps(XYZCount.X), ny = Steps(XYZCount.Y), nz = Steps(XYZCount.Z);
        long total = (long)nx * ny * nz;
        if (total == 0 || total > MostCrates)
        {
            World.Log.Write(LogLevel.Warning, total == 0
                ? $"CrateGridBuilder on '{Host.Path}' has a count of {XYZCount}; no crates are built."
                : $"CrateGridBuilder on '{Host.Path}' has a count of {XYZCount}, more than {MostCrates} crates; none are built.");
            return;
        }
        for (int x = 0; x < nx; x++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int z = 0; z < nz; z++)
                {
                    var at = new Vector3(XYZOffset.X + x * width, XYZOffset.Y + y * height, XYZOffset.Z + z * length);
                    WorldState.Spawned(World.Instantiate(crateTemplate!, at, Quaternion.Identity), null);
                }
            }
        }
    }

    /// <summary>How many whole numbers from 0 lie below <paramref name="count"/> (capped just past the most a builder makes).</summary>
    internal static int Steps(float count) =>
        float.IsFinite(count) && count > 0f ? (int)MathF.Min(MathF.Ceiling(count), MostCrates + 1) : 0;
}
