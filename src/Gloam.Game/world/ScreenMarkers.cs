using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// What the markers of a world share each frame: whether a cutscene holds the view (they all hide
/// then), and the markers held on the screen edges, which are spread apart after every marker has
/// been placed, so two held on one edge never cover each other's labels.
/// </summary>
public sealed class ScreenMarkers : IOnDemandModule<ScreenMarkers>
{
    private readonly World world;
    private readonly List<Held>[] edges = [new(), new(), new(), new()];
    private float[] centres = new float[16];
    private float[] before = new float[16];
    private float[] after = new float[16];
    private long viewFrame = -1;
    private int markerCount;
    private bool cutscene;

    private readonly record struct Held(MissionWaypoint Marker, Vector2 At, Vector2 Before, Vector2 After);

    /// <summary>The share of the screen's height at its bottom that the HUD's health bar and ammunition counter take; markers held on a side edge stay above it.</summary>
    public const float HudBand = 0.15f;

    private ScreenMarkers(World world) => this.world = world;

    public static ScreenMarkers Create(World world) => new(world);

    /// <summary>
    /// True while the main camera shows a virtual camera other than the player's own view (a
    /// cutscene's shot, or the blend into or out of one), worked out once a frame.
    /// </summary>
    public bool CutsceneHoldsView
    {
        get
        {
            long frame = world.Time.FrameCount;
            if (frame != viewFrame)
            {
                viewFrame = frame;
                cutscene = Compute(world);
            }
            return cutscene;
        }
    }

    private static bool Compute(World world)
    {
        Camera? main = Camera.FindMain(world);
        CameraBrain? brain = main?.GetComponent<CameraBrain>();
        if (brain == null || !brain.IsActiveAndEnabled) return false;
        // The camera the brain goes to this frame, whether or not it has run yet: a switch still to come
        // counts as a blend, so the markers never show for a frame between two shots.
        VirtualCamera? next = world.GetModule<VirtualCameraSet>()?.Highest();
        if (next == null) return false;
        return brain.IsBlending || !ReferenceEquals(next, brain.LiveCamera) || !IsPlayersView(next);
    }

    // A virtual camera that stands on the player's own camera and looks its way is the player's view.
    private static bool IsPlayersView(VirtualCamera cam) =>
        cam.follow.Alive() && cam.matchFollowRotation && !cam.lookAt.Alive() && cam.follow.GetComponent<PlayerCamera>() != null;

    /// <summary>Whether the world's markers hide this frame (a cutscene holds the view).</summary>
    public static bool Hidden(World world) => world.GetOrAddModule<ScreenMarkers>().CutsceneHoldsView;

    /// <summary>
    /// Room for one more marker on every edge at once, made as the marker starts, so a frame that
    /// finds more markers on an edge than ever before allocates nothing.
    /// </summary>
    internal void Reserve()
    {
        markerCount++;
        foreach (List<Held> held in edges)
            if (held.Capacity < markerCount) held.Capacity = Math.Max(markerCount, held.Capacity * 2);
        if (centres.Length < markerCount)
        {
            int size = Math.Max(markerCount, centres.Length * 2);
            centres = new float[size];
            before = new float[size];
            after = new float[size];
        }
    }

    /// <summary>A marker placed at <paramref name="at"/>, held on <paramref name="edge"/>, reaching <paramref name="reachBefore"/> and <paramref name="reachAfter"/> from there.</summary>
    internal void Hold(MissionWaypoint marker, ScreenEdge edge, Vector2 at, Vector2 reachBefore, Vector2 reachAfter)
    {
        if (edge == ScreenEdge.None) return;
        edges[(int)edge - 1].Add(new Held(marker, at, reachBefore, reachAfter));
    }

    void IFrameModule.AfterUpdate(float frameTime)
    {
        Vector2 screen = UILayout.Screen(world).Size;
        for (int e = 0; e < edges.Length; e++)
        {
            List<Held> held = edges[e];
            if (held.Count > 1) Spread(held, (ScreenEdge)(e + 1), screen);
            held.Clear();
        }
    }

    private void Spread(List<Held> held, ScreenEdge edge, Vector2 screen)
    {
        bool alongY = edge is ScreenEdge.Left or ScreenEdge.Right;
        // In order along the edge (insertion sort: few markers, and nothing allocated).
        for (int i = 1; i < held.Count; i++)
        {
            Held h = held[i];
            float key = alongY ? h.At.Y : h.At.X;
            int j = i - 1;
            while (j >= 0 && (alongY ? held[j].At.Y : held[j].At.X) > key)
            {
                held[j + 1] = held[j];
                j--;
            }
            held[j + 1] = h;
        }
        int n = held.Count;
        while (centres.Length < n) Reserve();
        for (int i = 0; i < n; i++)
        {
            Held h = held[i];
            centres[i] = alongY ? h.At.Y : h.At.X;
            before[i] = alongY ? h.Before.Y : h.Before.X;
            after[i] = alongY ? h.After.Y : h.After.X;
        }
        ScreenEdgeMarker.SpreadAlongEdge(centres.AsSpan(0, n), before.AsSpan(0, n), after.AsSpan(0, n), 0f, alongY ? screen.Y * (1f - HudBand) : screen.X);
        for (int i = 0; i < n; i++)
        {
            Held h = held[i];
            float was = alongY ? h.At.Y : h.At.X;
            if (centres[i] == was || !h.Marker.img.Alive()) continue;
            h.Marker.img.PlaceAt(alongY ? new Vector2(h.At.X, centres[i]) : new Vector2(centres[i], h.At.Y));
        }
    }
}
