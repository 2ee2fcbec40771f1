using System.Numerics;

namespace Gloam.RenderBare;

/// <summary>
/// The render benchmark's scene, shared by the bare program and the render suite: N boxes in a
/// cube-shaped grid of a fixed size (so every N fills about the same part of the window), four
/// colours, one directional light, ambient light and a camera that sees the whole field. Points are
/// in the native right-handed space; the world's left-handed space flips Z.
/// </summary>
internal static class BoxField
{
    public const int Width = 1280;
    public const int Height = 720;
    public const float FieldOfView = 60f;
    public const float Extent = 24f;
    public const double WarmUpSeconds = 1.0;

    public static readonly Vector3 Eye = new(0f, 18f, 40f);
    public static readonly Vector3 Target = new(0f, 2f, 0f);
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public static readonly Vector3 LightColor = new(0.9f, 0.85f, 0.75f);
    public static readonly Vector3 Ambient = new(0.15f, 0.15f, 0.18f);

    public static readonly Vector3[] Palette =
    [
        new(0.62f, 0.58f, 0.52f),
        new(0.55f, 0.22f, 0.16f),
        new(0.30f, 0.42f, 0.30f),
        new(0.36f, 0.40f, 0.55f),
    ];

    /// <summary>The centres of the first <paramref name="n"/> cells of the grid, and the boxes' edge length.</summary>
    public static Vector3[] Positions(int n, out float size)
    {
        int side = (int)Math.Ceiling(Math.Cbrt(n) - 1e-9);
        float spacing = Extent / side;
        size = spacing * 0.55f;
        var at = new Vector3[n];
        float origin = -0.5f * Extent + 0.5f * spacing;
        for (int i = 0; i < n; i++)
        {
            int x = i % side, z = i / side % side, y = i / (side * side);
            at[i] = new Vector3(origin + x * spacing, 0.5f * spacing + y * spacing, origin + z * spacing);
        }
        return at;
    }
}
