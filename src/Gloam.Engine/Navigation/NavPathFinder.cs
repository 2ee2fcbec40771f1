using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Plans over one mesh: an any-angle search across pieces and links for the corridor of the
/// cheapest way (cost = distance times the area's cost; areas outside the mask are closed), then
/// the funnel through that corridor, so corners appear only where the way must turn. All scratch
/// space is kept between plans.
/// </summary>
/// <remarks>
/// A search node is a stretch of a portal that a straight line from its root (the start, a corner
/// of the outline, a link's end, a point where the way passes between areas of different costs)
/// crosses into the piece beyond. Expanding a node casts its cone through that piece onto the
/// piece's other portals: the part of a portal inside the cone keeps the root; the parts beside it
/// are reached by bending round the stretch's end, which only a corner allows. A node's estimate is
/// the length of the shortest way from its root through its stretch to the goal, so the corridor of
/// the first goal node popped is the one the funnel pulls tightest, whichever way the pieces run.
/// Pieces of different costs are walled off from each other's cones: the way crosses from one to
/// the other at a few chosen points of the portal between them (its ends, where the line to the
/// goal meets it, the point nearest the root), which keeps each stretch of a way at one cost.
/// </remarks>
internal sealed class NavPathFinder
{
    private const int MaxExpansions = 1 << 16;

    /// <summary>Stretches shorter than this (metres) lead nowhere.</summary>
    private const float Flat = 1e-4f;

    /// <summary>A root reached again at a cost this much above its best is not searched again.</summary>
    private const float RootSlack = 1e-3f;

    /// <summary>A root this near (metres) a portal's line is taken to stand on it.</summary>
    private const float OnLine = 2e-3f;

    /// <summary>A cone's edge within this (metres) of a portal's end passes through the end itself.</summary>
    private const float SnapDistance = 1e-3f;

    private struct Interval
    {
        public Vector2 Root;
        public int RootId;
        public float G;
        public Vector2 Left, Right;
        public int LeftCorner, RightCorner;
        public int Piece;
        public int Edge;
        public int Link;
        public int Parent;
        public bool SeesAll;
        public bool Crossed;
        public bool Final;
    }

    private Interval[] nodes = new Interval[256];
    private int nodeCount;
    private float[] rootG = [];
    private int[] rootSeen = [];
    private int rootStamp;
    private long[] openKey = new long[256];
    private float[] openG = new float[256];
    private int[] openSeen = new int[256];
    private int openCount;
    private int[] heapNode = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private Vector3[] portalLeft = new Vector3[64];
    private Vector3[] portalRight = new Vector3[64];

    private NavMeshData mesh = null!;
    private NavLinkGraph links = null!;
    private float[] costs = [];
    private int mask;
    private int goalPiece;
    private Vector2 target;
    private float minCost;
    private int bestNode;
    private float bestDistance;

    /// <summary>
    /// Plans from a point on <paramref name="startPiece"/> to a point on <paramref name="goalPiece"/>.
    /// When the goal cannot be reached, the path ends at the reachable point nearest to it.
    /// </summary>
    public void Plan(NavMeshData mesh, NavLinkGraph links, float[] costs, int areaMask, int startPiece, Vector3 start,
        int goalPiece, Vector3 goal, NavPath path)
    {
        Begin(mesh, links, costs, areaMask, goalPiece, goal);
        var from = new Vector2(start.X, start.Z);
        int first = NewNode();
        nodes[first] = new Interval
        {
            Root = from, RootId = -1, Left = from, Right = from, LeftCorner = -1, RightCorner = -1,
            Piece = startPiece, Edge = -1, Link = -1, Parent = -1, SeesAll = true,
        };
        bestNode = first;
        bestDistance = Vector2.Distance(from, target);
        Push(first, 0f);
        int reachedNode = -1;
        int expansions = 0;
        while (heapCount > 0 && expansions < MaxExpansions)
        {
            int k = Pop();
            if (nodes[k].Final)
            {
                reachedNode = k;
                break;
            }
            int id = nodes[k].RootId;
            if (id >= 0 && nodes[k].G > rootG[id] + RootSlack) continue;
            expansions++;
            Expand(k);
        }

        bool reached = reachedNode >= 0;
        int last = reached ? nodes[reachedNode].Parent : bestNode;
        int pieces = mesh.PieceCount;
        int count = 0;
        for (int q = last; q >= 0; q = nodes[q].Parent) count += nodes[q].Link >= 0 ? 2 : 1;
        path.EnsureCorridor(count, pieces + links.DirCount);
        int i = count - 1;
        for (int q = last; q >= 0; q = nodes[q].Parent)
        {
            ref readonly Interval n = ref nodes[q];
            path.corridor[i] = n.Piece;
            path.corridorEdge[i] = n.Edge;
            i--;
            if (n.Link < 0) continue;
            path.corridor[i] = pieces + n.Link;
            path.corridorEdge[i] = -1;
            i--;
        }
        path.corridorCount = count;

        int lastPiece = nodes[last].Piece;
        Vector3 end = goal;
        if (!reached)
        {
            Vector2 c = mesh.ClosestPoint2D(lastPiece, target);
            end = new Vector3(c.X, mesh.Height(lastPiece, c.X, c.Y), c.Y);
        }
        path.goalPiece = lastPiece;
        path.areaMask = areaMask;
        path.extensions = 0;
        path.Status = reached ? NavPathStatus.PathComplete : NavPathStatus.PathPartial;
        BuildCorners(mesh, links, path, 0, start, end);
    }

    private void Begin(NavMeshData mesh, NavLinkGraph links, float[] costs, int areaMask, int goalPiece, Vector3 goal)
    {
        this.mesh = mesh;
        this.links = links;
        this.costs = costs;
        mask = areaMask;
        this.goalPiece = goalPiece;
        target = new Vector2(goal.X, goal.Z);
        minCost = float.MaxValue;
        for (int a = 0; a < NavAreas.Count; a++)
            if (NavAreas.InMask(a, areaMask) && costs[a] < minCost) minCost = costs[a];
        if (minCost == float.MaxValue) minCost = 1f;

        int roots = mesh.CornerCount + links.DirCount;
        if (rootG.Length < roots)
        {
            int size = Math.Max(roots, rootG.Length * 2);
            rootG = new float[size];
            rootSeen = new int[size];
            Array.Clear(openSeen);
            rootStamp = 0;
        }
        if (++rootStamp == int.MaxValue)
        {
            Array.Clear(rootSeen);
            Array.Clear(openSeen);
            rootStamp = 1;
        }
        heapCount = 0;
        nodeCount = 0;
        openCount = 0;
        // Room for a search that crosses every portal a few times over, so plans stop allocating
        // after the first on a mesh.
        int expected = 4 * (mesh.Edges.Length + links.DirCount) + 64;
        if (nodes.Length < expected) Array.Resize(ref nodes, expected);
        if (heapNode.Length < expected)
        {
            Array.Resize(ref heapNode, expected);
            Array.Resize(ref heapKey, expected);
        }
        while (openKey.Length < expected) GrowOpen();
    }

    private int NewNode()
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodeCount * 2);
        return nodeCount++;
    }

    private float CostOf(int piece) => costs[mesh.Pieces[piece].Area];

    private void Expand(int k)
    {
        Interval n = nodes[k];
        int p = n.Piece;
        float cost = CostOf(p);
        if (p == goalPiece)
        {
            // The goal's piece is convex: a way through it to the goal gains nothing by leaving it.
            int f = NewNode();
            nodes[f] = n;
            nodes[f].Parent = k;
            nodes[f].Edge = -1;
            nodes[f].Link = -1;
            nodes[f].Final = true;
            Push(f, n.G + Via(n, target) * cost);
            return;
        }

        for (int j = links.PieceStart[p]; j < links.PieceStart[p + 1]; j++)
        {
            int dir = links.PieceDirs[j];
            ref readonly NavLinkDir link = ref links.Dirs[dir];
            if (!NavAreas.InMask(link.Area, mask) || !NavAreas.InMask(mesh.Pieces[link.ToPiece].Area, mask)) continue;
            float linkCost = link.CostModifier >= 0f ? link.CostModifier : costs[link.Area];
            float g = n.G + Via(n, new Vector2(link.Start.X, link.Start.Z)) * cost + link.Length * linkCost;
            int id = mesh.CornerCount + dir;
            if (!ClaimRoot(id, g)) continue;
            var end = new Vector2(link.End.X, link.End.Z);
            Open(k, end, id, g, link.ToPiece, -1, dir, crossed: false);
        }

        int back = n.Edge >= 0 ? nodes[n.Parent].Piece : -1;
        ref readonly NavPiece pc = ref mesh.Pieces[p];
        bool leftTried = false, leftOk = false, rightTried = false, rightOk = false;
        float gLeft = n.G + Vector2.Distance(n.Root, n.Left) * cost;
        float gRight = n.G + Vector2.Distance(n.Root, n.Right) * cost;
        for (int e = pc.EdgeStart; e < pc.EdgeStart + pc.EdgeCount; e++)
        {
            ref readonly NavEdge edge = ref mesh.Edges[e];
            int to = edge.To;
            if (to == back || !NavAreas.InMask(mesh.Pieces[to].Area, mask)) continue;
            bool door = CostOf(to) != cost;
            var pl = new Vector2(edge.Left.X, edge.Left.Z);
            var pr = new Vector2(edge.Right.X, edge.Right.Z);
            if (n.SeesAll)
            {
                Stretch(k, n.Root, n.RootId, n.G, pr, pl, edge.RightCorner, edge.LeftCorner, to, e, door, cost);
                continue;
            }
            // Along the portal from its right end (t = 0) to its left (t = 1): the part right of the
            // cone, the part in it, and the part left of it.
            Vector2 toLeft = n.Left - n.Root, toRight = n.Right - n.Root;
            float l0 = NavMeshBuilder.Cross(toLeft, pr - n.Root), l1 = NavMeshBuilder.Cross(toLeft, pl - n.Root);
            float r0 = NavMeshBuilder.Cross(toRight, pr - n.Root), r1 = NavMeshBuilder.Cross(toRight, pl - n.Root);
            float snap = SnapDistance / MathF.Max(Vector2.Distance(pl, pr), SnapDistance);
            Below(r0, r1, snap, out float ra, out float rb);
            Below(-l0, -l1, snap, out float la, out float lb);
            float ia = 0f, ib = 1f;
            if (rb > ra)
            {
                if (ra <= 0f) ia = rb;
                else ib = ra;
            }
            if (lb > la)
            {
                if (la <= 0f) ia = MathF.Max(ia, lb);
                else ib = MathF.Min(ib, la);
            }
            if (ib > ia)
                Stretch(k, n.Root, n.RootId, n.G, At(pr, pl, ia), At(pr, pl, ib), ia <= 0f ? edge.RightCorner : -1, ib >= 1f ? edge.LeftCorner : -1, to, e, door, cost);
            if (lb > la && n.LeftCorner >= 0)
            {
                if (!leftTried)
                {
                    leftTried = true;
                    leftOk = ClaimRoot(n.LeftCorner, gLeft);
                }
                if (leftOk)
                    Stretch(k, n.Left, n.LeftCorner, gLeft, At(pr, pl, la), At(pr, pl, lb), la <= 0f ? edge.RightCorner : -1, lb >= 1f ? edge.LeftCorner : -1, to, e, door, cost);
            }
            if (rb > ra && n.RightCorner >= 0)
            {
                if (!rightTried)
                {
                    rightTried = true;
                    rightOk = ClaimRoot(n.RightCorner, gRight);
                }
                if (rightOk)
                    Stretch(k, n.Right, n.RightCorner, gRight, At(pr, pl, ra), At(pr, pl, rb), ra <= 0f ? edge.RightCorner : -1, rb >= 1f ? edge.LeftCorner : -1, to, e, door, cost);
            }
        }
    }

    /// <summary>
    /// The part of [0, 1] where the line through (0, f0) and (1, f1) is below zero, as [a, b) (empty
    /// when b ≤ a); a crossing within <paramref name="snap"/> of an end is moved onto it.
    /// </summary>
    private static void Below(float f0, float f1, float snap, out float a, out float b)
    {
        a = b = 0f;
        if (f0 < 0f && f1 < 0f) b = 1f;
        else if (f0 < 0f || f1 < 0f)
        {
            float t = f0 / (f0 - f1);
            if (t < snap) t = 0f;
            else if (t > 1f - snap) t = 1f;
            if (f0 < 0f) b = t;
            else
            {
                a = t;
                b = 1f;
            }
        }
    }

    private static Vector2 At(Vector2 right, Vector2 left, float t) => t <= 0f ? right : t >= 1f ? left : right + (left - right) * t;

    /// <summary>True when a way reaching the root at cost <paramref name="g"/> is worth searching on (no way reached it cheaper).</summary>
    private bool ClaimRoot(int id, float g)
    {
        if (rootSeen[id] == rootStamp)
        {
            if (g > rootG[id] + RootSlack) return false;
            if (g < rootG[id]) rootG[id] = g;
            return true;
        }
        rootSeen[id] = rootStamp;
        rootG[id] = g;
        return true;
    }

    /// <summary>
    /// True when a root that sees all of a piece has not yet been searched from in that piece as
    /// cheaply: roots on a vertex shared by several pieces would otherwise hand the way round the
    /// vertex from piece to piece at no cost for ever.
    /// </summary>
    private bool ClaimOpen(int rootId, int piece, float g)
    {
        if (rootId < 0) return true;
        if (2 * (openCount + 1) > openKey.Length) GrowOpen();
        long key = ((long)rootId << 32) | (uint)piece;
        int slot = Slot(key, openKey.Length);
        while (openSeen[slot] == rootStamp)
        {
            if (openKey[slot] == key)
            {
                if (g >= openG[slot] - RootSlack) return false;
                openG[slot] = g;
                return true;
            }
            slot = (slot + 1) & (openKey.Length - 1);
        }
        openSeen[slot] = rootStamp;
        openKey[slot] = key;
        openG[slot] = g;
        openCount++;
        return true;
    }

    private static int Slot(long key, int size) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & (size - 1);

    private void GrowOpen()
    {
        long[] keys = openKey;
        float[] gs = openG;
        int[] seen = openSeen;
        openKey = new long[keys.Length * 2];
        openG = new float[keys.Length * 2];
        openSeen = new int[keys.Length * 2];
        for (int i = 0; i < keys.Length; i++)
        {
            if (seen[i] != rootStamp) continue;
            int slot = Slot(keys[i], openKey.Length);
            while (openSeen[slot] == rootStamp) slot = (slot + 1) & (openKey.Length - 1);
            openSeen[slot] = rootStamp;
            openKey[slot] = keys[i];
            openG[slot] = gs[i];
        }
    }

    /// <summary>A stretch [right, left] of portal <paramref name="edge"/> seen from a root, leading into <paramref name="piece"/>.</summary>
    private void Stretch(int parent, Vector2 root, int rootId, float g, Vector2 right, Vector2 left, int rightCorner, int leftCorner,
        int piece, int edge, bool door, float cost)
    {
        Vector2 span = left - right;
        float length = span.Length();
        if (length < Flat) return;
        if (door)
        {
            Cross(parent, root, g, right, left, rightCorner, leftCorner, piece, edge, cost);
            return;
        }
        bool seesAll = false;
        // The root lies on the side the way comes from; on the portal's line (or a hair beyond it,
        // as a point found on a piece may lie) its cone through the portal would be no cone at all.
        if (NavMeshBuilder.Cross(span, root - right) <= OnLine * length)
        {
            // A root on the portal's own line sees the whole piece beyond from the portal; short of
            // the portal, the way runs along the line (the side of the piece) to its near end first.
            seesAll = true;
            float t = Vector2.Dot(root - right, span) / (length * length);
            if (t < -Flat || t > 1f + Flat)
            {
                Vector2 near = t < 0f ? right : left;
                int nearId = t < 0f ? rightCorner : leftCorner;
                g += Vector2.Distance(root, near) * cost;
                if (nearId >= 0 && !ClaimRoot(nearId, g)) return;
                root = near;
                rootId = nearId;
            }
            if (!ClaimOpen(rootId, piece, g)) return;
        }
        int c = NewNode();
        nodes[c] = new Interval
        {
            Root = root, RootId = rootId, G = g, Left = left, Right = right, LeftCorner = leftCorner, RightCorner = rightCorner,
            Piece = piece, Edge = edge, Link = -1, Parent = parent, SeesAll = seesAll,
        };
        Push(c, g + Estimate(nodes[c]) * minCost);
        float d = NavMeshData.DistanceSquaredToSegment(target, right, left);
        if (d < bestDistance * bestDistance)
        {
            bestDistance = MathF.Sqrt(d);
            bestNode = c;
        }
    }

    /// <summary>
    /// Into a piece of another cost through the stretch [right, left] seen from a root: the way
    /// crosses at the stretch's ends, where the line from the root to the goal meets it, and at the
    /// point nearest the root, and goes on from there as from a new start.
    /// </summary>
    private void Cross(int parent, Vector2 root, float g, Vector2 right, Vector2 left, int rightCorner, int leftCorner, int piece, int edge, float cost)
    {
        Vector2 span = left - right;
        float length2 = span.LengthSquared();
        CrossAt(parent, root, g, right, rightCorner, piece, edge, cost);
        CrossAt(parent, root, g, left, leftCorner, piece, edge, cost);
        float nearest = Vector2.Dot(root - right, span) / length2;
        if (nearest > 0f && nearest < 1f) CrossAt(parent, root, g, right + span * nearest, -1, piece, edge, cost);
        Vector2 toGoal = target - root;
        float across = NavMeshBuilder.Cross(toGoal, span);
        if (MathF.Abs(across) > 1e-9f)
        {
            // root + toGoal·s = right + span·t
            float t = NavMeshBuilder.Cross(toGoal, root - right) / across;
            float s = NavMeshBuilder.Cross(span, root - right) / across;
            if (t > 0f && t < 1f && s > 0f && MathF.Abs(t - nearest) * MathF.Sqrt(length2) > SnapDistance)
                CrossAt(parent, root, g, right + span * t, -1, piece, edge, cost);
        }
    }

    private void CrossAt(int parent, Vector2 root, float g, Vector2 at, int corner, int piece, int edge, float cost)
    {
        float d = Vector2.Distance(root, at);
        // Out again where it came in: the way only touched the piece, and the funnel would cut
        // through it at a cost the search never weighed.
        if (d < Flat && nodes[parent].Crossed) return;
        g += d * cost;
        if (corner >= 0 && !ClaimRoot(corner, g)) return;
        Open(parent, at, corner, g, piece, edge, -1, crossed: true);
    }

    /// <summary>A node whose root sees all of <paramref name="piece"/>: a link's end, or a point where the way changes cost.</summary>
    private void Open(int parent, Vector2 root, int rootId, float g, int piece, int edge, int link, bool crossed)
    {
        if (!ClaimOpen(rootId, piece, g)) return;
        int c = NewNode();
        nodes[c] = new Interval
        {
            Root = root, RootId = rootId, G = g, Left = root, Right = root, LeftCorner = -1, RightCorner = -1,
            Piece = piece, Edge = edge, Link = link, Parent = parent, SeesAll = true, Crossed = crossed,
        };
        float d = Vector2.Distance(root, target);
        Push(c, g + d * minCost);
        if (d < bestDistance)
        {
            bestDistance = d;
            bestNode = c;
        }
    }

    /// <summary>The length of the shortest way from the node's root through its stretch to the goal (the goal mirrored across the portal when it lies behind).</summary>
    private float Estimate(in Interval n)
    {
        if (n.SeesAll) return Vector2.Distance(n.Root, target);
        Vector2 t = target;
        Vector2 span = n.Left - n.Right;
        float rootSide = NavMeshBuilder.Cross(span, n.Root - n.Right), goalSide = NavMeshBuilder.Cross(span, t - n.Right);
        if (rootSide * goalSide > 0f)
        {
            var normal = Vector2.Normalize(new Vector2(-span.Y, span.X));
            t -= 2f * Vector2.Dot(t - n.Right, normal) * normal;
        }
        return Via(n.Root, n.Left, n.Right, t);
    }

    private static float Via(in Interval n, Vector2 x) => n.SeesAll ? Vector2.Distance(n.Root, x) : Via(n.Root, n.Left, n.Right, x);

    /// <summary>The shortest way from a root through the stretch [right, left] to a point beyond it.</summary>
    private static float Via(Vector2 root, Vector2 left, Vector2 right, Vector2 x)
    {
        if (NavMeshBuilder.Cross(left - root, x - root) > 0f) return Vector2.Distance(root, left) + Vector2.Distance(left, x);
        if (NavMeshBuilder.Cross(right - root, x - root) < 0f) return Vector2.Distance(root, right) + Vector2.Distance(right, x);
        return Vector2.Distance(root, x);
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
