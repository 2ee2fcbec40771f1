using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>One off-mesh link as the module keeps it: who owns it, where its ends are, and whether it joins the mesh.</summary>
internal sealed class NavLinkRecord
{
    public int Id;
    public object Owner = null!;
    public NavLink? Component;
    public Vector3 WorldStart, WorldEnd;
    public Vector3 Start, End;
    public int StartPiece = -1, EndPiece = -1;
    public int Area;
    public bool Bidirectional = true;
    public float CostModifier = -1f;
    public float Width;
    public bool Usable;
    public bool Reported;
    public bool Removed;
}

/// <summary>A link crossed one way: a node of the search between the piece at its start and the piece at its end.</summary>
internal struct NavLinkDir
{
    public NavLinkRecord Record;
    public int FromPiece, ToPiece;
    public Vector3 Start, End;
    public int Area;
    public float CostModifier;
    public float Length;
    public float Width;
}

/// <summary>The usable links of one mesh, by the piece they leave from.</summary>
internal sealed class NavLinkGraph
{
    public NavLinkDir[] Dirs = [];
    public int DirCount;
    public int[] PieceStart = [0];
    public int[] PieceDirs = [];

    public void Rebuild(int pieceCount, List<NavLinkRecord> links)
    {
        int count = 0;
        foreach (NavLinkRecord l in links)
            if (l.Usable) count += l.Bidirectional ? 2 : 1;
        if (Dirs.Length < count) Dirs = new NavLinkDir[count];
        DirCount = 0;
        foreach (NavLinkRecord l in links)
        {
            if (!l.Usable) continue;
            Add(l, l.StartPiece, l.EndPiece, l.Start, l.End);
            if (l.Bidirectional) Add(l, l.EndPiece, l.StartPiece, l.End, l.Start);
        }
        if (PieceStart.Length != pieceCount + 1) PieceStart = new int[pieceCount + 1];
        else Array.Clear(PieceStart);
        for (int i = 0; i < DirCount; i++) PieceStart[Dirs[i].FromPiece + 1]++;
        for (int p = 0; p < pieceCount; p++) PieceStart[p + 1] += PieceStart[p];
        if (PieceDirs.Length < DirCount) PieceDirs = new int[DirCount];
        var fill = new int[pieceCount];
        for (int i = 0; i < DirCount; i++)
        {
            int p = Dirs[i].FromPiece;
            PieceDirs[PieceStart[p] + fill[p]++] = i;
        }
    }

    private void Add(NavLinkRecord l, int from, int to, Vector3 start, Vector3 end)
    {
        Dirs[DirCount++] = new NavLinkDir
        {
            Record = l,
            FromPiece = from,
            ToPiece = to,
            Start = start,
            End = end,
            Area = l.Area,
            CostModifier = l.CostModifier,
            Length = Vector3.Distance(start, end),
            Width = float.IsFinite(l.Width) ? MathF.Max(0f, l.Width) : 0f,
        };
    }
}
