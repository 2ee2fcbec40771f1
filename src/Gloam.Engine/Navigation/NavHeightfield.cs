namespace Gloam.Engine.Navigation;

/// <summary>
/// The bake's grid: columns of solid spans from the level's shapes, then the walkable cells on top
/// of them (free of the agent's height above), joined to neighbours within the climb, eroded by the
/// agent's radius (see <see cref="NavErosion"/>) and stamped with areas. Column (ix, iz) is index iz * W + ix; directions are
/// 0 = -x, 1 = +z, 2 = +x, 3 = -z.
/// </summary>
internal sealed class NavHeightfield
{
    public const byte DeadArea = 255;
    private const byte FlagWalkable = 1;
    private const byte FlagObstacle = 2;
    private const float SameTop = 1e-3f;

    // Spans over constant data: bakes on worker threads read them, and nothing can write them.
    internal static ReadOnlySpan<int> Dx => [-1, 0, 1, 0];
    internal static ReadOnlySpan<int> Dz => [0, 1, 0, -1];

    public readonly float OriginX, OriginZ, Cs;
    public readonly int W, D;

    /// <summary>Tops of merging solids this close share walkability (the agent's climb).</summary>
    public float MergeClimb;

    private float[] spanMin = new float[1024];
    private float[] spanMax = new float[1024];
    private byte[] spanFlags = new byte[1024];
    private int[] spanNext = new int[1024];
    private readonly int[] head;
    private int spanCount;
    private int freeSpan = -1;

    public int[] ColStart = [];
    public float[] CellY = [];
    public float[] CellCeil = [];
    public byte[] CellArea = [];
    public int[] Con = [];
    public int CellCount;

    public NavHeightfield(float originX, float originZ, float cellSize, int width, int depth)
    {
        OriginX = originX;
        OriginZ = originZ;
        Cs = cellSize;
        W = width;
        D = depth;
        head = new int[width * depth];
        Array.Fill(head, -1);
    }

    public float CellCenterX(int ix) => OriginX + (ix + 0.5f) * Cs;

    /// <summary>The column a cell stands in (cells are numbered column by column).</summary>
    public void CellXZ(int cell, out int ix, out int iz)
    {
        int lo = 0, hi = W * D - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (ColStart[mid] <= cell) lo = mid;
            else hi = mid - 1;
        }
        ix = lo % W;
        iz = lo / W;
    }

    public float CellCenterZ(int iz) => OriginZ + (iz + 0.5f) * Cs;

    /// <summary>Columns whose centres lie inside [min, max] along x (or z), clamped to the grid.</summary>
    public void ColumnRange(float min, float max, float origin, int count, out int first, out int last)
    {
        first = Math.Max(0, (int)MathF.Ceiling((min - origin) / Cs - 0.5f));
        last = Math.Min(count - 1, (int)MathF.Floor((max - origin) / Cs - 0.5f));
    }

    // ---- spans ----

    public void Rasterize(in NavShape shape, float minWalkableNormalY)
    {
        ColumnRange(shape.Min.X, shape.Max.X, OriginX, W, out int x0, out int x1);
        ColumnRange(shape.Min.Z, shape.Max.Z, OriginZ, D, out int z0, out int z1);
        for (int iz = z0; iz <= z1; iz++)
        {
            float z = CellCenterZ(iz);
            for (int ix = x0; ix <= x1; ix++)
            {
                if (!shape.VerticalSpan(CellCenterX(ix), z, out float low, out float high, out float ny)) continue;
                byte flags = shape.Obstacle ? FlagObstacle : ny >= minWalkableNormalY ? FlagWalkable : (byte)0;
                AddSpan(iz * W + ix, low, high, flags);
            }
        }
    }

    private void AddSpan(int col, float low, float high, byte flags)
    {
        int prev = -1;
        int cur = head[col];
        while (cur != -1)
        {
            if (spanMin[cur] > high) break;
            if (spanMax[cur] < low)
            {
                prev = cur;
                cur = spanNext[cur];
                continue;
            }
            // Overlapping or touching solids become one. The higher top decides whether it is
            // walkable, unless the two tops are within the climb: then either being walkable will do,
            // so the steep end face of a ramp where it meets a floor does not cut the way.
            if (spanMin[cur] < low) low = spanMin[cur];
            if (MathF.Abs(spanMax[cur] - high) <= MergeClimb + SameTop)
            {
                high = MathF.Max(high, spanMax[cur]);
                flags = MergeFlags(flags, spanFlags[cur]);
            }
            else if (spanMax[cur] > high)
            {
                high = spanMax[cur];
                flags = spanFlags[cur];
            }
            int next = spanNext[cur];
            FreeSpan(cur);
            if (prev == -1) head[col] = next;
            else spanNext[prev] = next;
            cur = next;
        }
        int s = AllocSpan();
        spanMin[s] = low;
        spanMax[s] = high;
        spanFlags[s] = flags;
        spanNext[s] = cur;
        if (prev == -1) head[col] = s;
        else spanNext[prev] = s;
    }

    private static byte MergeFlags(byte a, byte b)
    {
        if (((a | b) & FlagObstacle) != 0) return FlagObstacle;
        return (byte)(a | b);
    }

    private int AllocSpan()
    {
        if (freeSpan != -1)
        {
            int s = freeSpan;
            freeSpan = spanNext[s];
            return s;
        }
        if (spanCount == spanMin.Length)
        {
            int size = spanCount * 2;
            Array.Resize(ref spanMin, size);
            Array.Resize(ref spanMax, size);
            Array.Resize(ref spanFlags, size);
            Array.Resize(ref spanNext, size);
        }
        return spanCount++;
    }

    private void FreeSpan(int s)
    {
        spanNext[s] = freeSpan;
        freeSpan = s;
    }

    // ---- cells ----

    /// <summary>Walkable span tops with the agent's height free above become cells; neighbours within the climb join.</summary>
    public void BuildCells(float agentHeight, float climb)
    {
        int columns = W * D;
        ColStart = new int[columns + 1];
        int count = 0;
        for (int c = 0; c < columns; c++)
        {
            ColStart[c] = count;
            for (int s = head[c]; s != -1; s = spanNext[s])
                if (IsFloor(s, agentHeight)) count++;
        }
        ColStart[columns] = count;
        CellCount = count;
        CellY = new float[count];
        CellCeil = new float[count];
        CellArea = new byte[count];
        Con = new int[count * 4];
        int i = 0;
        for (int c = 0; c < columns; c++)
        {
            for (int s = head[c]; s != -1; s = spanNext[s])
            {
                if (!IsFloor(s, agentHeight)) continue;
                CellY[i] = spanMax[s];
                CellCeil[i] = spanNext[s] == -1 ? float.PositiveInfinity : spanMin[spanNext[s]];
                i++;
            }
        }

        for (int iz = 0; iz < D; iz++)
        {
            for (int ix = 0; ix < W; ix++)
            {
                int col = iz * W + ix;
                for (int cell = ColStart[col]; cell < ColStart[col + 1]; cell++)
                {
                    for (int dir = 0; dir < 4; dir++)
                    {
                        Con[cell * 4 + dir] = -1;
                        int nx = ix + Dx[dir], nz = iz + Dz[dir];
                        if ((uint)nx >= (uint)W || (uint)nz >= (uint)D) continue;
                        int ncol = nz * W + nx;
                        float bestDy = float.MaxValue;
                        for (int n = ColStart[ncol]; n < ColStart[ncol + 1]; n++)
                        {
                            float dy = MathF.Abs(CellY[n] - CellY[cell]);
                            if (dy > climb) continue;
                            float gap = MathF.Min(CellCeil[n], CellCeil[cell]) - MathF.Max(CellY[n], CellY[cell]);
                            if (gap < agentHeight) continue;
                            if (dy < bestDy)
                            {
                                bestDy = dy;
                                Con[cell * 4 + dir] = n;
                            }
                        }
                    }
                }
            }
        }
    }

    private bool IsFloor(int s, float agentHeight)
    {
        if ((spanFlags[s] & FlagWalkable) == 0) return false;
        int next = spanNext[s];
        return next == -1 || spanMin[next] - spanMax[s] >= agentHeight;
    }

    public bool Alive(int cell) => cell >= 0 && CellArea[cell] != DeadArea;

    /// <summary>The live neighbour in a direction, or -1.</summary>
    public int Neighbour(int cell, int dir)
    {
        int n = Con[cell * 4 + dir];
        return n >= 0 && CellArea[n] != DeadArea ? n : -1;
    }

    // ---- islands ----

    /// <summary>Drops groups of joined cells smaller than <paramref name="minCells"/> (the tops of crates and posts).</summary>
    public void RemoveIslands(int minCells)
    {
        if (minCells <= 1 || CellCount == 0) return;
        var group = new int[CellCount];
        Array.Fill(group, -1);
        var stack = new Stack<int>();
        var members = new List<int>();
        for (int start = 0; start < CellCount; start++)
        {
            if (CellArea[start] == DeadArea || group[start] >= 0) continue;
            members.Clear();
            group[start] = start;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                members.Add(c);
                if (members.Count >= minCells)
                {
                    // Big enough: mark the rest of the group without keeping a list of it.
                    while (stack.Count > 0) MarkRest(stack.Pop(), start, group, stack);
                    break;
                }
                for (int dir = 0; dir < 4; dir++)
                {
                    int n = Neighbour(c, dir);
                    if (n < 0 || group[n] >= 0) continue;
                    group[n] = start;
                    stack.Push(n);
                }
            }
            if (members.Count < minCells)
                foreach (int c in members) CellArea[c] = DeadArea;
        }
    }

    private void MarkRest(int c, int id, int[] group, Stack<int> stack)
    {
        for (int dir = 0; dir < 4; dir++)
        {
            int n = Neighbour(c, dir);
            if (n < 0 || group[n] >= 0) continue;
            group[n] = id;
            stack.Push(n);
        }
    }

    // ---- areas ----

    /// <summary>Stamps an area on every live cell whose surface point lies inside the box.</summary>
    public void MarkBox(in NavShape box, byte area)
    {
        ColumnRange(box.Min.X, box.Max.X, OriginX, W, out int x0, out int x1);
        ColumnRange(box.Min.Z, box.Max.Z, OriginZ, D, out int z0, out int z1);
        for (int iz = z0; iz <= z1; iz++)
        {
            for (int ix = x0; ix <= x1; ix++)
            {
                int col = iz * W + ix;
                for (int i = ColStart[col]; i < ColStart[col + 1]; i++)
                {
                    if (CellArea[i] == DeadArea) continue;
                    if (box.BoxContains(new System.Numerics.Vector3(CellCenterX(ix), CellY[i], CellCenterZ(iz)))) CellArea[i] = area;
                }
            }
        }
    }
}
