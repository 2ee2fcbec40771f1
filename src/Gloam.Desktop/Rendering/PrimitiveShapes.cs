/*
 * Generates vertex and index lists for a handful of simple shapes and hands them to the GPU
 * through raylib. Round shapes start as a profile, a list of points from top to bottom, which
 * Revolve sweeps around the Y axis; the box and the plane are written out corner by corner. The
 * constructor passes each Geometry through Upload, so the window's graphics context must exist
 * before it runs and must still exist when Dispose frees the meshes.
 */
using Gloam.Engine.Core;
using System.Numerics;
using Gloam.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The GPU meshes of the built-in shapes, made once per window. They are built in the renderer's
/// own right-handed space with counter-clockwise front faces; every shape is mirror-symmetric in
/// Z, so the same points describe it in the world's left-handed space.
/// </summary>
internal sealed class PrimitiveShapes : IDisposable
{
    /// <summary>
    /// Quads in a full turn. Revolve stores 33 columns for them, so a capsule of 18 profile points
    /// has 594 vertices, well within ushort indices.
    /// </summary>
    private const int Segments = 32;
    private readonly RlMesh[] meshes = new RlMesh[5];

    public PrimitiveShapes()
    {
        meshes[(int)PrimitiveMesh.Box] = Upload(Box());
        meshes[(int)PrimitiveMesh.Sphere] = Upload(Revolve(SphereProfile(0.5f, 16)));
        meshes[(int)PrimitiveMesh.Capsule] = Upload(Revolve(CapsuleProfile(0.5f, 2f, 8)));
        meshes[(int)PrimitiveMesh.Cylinder] = Upload(Revolve(CylinderProfile(0.5f, 2f)));
        meshes[(int)PrimitiveMesh.Plane] = Upload(Plane(10f));
    }

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so one comparison catches both ends
    /// of the range; anything outside gives the mesh in slot 0 instead of an exception.
    /// </summary>
    public RlMesh this[PrimitiveMesh shape] => meshes[(uint)shape < (uint)meshes.Length ? (int)shape : 0];

    /// <summary>Positions, normals and triangle indices of one shape.</summary>
    internal sealed class Geometry
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> TexCoords = new();
        public readonly List<ushort> Indices = new();

        /// <summary>
        /// Appends to the three vertex lists together, so they keep the equal lengths Upload relies
        /// on, and returns the new vertex's index for building triangles.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            TexCoords.Add(uv);
            return Positions.Count - 1;
        }
    }

    internal static Geometry Box()
    {
        var g = new Geometry();
        // Each face: normal n and axes u, v with u × v = n, so the corners below run counter-clockwise seen from outside.
        Face(g, Vector3.UnitX, Maths.Up, Vector3.UnitZ);
        Face(g, -Vector3.UnitX, Vector3.UnitZ, Maths.Up);
        Face(g, Maths.Up, Vector3.UnitZ, Vector3.UnitX);
        Face(g, -Maths.Up, Vector3.UnitX, Vector3.UnitZ);
        Face(g, Vector3.UnitZ, Vector3.UnitX, Maths.Up);
        Face(g, -Vector3.UnitZ, Maths.Up, Vector3.UnitX);
        return g;

        static void Face(Geometry g, Vector3 n, Vector3 u, Vector3 v)
        {
            // The face centre lies half a unit out and u and v become half edges, which gives a
            // cube of side 1 around the origin.
            Vector3 c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            int a = g.Add(c - u - v, n, new Vector2(0, 0));
            g.Add(c + u - v, n, new Vector2(1, 0));
            g.Add(c + u + v, n, new Vector2(1, 1));
            g.Add(c - u + v, n, new Vector2(0, 1));
            // Two triangles share the diagonal from a to a + 2; for the second face a is 4, giving
            // 4, 5, 6 and 4, 6, 7.
            g.Indices.AddRange([(ushort)a, (ushort)(a + 1), (ushort)(a + 2), (ushort)a, (ushort)(a + 2), (ushort)(a + 3)]);
        }
    }

    internal static Geometry Plane(float size)
    {
        var g = new Geometry();
        float h = size * 0.5f;
        // Normal +Y with u = Z, v = X.
        g.Add(new Vector3(-h, 0, -h), Maths.Up, new Vector2(0, 0));
        g.Add(new Vector3(-h, 0, h), Maths.Up, new Vector2(0, 1));
        g.Add(new Vector3(h, 0, h), Maths.Up, new Vector2(1, 1));
        g.Add(new Vector3(h, 0, -h), Maths.Up, new Vector2(1, 0));
        g.Indices.AddRange([0, 1, 2, 0, 2, 3]);
        return g;
    }

    /// <summary>A profile point: radius from the Y axis, height, and the outward normal in that half-plane.</summary>
    internal readonly record struct ProfilePoint(float Radius, float Y, float NormalRadius, float NormalY);

    internal static List<ProfilePoint> SphereProfile(float radius, int rings)
    {
        var p = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            // Runs from 0 at the top pole to π at the bottom with both ends included, so 16 rings
            // give 17 points. With rings at 0 the division would yield NaN.
            float t = MathF.PI * i / rings;
            p.Add(new ProfilePoint(radius * MathF.Sin(t), radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t)));
        }
        return p;
    }

    internal static List<ProfilePoint> CapsuleProfile(float radius, float height, int ringsPerCap)
    {
        var p = new List<ProfilePoint>();
        // Distance from the middle to each cap's centre: radius 0.5 and height 2 give 0.5, so the
        // tip is at 1. A height below twice the radius gives 0, and the capsule becomes a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float t = MathF.PI * 0.5f * i / ringsPerCap;
            p.Add(new ProfilePoint(radius * MathF.Sin(t), half + radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t)));
        }
        // Starts again at the equator, now at -half; the strip between the two equal rings is the
        // straight side.
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float t = MathF.PI * 0.5f + MathF.PI * 0.5f * i / ringsPerCap;
            p.Add(new ProfilePoint(radius * MathF.Sin(t), -half + radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t)));
        }
        return p;
    }

    internal static List<ProfilePoint> CylinderProfile(float radius, float height)
    {
        float h = height * 0.5f;
        // Repeated rims with different normals keep the caps flat and the side smooth.
        return
        [
            new(0f, h, 0f, 1f), new(radius, h, 0f, 1f),
            new(radius, h, 1f, 0f), new(radius, -h, 1f, 0f),
            new(radius, -h, 0f, -1f), new(0f, -h, 0f, -1f),
        ];
    }

    /// <summary>Turns a top-to-bottom profile around the Y axis.</summary>
    internal static Geometry Revolve(List<ProfilePoint> profile)
    {
        var g = new Geometry();
        for (int k = 0; k < profile.Count; k++)
        {
            ProfilePoint pp = profile[k];
            for (int j = 0; j <= Segments; j++)
            {
                // The last column repeats the first one's position but has u = 1 instead of 0;
                // sharing the vertices would squeeze the whole texture backwards into the last
                // strip.
                float phi = MathF.Tau * j / Segments;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                var n = new Vector3(pp.NormalRadius * c, pp.NormalY, pp.NormalRadius * s);
                g.Add(new Vector3(pp.Radius * c, pp.Y, pp.Radius * s), Vector3.Normalize(n), new Vector2((float)j / Segments, (float)k / (profile.Count - 1)));
            }
        }
        int row = Segments + 1;
        for (int k = 0; k < profile.Count - 1; k++)
        {
            for (int j = 0; j < Segments; j++)
            {
                // a lies on the upper ring and b right below it. The faces point outward only
                // while the profile runs from top to bottom. Strips between repeated profile
                // points have no area and draw nothing.
                int a = k * row + j, b = a + row;
                g.Indices.AddRange([(ushort)a, (ushort)(a + 1), (ushort)(b + 1), (ushort)a, (ushort)(b + 1), (ushort)b]);
            }
        }
        return g;
    }

    private static unsafe RlMesh Upload(Geometry g)
    {
        var mesh = new RlMesh(g.Positions.Count, g.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<Vector3> v = mesh.VerticesAs<Vector3>();
        Span<Vector3> n = mesh.NormalsAs<Vector3>();
        Span<Vector2> t = mesh.TexCoordsAs<Vector2>();
        Span<ushort> i = mesh.IndicesAs<ushort>();
        for (int k = 0; k < g.Positions.Count; k++)
        {
            v[k] = g.Positions[k];
            n[k] = g.Normals[k];
            t[k] = g.TexCoords[k];
        }
        for (int k = 0; k < g.Indices.Count; k++) i[k] = g.Indices[k];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int k = 0; k < meshes.Length; k++)
        {
            if (meshes[k].VaoId != 0) Raylib.UnloadMesh(meshes[k]);
            // Clearing the slot lets a second Dispose pass over it.
            meshes[k] = default;
        }
    }
}
