using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.DebugViews;

/// <summary>
/// The "ai" debug view: over each NPC its behaviour, hit points, target, sight ray and listen range,
/// so a level designer can see why an encounter plays the way it does. While the view is off the
/// module does one set lookup a frame and holds no NPCs.
/// NPCs come from the roster; the ones it drops at death are kept here while their object lives,
/// so a corpse left in place still reads "dead". Turning the view on (or a new roster) also picks
/// up every NPC already in the world, dead or alive.
/// </summary>
public sealed class AiDebugView : IFrameModule, INpcRosterWatcher
{
    public const string View = "ai";

    public const string Watching = "watching";
    public const string Patrolling = "patrolling";
    public const string Attacking = "attacking";
    public const string Retreating = "retreating";
    public const string Inert = "inert";
    public const string Dead = "dead";

    private const int CircleSegments = 24;
    private const float LabelAboveEye = 0.8f;

    // The crosshair's keep-out about the middle of the view, in pixels of a 720-pixel-high window,
    // and the labels' size there (the renderer's 14-pixel font).
    private const float CrosshairHalfWidth = 40f;
    private const float CrosshairHalfHeight = 34f;
    private const float LabelCharWidth = 7.5f;
    private const float LabelHeight = 16f;
    private const float ReferenceHeight = 720f;

    private static readonly Color TargetColor = new(1f, 0.6f, 0.1f);
    private static readonly Color ListenColor = new(0.35f, 0.55f, 1f);
    private static readonly Color BlockedColor = Color.Red;
    private static readonly Color SeenColor = Color.Green;

    // Unit circle on the ground plane, worked out once so drawing is multiply-adds only.
    private static readonly Vector2[] Circle = MakeCircle();

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly Dictionary<AI, Entry> byNpc = new(ReferenceEqualityComparer.Instance);
    private NpcRoster? roster;
    private bool wasShown;
    private bool rescan;

    private AiDebugView(World world) => this.world = world;

    /// <summary>
    /// The view of a world, made and added on first use (every NPC asks for it when created). A
    /// roster made before the view is picked up here; one made after tells the view itself.
    /// </summary>
    public static AiDebugView For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AiDebugView? view = world.GetModule<AiDebugView>();
        if (view != null) return view;
        view = new AiDebugView(world);
        world.AddModule(view);
        NpcRoster? existing = world.Find(NpcRoster.ObjectName)?.GetComponent<NpcRoster>();
        if (existing.Alive()) view.Watch(existing);
        return view;
    }

    /// <summary>Makes <paramref name="npcRoster"/> the source of live NPCs (a level load brings a new one).</summary>
    public void Watch(NpcRoster npcRoster)
    {
        if (ReferenceEquals(roster, npcRoster)) return;
        roster = npcRoster;
        rescan = true;
    }

    /// <summary>What the overlay shows for an NPC's behaviour, read from its running routines.</summary>
    public static string StateOf(AI npc)
    {
        NpcHealth? health = npc.NpcHealthComponent.OrNull() ?? npc.GetComponent<NpcHealth>();
        if (health != null && health.IsDead) return Dead;
        if (!npc.IsActiveAndEnabled) return Inert;
        // The retreat runs beside the attack and overrides it, so it is asked first.
        if (npc.isRetreating || npc.IsRoutineRunning(AI.RetreatRoutine)) return Retreating;
        if (npc.IsRoutineRunning(AI.AttackRoutine)) return Attacking;
        if (npc.IsRoutineRunning(AI.PatrolRoutine)) return Patrolling;
        if (npc.IsRoutineRunning(AI.StandWatchRoutine)) return Watching;
        return Inert;
    }

    void IFrameModule.AfterUpdate(float frameTime)
    {
        if (!world.Debug.IsShown(View))
        {
            if (wasShown) Forget();
            return;
        }
        if (!wasShown || rescan) ScanWorld();
        wasShown = true;
        rescan = false;

        if (roster.Alive())
        {
            List<NpcBrain> live = roster.Npcs;
            for (int i = 0; i < live.Count; i++)
                if (live[i] is AI npc) Track(npc);
        }

        DebugLines lines = world.Debug;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            Entry e = entries[i];
            if (!e.Npc.Alive())
            {
                byNpc.Remove(e.Npc);
                entries[i] = entries[^1];
                entries.RemoveAt(entries.Count - 1);
                continue;
            }
            if (!e.Npc.Host.ActiveInHierarchy) continue;
            try
            {
                Draw(e, lines);
            }
            catch (Exception ex)
            {
                if (e.Reported) continue;
                e.Reported = true;
                world.Log.Write(LogLevel.Error, $"AI debug view could not draw '{e.Npc.Host.Path}': {ex.Message}");
            }
        }
    }

    void IFrameModule.Shutdown() => Forget();

    private void Forget()
    {
        wasShown = false;
        entries.Clear();
        byNpc.Clear();
    }

    // Only when the view comes on or the roster changes: finds corpses the roster no longer lists.
    private void ScanWorld()
    {
        List<AI> all = world.FindComponents<AI>();
        for (int i = 0; i < all.Count; i++) Track(all[i]);
    }

    private void Track(AI npc)
    {
        if (!npc.Alive() || byNpc.ContainsKey(npc)) return;
        var e = new Entry(npc);
        byNpc.Add(npc, e);
        entries.Add(e);
    }

    private static void Draw(Entry e, DebugLines lines)
    {
        AI npc = e.Npc;
        string state = StateOf(npc);
        Vector3 feet = npc.Host.Position;
        Vector3 up = Maths.Up;
        Vector3 eye = feet + up * npc.eyeHeight;
        bool dead = ReferenceEquals(state, Dead);

        string text = e.Text(state);
        lines.Label(ClearOfCrosshair(Camera.FindMain(npc.World), eye + up * LabelAboveEye, text.Length), text, dead ? Color.Gray : StateColor(state));
        if (dead) return;

        float r = npc.listenRange;
        if (float.IsFinite(r) && r > 0f)
        {
            Vector3 lift = feet + up * 0.05f;
            Vector3 prev = lift + new Vector3(Circle[0].X * r, 0f, Circle[0].Y * r);
            for (int s = 1; s <= CircleSegments; s++)
            {
                Vector2 c = Circle[s % CircleSegments];
                Vector3 p = lift + new Vector3(c.X * r, 0f, c.Y * r);
                lines.Line(prev, p, ListenColor);
                prev = p;
            }
        }

        SceneObject? target = npc.target.OrNull();
        if (target == null) return;
        lines.Line(feet, target.Position, TargetColor);
        // The ray perception last cast: from the eye to where it aimed on the target.
        lines.Line(eye, npc.targetPos, npc.targetVisible ? SeenColor : BlockedColor);
    }

    /// <summary>
    /// Where a label of <paramref name="length"/> characters anchored (bottom middle) at
    /// <paramref name="at"/> goes so it never covers the crosshair: one that would is lifted, along the
    /// view's up, until it sits above it. A creature aimed at keeps its label just over the sights.
    /// </summary>
    internal static Vector3 ClearOfCrosshair(Camera? camera, Vector3 at, int length)
    {
        if (!camera.Alive()) return at;
        Vector3 p = camera.WorldToScreenPoint(at);
        if (p.Z <= camera.nearClipPlane) return at;
        Vector2 size = camera.ScreenSize;
        float scale = size.Y / ReferenceHeight;
        float cx = size.X * 0.5f, cy = size.Y * 0.5f;
        float halfWidth = length * LabelCharWidth * 0.5f * scale;
        float keepTop = cy - CrosshairHalfHeight * scale;
        bool acrossX = p.X + halfWidth > cx - CrosshairHalfWidth * scale && p.X - halfWidth < cx + CrosshairHalfWidth * scale;
        bool acrossY = p.Y > keepTop && p.Y - LabelHeight * scale < cy + CrosshairHalfHeight * scale;
        if (!acrossX || !acrossY) return at;
        float metresPerPixel = 2f * p.Z * MathF.Tan(Math.Clamp(camera.fieldOfView, 1e-3f, 179f) * 0.5f * Maths.Deg2Rad) / size.Y;
        return at + camera.Host.Up * ((p.Y - keepTop + 1f) * metresPerPixel);
    }

    private static Color StateColor(string state) => state switch
    {
        Attacking => Color.Red,
        Retreating => new Color(1f, 0.4f, 1f),
        Patrolling => Color.Yellow,
        Watching => Color.White,
        _ => new Color(0.6f, 0.6f, 0.6f),
    };

    private static Vector2[] MakeCircle()
    {
        var points = new Vector2[CircleSegments];
        for (int i = 0; i < CircleSegments; i++)
        {
            float a = i * MathF.Tau / CircleSegments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    /// <summary>One NPC on the view, with its label built again only when what it says changes.</summary>
    private sealed class Entry(AI npc)
    {
        public AI Npc { get; } = npc;

        public bool Reported { get; set; }

        private string? state;
        private int hitPoints = int.MinValue;
        private int initial = int.MinValue;
        private string text = "";

        public string Text(string current)
        {
            NpcHealth? health = Npc.NpcHealthComponent.OrNull() ?? Npc.GetComponent<NpcHealth>();
            int hp = health != null ? ShownPoints(health.hitPoints) : int.MinValue;
            int max = health != null ? ShownPoints(health.initialHitPoints) : int.MinValue;
            if (ReferenceEquals(current, state) && hp == hitPoints && max == initial) return text;
            state = current;
            hitPoints = hp;
            initial = max;
            text = health == null
                ? current
                : string.Create(CultureInfo.InvariantCulture, $"{current} {hp}/{max} hp");
            return text;
        }

        // Rounded up, so a scratched NPC never reads as full and a living one never as 0.
        private static int ShownPoints(float points) =>
            float.IsFinite(points) ? (int)Math.Clamp(MathF.Ceiling(points), -999999f, 999999f) : -1;
    }
}
