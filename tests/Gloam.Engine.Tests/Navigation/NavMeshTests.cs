using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Engine.Tests.Navigation;

/// <summary>The shape of the baked mesh: where its edges run beside what the agent avoids.</summary>
public class NavMeshTests
{
    private const float Radius = 0.5f;

    /// <summary>How far (metres) the mesh's edge may come inside the radius: its corners land on the radius line within a few millimetres.</summary>
    private const float EdgeTolerance = 0.01f;

    /// <summary>Turns a point on the ground as an object turned by <paramref name="yaw"/> degrees turns its own.</summary>
    private static Vector2 Turn(Vector2 v, float yaw)
    {
        Vector3 turned = Vector3.Transform(new Vector3(v.X, 0f, v.Y), Maths.Euler(new Vector3(0f, yaw, 0f)));
        return new Vector2(turned.X, turned.Z);
    }

    private static Vector3 At(Vector2 v) => new(v.X, 0f, v.Y);

    [Theory]
    // Two boxes 12 m long with a gap between them; the gap's middle shifted off the cells' grid.
    [InlineData(1.15f, 0f, 0f, true)]
    [InlineData(1.15f, 0.05f, 0f, true)]
    [InlineData(1.15f, 0.1f, 0f, true)]
    [InlineData(1.15f, 0.03f, 30f, true)]
    [InlineData(1.15f, 0.11f, 45f, true)]
    [InlineData(0.95f, 0f, 0f, false)]
    [InlineData(0.95f, 0.07f, 0f, false)]
    [InlineData(0.95f, 0.02f, 30f, false)]
    public void A_gap_one_cell_wider_than_the_agent_stays_open_and_one_narrower_than_it_is_closed(float gap, float shift, float yaw, bool open)
    {
        using var s = new NavScene();
        s.Surface.agentRadius = Radius;
        s.Surface.cellSize = 0.15f;
        s.Floor(30, 30);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector2 centre = Turn(new Vector2(side * (gap * 0.5f + 1f) + shift, 0f), yaw);
            s.Box(side < 0 ? "West" : "East", new Vector3(centre.X, 1, centre.Y), new Vector3(2, 2, 12), yaw);
        }
        Vector3 from = At(Turn(new Vector2(shift, -9f), yaw)), to = At(Turn(new Vector2(shift, 9f), yaw));

        NavPath p = s.Path(from, to);

        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        if (open) Assert.InRange(p.Length, 18f - 0.01f, 18.05f);
        else Assert.True(p.Length > 19f, $"a {gap} m gap let a path of {p.Length} m through");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void The_mesh_edge_keeps_the_radius_from_a_box_and_hugs_it(float yaw)
    {
        using var s = new NavScene();
        s.Surface.agentRadius = Radius;
        s.Floor(20, 20);
        s.Box("Crate", new Vector3(1.3f, 1, -0.7f), new Vector3(3, 2, 1.6f), yaw);
        s.Box("Post", new Vector3(-4.1f, 1, 3.2f), new Vector3(0.6f, 2, 0.6f), yaw * 0.5f);
        Assert.True(s.Nav.HasMesh);
        NavMeshData mesh = s.Nav.Data!;

        (Vector2 Centre, Vector2 Half, float Yaw)[] boxes =
        [
            (new Vector2(1.3f, -0.7f), new Vector2(1.5f, 0.8f), yaw),
            (new Vector2(-4.1f, 3.2f), new Vector2(0.3f, 0.3f), yaw * 0.5f),
        ];
        foreach ((Vector2 centre, Vector2 half, float turn) in boxes)
        {
            float nearest = float.MaxValue;
            for (int p = 0; p < mesh.PieceCount; p++)
            {
                NavPiece pc = mesh.Pieces[p];
                if (pc.MaxY > 0.5f) continue;
                for (int v = 0; v < pc.VertCount; v++)
                {
                    Vector2 a = mesh.Verts[pc.VertStart + v], b = mesh.Verts[pc.VertStart + (v + 1) % pc.VertCount];
                    float corner = DistanceToBox(a, centre, half, turn);
                    nearest = MathF.Min(nearest, corner);
                    Assert.True(corner >= Radius - EdgeTolerance, $"corner {a} is {corner} m from the box at {centre}");
                    for (int k = 1; k < 8; k++)
                    {
                        Vector2 along = Vector2.Lerp(a, b, k / 8f);
                        Assert.True(DistanceToBox(along, centre, half, turn) >= Radius - EdgeTolerance, $"the edge {a}–{b} passes within the radius of the box at {centre}");
                    }
                }
            }
            // And no farther out than its corners need: the ground beside the box is the agent's.
            Assert.InRange(nearest, Radius - EdgeTolerance, Radius + 0.06f);
        }
    }

    private static float DistanceToBox(Vector2 p, Vector2 centre, Vector2 half, float yaw)
    {
        Vector2 local = Turn(p - centre, -yaw);
        float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f), dz = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
