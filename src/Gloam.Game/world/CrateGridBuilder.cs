using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Platform;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Stacks a block of crates when the level starts: copies of <see cref="crateTemplate"/>, unturned,
/// from <see cref="XYZOffset"/> on, <see cref="width"/> apart along X, <see cref="height"/> along Y
/// and <see cref="length"/> along Z (X outermost, Z innermost). A count is the number of whole
/// steps from 0 below it: 2.5 makes 3, 0 or less none. The builder's own place plays no part.
/// </summary>
public sealed class CrateGridBuilder : Component, ISavedState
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

    private readonly List<SceneObject> built = new();

    // Set when a resumed level brings the crates back where they were instead of stacking them anew.
    private List<(Vector3 At, Quaternion Rotation)>? resumed;

    protected override void OnFirstEnabled()
    {
        if (!RequiredReferences.Check(this)) return;
        if (resumed != null)
        {
            foreach ((Vector3 at, Quaternion rotation) in resumed) Build(at, rotation);
            resumed = null;
            return;
        }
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
                    Build(at, Quaternion.Identity);
                }
            }
        }
    }

    private void Build(Vector3 at, Quaternion rotation)
    {
        SceneObject crate = World.Instantiate(crateTemplate!, at, rotation);
        WorldState.Spawned(crate, null);
        built.Add(crate);
    }

    // The crates still about, where they lie now; those knocked off the level stay gone.
    public void SaveState(IDictionary<string, string> state)
    {
        int n = 0;
        foreach (SceneObject crate in built)
        {
            if (!crate.Alive()) continue;
            Quaternion q = crate.Rotation;
            state["crate." + SavedText.Of(n++)] = SaveSlots.FormatVector(crate.Position) + "|" + SaveSlots.FormatVector(new Vector3(q.X, q.Y, q.Z)) + " "
                + q.W.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        }
        state["crates"] = SavedText.Of(n);
    }

    public void LoadState(IReadOnlyDictionary<string, string> state)
    {
        int count = -1;
        SavedText.Read(state, "crates", ref count);
        if (count < 0 || count > MostCrates) return;
        resumed = new List<(Vector3, Quaternion)>(count);
        for (int i = 0; i < count; i++)
        {
            if (!state.TryGetValue("crate." + SavedText.Of(i), out string? text)) continue;
            string[] parts = text.Split('|');
            if (parts.Length != 2 || !SaveSlots.TryParseVector(parts[0], out Vector3 at)) continue;
            Quaternion rotation = Quaternion.Identity;
            string[] q = parts[1].Split(' ');
            if (q.Length == 4 && SaveSlots.TryParseVector(string.Join(' ', q, 0, 3), out Vector3 xyz)
                && float.TryParse(q[3], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float w))
            {
                var r = new Quaternion(xyz, w);
                if (r.LengthSquared() > 1e-6f) rotation = Quaternion.Normalize(r);
            }
            resumed.Add((at, rotation));
        }
    }

    /// <summary>How many whole numbers from 0 lie below <paramref name="count"/> (capped just past the most a builder makes).</summary>
    internal static int Steps(float count) =>
        float.IsFinite(count) && count > 0f ? (int)MathF.Min(MathF.Ceiling(count), MostCrates + 1) : 0;
}
