using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Plans over one mesh: A* across pieces and links (cost = distance times the area's cost; areas
/// outside the mask are closed), then pulls the corridor tight with the funnel, so corners appear
/// only where the way must turn. All scratch space is kept between plans.
/// </summary>
internal sealed class NavPathFinder
{
    private const int MaxExpansions = 1 << 16;

    private float[] g = [];
    private int[] parent = [];
    private int[] parentEdge = [];
    private Vector3[] entry = [];
    private int[] seen = [];
    private int[] closed = [];
    private int stamp;
    private int[] heapNode = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private Vector3[] portalLeft = new Vector3[64];
    private Vector3[] portalRight = new Vector3[64];

    private void Prepare(int nodes)
    {
        if (g.Length < nodes)
        {
            int size = Math.Max(nodes, g.Length * 2);
            g = new float[size];
            parent = new int[size];
            parentEdge = new int[size];
            entry = new Vector3[size];
            seen = new int[size];
            closed = new int[size];
            stamp = 0;
        }
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
    }

    /// <summary>
    /// Plans from a point on <paramref name="startPiece"/> to a point on <paramref name="goalPiece"/>.
    /// When the goal cannot be reached, the path ends at the reachable point nearest to it.
    /// </summary>
    public void Plan(NavMeshData mesh, NavLinkGraph links, float[] costs, int areaMask, int startPiece, Vector3 start,
        int goalPiece, Vector3 goal, NavPath path)
    {
        int pieces = mesh.PieceCount;
        Prepare(pieces + links.DirCount);
        float minCost = float.MaxValue;
        for (int a = 0; a < NavAreas.Count; a++)
            if (NavAreas.InMask(a, areaMask) && costs[a] < minCost) minCost = costs[a];
        if (minCost == float.MaxValue) minCost = 1f;

        Open(startPiece, 0f, -1, -1, start, goal, minCost, goalPiece);
        int best = startPiece;
        float bestDistance = Vector3.Distance(start, goal);
        bool reached = false;
        int expansions = 0;
        while (heapCount > 0 && expansions < MaxExpansions)
        {
            int node = Pop();
            if (closed[node] == stamp) continue;
            closed[node] = stamp;
            expansions++;
            if (node == goalPiece)
            {
                reached = true;
                break;
            }
            if (node < pieces)
            {
                ref readonly NavPiece pc = ref mesh.Pieces[node];
                float cost = costs[pc.Area];
                Vector3 from = entry[node];
                for (int e = pc.EdgeStart; e < pc.EdgeStart + pc.EdgeCount; e++)
                {
                    ref readonly NavEdge edge = ref mesh.Edges[e];
                    int n = edge.To;
                    if (closed[n] == stamp || !NavAreas.InMask(mesh.Pieces[n].Area, areaMask)) continue;
                    Vector3 at = ClosestOnSegment(from, edge.Right, edge.Left);
                    float ng = g[node] + Vector3.Distance(from, at) * cost;
                    if (n == goalPiece) ng += Vector3.Distance(at, goal) * costs[mesh.Pieces[n].Area];
                    Open(n, ng, node, e, at, goal, minCost, goalPiece);
                    float d = Vector3.Distance(at, goal);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = n;
                    }
                }
                for (int k = links.PieceStart[node]; k < links.PieceStart[node + 1]; k++)
                {
                    int dir = links.PieceDirs[k];
                    ref readonly NavLinkDir link = ref links.Dirs[dir];
                    int n = pieces + dir;
                    if (closed[n] == stamp || !NavAreas.InMask(link.Area, areaMask)) continue;
                    float linkCost = link.CostModifier >= 0f ? link.CostModifier : costs[link.Area];
                    float ng = g[node] + Vector3.Distance(from, link.Start) * cost + link.Length * linkCost;
                    Open(n, ng, node, -1, link.Start, goal, minCost, goalPiece);
                }
            }
            else
            {
                ref readonly NavLinkDir link = ref links.Dirs[node - pieces];
                int n = link.ToPiece;
                if (closed[n] == stamp || !NavAreas.InMask(mesh.Pieces[n].Area, areaMask)) continue;
                float ng = g[node];
                if (n == goalPiece) ng += Vector3.Distance(link.End, goal) * costs[mesh.Pieces[n].Area];
                Open(n, ng, node, -1, link.End, goal, minCost, goalPiece);
                float d = Vector3.Distance(link.End, goal);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = n;
                }
            }
        }

        int last = reached ? goalPiece : best;
        Vector3 end = goal;
        if (!reached)
        {
            Vector2 c = mesh.ClosestPoint2D(last, new Vector2(goal.X, goal.Z));
            end = new Vector3(c.X, mesh.Height(last, c.X, c.Y), c.Y);
        }

        int count = 0;
        for (int n = last; n >= 0; n = parent[n]) count++;
        path.EnsureCorridor(count, pieces + links.DirCount);
        int i = count - 1;
        for (int n = last; n >= 0; n = parent[n])
        {
            path.corridor[i] = n;
            path.corridorEdge[i] = parentEdge[n];
            i--;
        }
        path.corridorCount = count;
        path.goalPiece = last;
        path.areaMask = areaMask;
        path.extensions = 0;
        path.Status = reached ? NavPathStatus.PathComplete : NavPathStatus.PathPartial;
        BuildCorners(mesh, links, path, 0, start, end);
    }

    /// <summary>
    /// Moves the end of a complete corridor to a goal that has moved: back along the corridor, or on
    /// into a neighbouring piece. False when the goal is elsewhere and a fresh plan is needed.
    /// </summary>
    public static bool Retarget(NavMeshData mesh, NavPath path, int from, int goalPiece, int maxExtensions)
    {
        if (goalPiece == path.goalPiece) return true;
        int pieces = mesh.PieceCount;
        for (int k = path.corridorCount - 1; k >= from; k--)
        {
            int node = path.corridor[k];
            if (node >= pieces) break;
            if (node != goalPiece) continue;
            path.corridorCount = k + 1;
            path.goalPiece = goalPiece;
            return true;
        }
        if (path.extensions >= maxExtensions || !NavAreas.InMask(mesh.Pieces[goalPiece].Area, path.areaMask)) return false;
        int last = path.corridor[path.corridorCount - 1];
        if (last >= pieces) return false;
        ref readonly NavPiece pc = ref mesh.Pieces[last];
        for (int e = pc.EdgeStart; e < pc.EdgeStart + pc.EdgeCount; e++)
        {
            if (mesh.Edges[e].To != goalPiece) continue;
            path.EnsureCorridor(path.corridorCount + 1, pieces);
            path.corridor[path.corridorCount] = goalPiece;
            path.corridorEdge[path.corridorCount] = e;
            path.corridorCount++;
            path.goalPiece = goalPiece;
            path.extensions++;
            return true;
        }
        return false;
    }

    private void Open(int node, float cost, int from, int edge, Vector3 at, Vector3 goal, float minCost, int goalPiece)
    {
        if (seen[node] != stamp)
        {
            seen[node] = stamp;
            g[node] = float.MaxValue;
        }
        if (cost >= g[node]) return;
        g[node] = cost;
        parent[node] = from;
        parentEdge[node] = edge;
        entry[node] = at;
        float h = node == goalPiece ? 0f : Vector3.Distance(at, goal) * minCost;
        Push(node, cost + h);
    }

    private static Vector3 ClosestOnSegment(Vector3 q, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(q - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    // ---- heap ----

    private void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapNode[i] = heapNode[up];
            heapKey[i] = heapKey[up];
            i = up;
        }
        heapNode[i] = node;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heapNode[0];
        int lastNode = heapNode[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= lastKey) break;
            heapNode[i] = heapNode[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        if (heapCount > 0)
        {
            heapNode[i] = lastNode;
            heapKey[i] = lastKey;
        }
        return top;
    }

    // ---- corners ----

    /// <summary>
    /// The corners from <paramref name="start"/> (on corridor[<paramref name="from"/>]) to
    /// <paramref name="end"/>: the funnel through each stretch of pieces, and each link as a corner
    /// pair (its start marked with the link).
    /// </summary>
    public void BuildCorners(NavMeshData mesh, NavLinkGraph links, NavPath path, int from, Vector3 start, Vector3 end)
    {
        path.cornerCount = 0;
        path.AddCorner(start, -1);
        int pieces = mesh.PieceCount;
        int portals = 0;
        Portal(ref portals, start, start);
        for (int i = from + 1; i < path.corridorCount; i++)
        {
            int node = path.corridor[i];
            if (node >= pieces)
            {
                ref readonly NavLinkDir link = ref links.Dirs[node - pieces];
                Vector3 linkStart = link.Start, linkEnd = link.End;
                if (link.Width > 0f) CrossAlongWidth(mesh, link, portalLeft[0], ref linkStart, ref linkEnd);
                Portal(ref portals, linkStart, linkStart);
                Funnel(path, portals);
                path.AddCorner(linkStart, -1);
                path.MarkLastCornerLink(node - pieces);
                path.AddCorner(linkEnd, -1);
                portals = 0;
                Portal(ref portals, linkEnd, linkEnd);
                i++; // the piece the link lands on starts the next stretch
                continue;
            }
            int e = path.corridorEdge[i];
            if (e >= 0) Portal(ref portals, mesh.Edges[e].Left, mesh.Edges[e].Right);
        }
        Portal(ref portals, end, end);
        Funnel(path, portals);
        path.AddCorner(end, -1);
        path.FinishCorners();
    }

    /// <summary>
    /// A wide link is crossed level with where the walk comes from, anywhere across its width, as
    /// long as both ends of that crossing still land on the link's own pieces.
    /// </summary>
    private static void CrossAlongWidth(NavMeshData mesh, in NavLinkDir link, Vector3 from, ref Vector3 start, ref Vector3 end)
    {
        var across = new Vector3(link.End.Z - link.Start.Z, 0f, link.Start.X - link.End.X);
        float len = across.Length();
        if (len < 1e-4f) return;
        across /= len;
        float offset = Math.Clamp(Vector3.Dot(from - link.Start, across), -0.5f * link.Width, 0.5f * link.Width);
        if (MathF.Abs(offset) < 1e-3f) return;
        float reach = mesh.CellSize * 2f;
        if (!mesh.Nearest(link.Start + across * offset, reach, NavAreas.AllAreas, out Vector3 s, out int sp) || sp != link.FromPiece) return;
        if (!mesh.Nearest(link.End + across * offset, reach, NavAreas.AllAreas, out Vector3 e, out int ep) || ep != link.ToPiece) return;
        start = s;
        end = e;
    }

    private void Portal(ref int count, Vector3 left, Vector3 right)
    {
        if (count == portalLeft.Length)
        {
            Array.Resize(ref portalLeft, count * 2);
            Array.Resize(ref portalRight, count * 2);
        }
        portalLeft[count] = left;
        portalRight[count] = right;
        count++;
    }

    // Positive when c lies to the left of a→b seen from above.
    private static float Tri(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }

    /// <summary>The string-pulling funnel over portals[0..n) (the first and last are points); adds the inner corners.</summary>
    private void Funnel(NavPath path, int n)
    {
        Vector3 apex = portalLeft[0], left = portalLeft[0], right = portalRight[0];
        int apexIndex, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < n; i++)
        {
            Vector3 l = portalLeft[i], r = portalRight[i];
            if (Tri(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Tri(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    path.AddCorner(apex, -1);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Tri(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Tri(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    path.AddCorner(apex, -1);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
    }
}
