using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh to a destination: along the corners of the planned
/// path within its speed, acceleration and turn rate, across off-mesh links (jumps in an arc), and
/// out of other agents' way. The navigation module moves it after the frame's updates. Setting the
/// same destination again (every frame, say) keeps the path while the destination, the area mask
/// and the mesh stay the same. Enabling the agent puts it back onto the mesh; disabling it drops its
/// path. The object's position is the point on the mesh raised by <see cref="baseOffset"/>.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public bool autoTraverseLinks = true;
    public int areaMask = NavAreas.AllAreas;
    public float radius = 0.5f;
    public float height = 2f;
    public float baseOffset;
    public bool updatePosition = true;
    public bool updateRotation = true;

    private const float CornerReach = 0.1f;
    private const float ArriveReach = 0.02f;
    private const float LinkReach = 0.15f;

    /// <summary>Pieces a moving destination may add to a corridor before the way is planned afresh.</summary>
    private const int MaxCorridorExtensions = 6;

    private NavModule? module;
    private NavMeshData? placedOn;
    private bool placed;
    private int piece = -1;
    private Vector3 navPosition;
    private Vector3 velocity;
    private readonly NavPath path = new();
    private bool hasPath;
    private int corner;
    private int corridorIndex;
    private bool offCorridor;
    private NavPathStatus status = NavPathStatus.PathInvalid;
    private bool requested;
    private Vector3 requestedTarget;
    private int requestedMask;
    private Vector3 goal;
    private int plannedVersion = -1;
    private bool replanAfterLink;
    private bool stopped;

    private bool onLink;
    private bool crossing;
    private NavLinkRecord? linkRecord;
    private Vector3 linkFrom, linkTo;
    private Vector3 linkStartOnMesh;
    private int linkEndPiece = -1;
    private int linkArea;
    private float linkProgress;

    private Vector3 lastWritten;
    private bool wrote;
    private int placeTriedAt = -1;
    private NavMeshData? placeTriedOn;
    private bool reportedOffMesh;
    private bool reportedBadTarget;
    private bool reportedDisabled;
    private bool reportedNoMesh;
    private bool reportedBadSetting;

    internal Vector3 tentative;
    internal bool blockedAtGoal;

    /// <summary>Full plans (not retargets of the same corridor) made so far.</summary>
    internal int PlanCount { get; private set; }

    // ---- what game code reads and sets ----

    /// <summary>Where the agent is heading (on the mesh); set it to plan a path there.</summary>
    public Vector3 Destination
    {
        get => hasPath ? goal : requested ? requestedTarget : Host.Position;
        set => SetDestination(value);
    }

    /// <summary>While true the agent slows to a halt and keeps its path; false walks on.</summary>
    public bool IsStopped
    {
        get => stopped;
        set => stopped = value;
    }

    public bool HasPath => hasPath;

    /// <summary>Paths are planned at once, so none is ever waiting.</summary>
    public bool PathPending => false;

    public NavPathStatus PathStatus => status;

    /// <summary>The agent's path (its corners from where the last plan started).</summary>
    public NavPath Path => path;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath || path.cornerCount == 0) return 0f;
            if (onLink)
            {
                int after = Math.Min(corner + 1, path.cornerCount - 1);
                return Vector3.Distance(navPosition, linkTo) + path.cornerRemaining[after];
            }
            int c = Math.Min(corner, path.cornerCount - 1);
            return Vector3.Distance(navPosition, path.corners[c]) + path.cornerRemaining[c];
        }
    }

    public bool IsOnNavMesh => placed && module?.Data != null && module.Data == placedOn;

    public bool IsOnLink => onLink;

    /// <summary>The link the agent is on (an empty one when it is on none).</summary>
    public NavLinkInfo CurrentLink =>
        onLink && linkRecord != null ? new NavLinkInfo(linkRecord.Owner, linkStartOnMesh, linkTo) : default;

    /// <summary>The agent's velocity; setting it replaces the velocity steering has built up.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            if (Maths.IsFinite(value)) velocity = value;
        }
    }

    /// <summary>Where the agent is on the mesh, whether or not its object follows (<see cref="updatePosition"/>).</summary>
    public Vector3 NextPosition
    {
        get => placed ? navPosition + new Vector3(0f, SafeOffset, 0f) : Host.Position;
        set
        {
            if (!placed || !Maths.IsFinite(value) || module?.Data == null) return;
            piece = module.Data.MoveAlong(piece, navPosition, value - new Vector3(0f, SafeOffset, 0f), areaMask, out navPosition);
            WriteObject();
        }
    }

    /// <summary>The corner the agent walks towards now.</summary>
    public Vector3 SteeringTarget => hasPath && path.cornerCount > 0 ? path.corners[Math.Min(corner, path.cornerCount - 1)] : navPosition;

    internal bool InCrowd => placed && !crossing && IsActiveAndEnabled;

    internal bool Pushable => !onLink;

    internal bool IsWalking => hasPath && !stopped && !onLink;

    internal float SafeRadius => float.IsFinite(radius) && radius > 0f ? radius : 0f;

    internal float SafeHeight => float.IsFinite(height) && height > 0f ? height : 2f;

    // ---- lifecycle ----

    protected internal override void OnEnabled()
    {
        reportedDisabled = false;
        module = World.GetOrAddModule<NavModule>();
        module.AddAgent(this);
        velocity = Vector3.Zero;
        placed = false;
        placeTriedAt = -1;
        placeTriedOn = null;
        wrote = false;
        TryPlace();
    }

    protected internal override void OnDisabled()
    {
        module?.RemoveAgent(this);
        DropPath();
        requested = false;
        onLink = crossing = false;
        linkRecord = null;
        placed = false;
        velocity = Vector3.Zero;
    }

    // ---- commands ----

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is off the mesh or no walkable ground is near the target.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Maths.IsFinite(target))
        {
            if (!reportedBadTarget)
                World.Log.Write(LogLevel.Warning, $"NavAgent on '{Host.Path}' was given a destination that is not a finite number ({Format(target)}); it was refused.");
            reportedBadTarget = true;
            return false;
        }
        reportedBadTarget = false;
        if (!IsActiveAndEnabled || module == null)
        {
            if (!reportedDisabled)
                World.Log.Write(LogLevel.Warning, $"NavAgent on '{Host.Path}' was given a destination while it is disabled; it was ignored.");
            reportedDisabled = true;
            return false;
        }
        module.EnsureReady();
        if (!EnsurePlaced())
        {
            if (module.Data == null && !reportedNoMesh)
            {
                reportedNoMesh = true;
                World.Log.Write(LogLevel.Warning, $"NavAgent on '{Host.Path}' has no navigation mesh to walk on; its destination was ignored.");
            }
            return false;
        }
        if (requested && Vector3.DistanceSquared(target, requestedTarget) < 1e-8f && areaMask == requestedMask && plannedVersion == module.Version)
            return status != NavPathStatus.PathInvalid;
        requested = true;
        requestedTarget = target;
        requestedMask = areaMask;
        return Plan();
    }

    /// <summary>Forgets the path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
        requested = false;
        DropPath();
        LeaveWaitingLink();
    }

    private void LeaveWaitingLink()
    {
        if (!onLink || crossing) return;
        onLink = false;
        linkRecord = null;
    }

    /// <summary>Puts the agent at the mesh point nearest <paramref name="position"/> (within 2 m); false, and it stays, when there is none.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Maths.IsFinite(position))
        {
            if (!reportedBadTarget)
                World.Log.Write(LogLevel.Warning, $"NavAgent on '{Host.Path}' was warped to a position that is not a finite number; it stayed.");
            reportedBadTarget = true;
            return false;
        }
        if (module == null || !IsActiveAndEnabled) return false;
        module.EnsureReady();
        NavMeshData? data = module.Data;
        if (data == null || !data.Nearest(position - new Vector3(0f, SafeOffset, 0f), NavModule.PlaceDistance, NavAreas.AllAreas, out Vector3 at, out int p))
        {
            ReportOffMesh(position);
            return false;
        }
        onLink = crossing = false;
        linkRecord = null;
        SetPlaced(data, at, p);
        velocity = Vector3.Zero;
        WriteObject(force: true);
        if (requested) Plan();
        return true;
    }

    /// <summary>Ends the current link at once: the agent stands at its end and walks on.</summary>
    public void CompleteLink()
    {
        if (!onLink) return;
        FinishLink();
        WriteObject();
    }

    // ---- placement ----

    private bool EnsurePlaced()
    {
        NavMeshData? data = module?.Data;
        if (data == null) return false;
        if (placed && placedOn == data) return true;
        return TryPlace();
    }

    private bool TryPlace()
    {
        if (module == null) return false;
        module.EnsureReady();
        NavMeshData? data = module.Data;
        placeTriedAt = module.Version;
        placeTriedOn = data;
        if (data == null)
        {
            placed = false;
            return false;
        }
        // Back on a mesh after a rebake or a re-enable: start from where the agent was.
        Vector3 from = placed ? navPosition : Host.Position - new Vector3(0f, SafeOffset, 0f);
        if (data.Nearest(from, NavModule.PlaceDistance, NavAreas.AllAreas, out Vector3 at, out int p))
        {
            SetPlaced(data, at, p);
            WriteObject(force: true);
            return true;
        }
        placed = false;
        ReportOffMesh(from);
        return false;
    }

    private void SetPlaced(NavMeshData data, Vector3 at, int p)
    {
        placed = true;
        placedOn = data;
        navPosition = at;
        piece = p;
        reportedOffMesh = false;
    }

    private void ReportOffMesh(Vector3 from)
    {
        if (reportedOffMesh) return;
        reportedOffMesh = true;
        World.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
            $"NavAgent on '{Host.Path}' is not on the navigation mesh: nothing walkable within {NavModule.PlaceDistance} m of {Format(from)}. It will not move."));
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");

    // ---- planning ----

    private bool Plan()
    {
        NavModule m = module!;
        NavMeshData data = m.Data!;
        plannedVersion = m.Version;
        if (!data.Nearest(requestedTarget, NavModule.GoalSearchDistance, areaMask, out Vector3 g, out int goalPiece))
        {
            DropPath();
            status = NavPathStatus.PathInvalid;
            return false;
        }
        goal = g;
        if (crossing)
        {
            replanAfterLink = true;
            return true;
        }
        // Waiting at a link's start is not yet being on it: a new way may not need the link at all.
        LeaveWaitingLink();
        // A destination that moved a little (a quarry walking on, even one just caught up with) keeps
        // the corridor and only moves its end.
        bool sameCorridor = path.corridorCount > 0 && !offCorridor && path.mesh == data && path.version == m.Version && path.areaMask == areaMask
            && path.Status == NavPathStatus.PathComplete && corridorIndex < path.corridorCount && path.corridor[corridorIndex] == piece
            && NavPathFinder.Retarget(data, path, corridorIndex, goalPiece, MaxCorridorExtensions);
        if (sameCorridor) m.Finder.BuildCorners(data, m.LinkGraph, path, corridorIndex, navPosition, goal);
        else
        {
            m.Finder.Plan(data, m.LinkGraph, m.Costs, areaMask, piece, navPosition, goalPiece, goal, path);
            path.version = m.Version;
            path.mesh = data;
            corridorIndex = 0;
            PlanCount++;
        }
        offCorridor = false;
        status = path.Status;
        corner = 1;
        hasPath = path.cornerCount >= 2;
        if (status == NavPathStatus.PathPartial) goal = path.End;
        return true;
    }

    /// <summary>Corners again from where the agent stands, through the rest of its corridor.</summary>
    private void Refunnel()
    {
        NavModule m = module!;
        m.Finder.BuildCorners(m.Data!, m.LinkGraph, path, corridorIndex, navPosition, path.Status == NavPathStatus.PathComplete ? goal : path.End);
        corner = 1;
        hasPath = path.cornerCount >= 2;
    }

    private void DropPath()
    {
        hasPath = false;
        path.Clear();
        corner = 0;
        corridorIndex = 0;
        replanAfterLink = false;
        status = NavPathStatus.PathInvalid;
    }

    // ---- the step (called by the module) ----

    /// <summary>First half of a frame: keep up with the mesh and the object, then steer to a planned position.</summary>
    internal void Steer(NavMeshData data, float dt)
    {
        tentative = navPosition;
        if (!placed || placedOn != data)
        {
            // Off the mesh: try again only when the mesh has changed since the last try.
            if (placeTriedAt == module!.Version && placeTriedOn == data) return;
            if (!TryPlace()) return;
            if (requested) Plan();
        }
        SyncFromObject(data);
        if (!placed) return;
        if (!reportedBadSetting && !SettingsUsable()) ReportBadSettings();
        if (requested && plannedVersion != module!.Version && !onLink) Plan();

        if (onLink)
        {
            StepLink(dt);
            tentative = navPosition;
            return;
        }

        Vector3 desired = Vector3.Zero;
        float reach = float.MaxValue;
        bool mustStop = false;
        if (hasPath && !stopped)
        {
            AdvanceCorners();
            Vector3 target = path.corners[corner];
            var to = new Vector3(target.X - navPosition.X, 0f, target.Z - navPosition.Z);
            float dist = to.Length();
            bool last = corner == path.cornerCount - 1;
            bool link = path.cornerLink[corner] >= 0;
            float remaining = RemainingDistance;
            float accel = SafeAcceleration;
            float stopAt = SafeStopping;
            if (last && remaining <= stopAt) desired = Vector3.Zero;
            else if (dist > 1e-6f)
            {
                float limit = SafeSpeed;
                if (last) limit = MathF.Min(limit, MathF.Sqrt(2f * accel * MathF.Max(0f, remaining - stopAt)));
                else if (link && !autoTraverseLinks) limit = MathF.Min(limit, MathF.Sqrt(2f * accel * dist));
                desired = to / dist * limit;
            }
            if (last || link)
            {
                reach = dist;
                mustStop = true;
            }
        }
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        Vector3 change = desired - flat;
        float maxChange = SafeAcceleration * dt;
        float len = change.Length();
        if (len > maxChange && len > 0f) change *= maxChange / len;
        flat += change;
        velocity = flat;
        Vector3 step = flat * dt;
        if (mustStop && step.Length() >= reach)
        {
            // Arrive on the point rather than beyond it.
            Vector3 target = path.corners[corner];
            step = new Vector3(target.X - navPosition.X, 0f, target.Z - navPosition.Z);
        }
        tentative = navPosition + step;
    }

    /// <summary>Second half: the planned position (after the crowd's pushes) held to the mesh, then corners, links and the object.</summary>
    internal void Finish(NavMeshData data, float dt)
    {
        if (!placed || placedOn != data) return;
        if (!onLink)
        {
            if (!Maths.IsFinite(tentative)) tentative = navPosition;
            Vector3 before = navPosition;
            int next = data.MoveAlong(piece, navPosition, tentative, areaMask, out Vector3 at);
            navPosition = at;
            if (dt > 0f) velocity = (at - before) / dt;
            if (next != piece)
            {
                piece = next;
                FollowCorridor(data);
            }
            if (hasPath) AfterMove();
        }
        WriteObject();
        Turn(dt);
    }

    private bool SettingsUsable() =>
        speed >= 0f && acceleration >= 0f && angularSpeed >= 0f && radius >= 0f && height > 0f
        && float.IsFinite(speed + acceleration + angularSpeed + radius + height + baseOffset + stoppingDistance);

    private void ReportBadSettings()
    {
        reportedBadSetting = true;
        World.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
            $"NavAgent on '{Host.Path}' has settings it cannot use (speed {speed}, acceleration {acceleration}, angularSpeed {angularSpeed}, radius {radius}, height {height}, baseOffset {baseOffset}, stoppingDistance {stoppingDistance}); a value it cannot use counts as 0, or as the default for a size."));
    }

    private float SafeSpeed => float.IsFinite(speed) && speed > 0f ? speed : 0f;

    private float SafeAcceleration => float.IsFinite(acceleration) && acceleration > 0f ? acceleration : 0f;

    private void AdvanceCorners()
    {
        while (corner < path.cornerCount - 1 && path.cornerLink[corner] < 0)
        {
            Vector3 c = path.corners[corner];
            float dx = navPosition.X - c.X, dz = navPosition.Z - c.Z;
            if (dx * dx + dz * dz <= CornerReach * CornerReach)
            {
                corner++;
                continue;
            }
            // Swept past it (turning wide at speed): the corner is behind, so head for the next.
            Vector3 prev = path.corners[corner - 1];
            if (dx * (c.X - prev.X) + dz * (c.Z - prev.Z) > 0f)
            {
                corner++;
                continue;
            }
            break;
        }
    }

    private void AfterMove()
    {
        AdvanceCorners();
        Vector3 c = path.corners[corner];
        float dx = navPosition.X - c.X, dz = navPosition.Z - c.Z;
        float d2 = dx * dx + dz * dz;
        bool last = corner == path.cornerCount - 1;
        if (last)
        {
            float remaining = MathF.Sqrt(d2);
            bool blocked = blockedAtGoal && remaining <= 2f * SafeRadius + 0.1f;
            if (d2 <= ArriveReach * ArriveReach || blocked)
            {
                hasPath = false;
                if (!blocked) velocity = Vector3.Zero;
            }
            return;
        }
        if (path.cornerLink[corner] >= 0)
        {
            if (d2 <= LinkReach * LinkReach) EnterLink();
            return;
        }
        if (offCorridor)
        {
            Plan();
            return;
        }
        // Pushed well off the line to the next corner: pull the path tight again from here.
        Vector3 a = path.corners[corner - 1];
        float off = NavMeshData.DistanceSquaredToSegment(new Vector2(navPosition.X, navPosition.Z), new Vector2(a.X, a.Z), new Vector2(c.X, c.Z));
        float allowed = MathF.Max(0.3f, SafeRadius);
        if (off > allowed * allowed) Refunnel();
    }

    private void FollowCorridor(NavMeshData data)
    {
        if (!hasPath) return;
        int pieces = data.PieceCount;
        for (int k = corridorIndex; k < path.corridorCount; k++)
        {
            int node = path.corridor[k];
            if (node >= pieces) break;
            if (node == piece)
            {
                corridorIndex = k;
                return;
            }
        }
        for (int k = corridorIndex - 1; k >= 0; k--)
        {
            int node = path.corridor[k];
            if (node >= pieces) break;
            if (node == piece)
            {
                corridorIndex = k;
                return;
            }
        }
        offCorridor = true;
    }

    // ---- links ----

    private void EnterLink()
    {
        NavModule m = module!;
        int dir = path.cornerLink[corner];
        if (path.version != m.Version || dir >= m.LinkGraph.DirCount)
        {
            Plan();
            return;
        }
        NavLinkDir link = m.LinkGraph.Dirs[dir];
        onLink = true;
        crossing = autoTraverseLinks;
        linkRecord = link.Record;
        linkFrom = navPosition;
        // The path's own corners: across a wide link they are off its centre line.
        linkStartOnMesh = path.corners[corner];
        linkTo = path.corners[Math.Min(corner + 1, path.cornerCount - 1)];
        linkEndPiece = link.ToPiece;
        linkArea = link.Area;
        linkProgress = 0f;
        velocity = Vector3.Zero;
        int node = m.Data!.PieceCount + dir;
        for (int k = corridorIndex; k < path.corridorCount; k++)
        {
            if (path.corridor[k] != node) continue;
            corridorIndex = k;
            break;
        }
    }

    private void StepLink(float dt)
    {
        if (!crossing)
        {
            velocity = Vector3.Zero;
            if (!autoTraverseLinks) return;
            crossing = true;
        }
        float length = MathF.Max(Vector3.Distance(linkFrom, linkTo), 1e-3f);
        linkProgress += SafeSpeed * dt / length;
        if (linkProgress >= 1f)
        {
            Vector3 before = navPosition;
            FinishLink();
            if (dt > 0f) velocity = (navPosition - before) / dt;
            return;
        }
        Vector3 p = ArcPoint(linkFrom, linkTo, linkProgress, NavAreas.IsJump(linkArea));
        if (dt > 0f) velocity = (p - navPosition) / dt;
        navPosition = p;
    }

    private void FinishLink()
    {
        onLink = crossing = false;
        linkRecord = null;
        navPosition = linkTo;
        piece = linkEndPiece;
        NavMeshData? data = module?.Data;
        if (data != null && (piece < 0 || piece >= data.PieceCount || placedOn != data))
        {
            placed = false;
            TryPlace();
        }
        if (!hasPath) return;
        if (corridorIndex + 1 < path.corridorCount) corridorIndex++;
        if (corner + 1 < path.cornerCount) corner++;
        if (replanAfterLink || (module != null && plannedVersion != module.Version))
        {
            replanAfterLink = false;
            if (requested && placed) Plan();
            return;
        }
        if (corner == path.cornerCount - 1)
        {
            Vector3 c = path.corners[corner];
            float dx = navPosition.X - c.X, dz = navPosition.Z - c.Z;
            if (dx * dx + dz * dz <= ArriveReach * ArriveReach) hasPath = false;
        }
    }

    /// <summary>A point along a link: straight, or for jumps a parabola over the line between the ends.</summary>
    internal static Vector3 ArcPoint(Vector3 from, Vector3 to, float t, bool jump)
    {
        Vector3 p = Vector3.Lerp(from, to, t);
        if (!jump) return p;
        float flat = MathF.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Z - from.Z) * (to.Z - from.Z));
        float rise = MathF.Max(0.5f, 0.25f * flat);
        p.Y += 4f * rise * t * (1f - t);
        return p;
    }

    // ---- the object ----

    private void SyncFromObject(NavMeshData data)
    {
        if (!updatePosition || !wrote || onLink) return;
        Vector3 now = Host.Position;
        if (Vector3.DistanceSquared(now, lastWritten) < 1e-6f) return;
        // Moved by someone else: take the object's word and find the mesh under it.
        if (data.Nearest(now - new Vector3(0f, SafeOffset, 0f), NavModule.PlaceDistance, NavAreas.AllAreas, out Vector3 at, out int p))
        {
            SetPlaced(data, at, p);
            lastWritten = now;
            if (hasPath)
            {
                offCorridor = true;
                FollowCorridor(data);
                if (offCorridor) Plan();
                else Refunnel();
            }
            return;
        }
        placed = false;
        placeTriedAt = module!.Version;
        placeTriedOn = data;
        ReportOffMesh(now);
    }

    private float SafeStopping => float.IsFinite(stoppingDistance) && stoppingDistance > 0f ? stoppingDistance : 0f;

    private float SafeOffset => float.IsFinite(baseOffset) ? baseOffset : 0f;

    private void WriteObject(bool force = false)
    {
        if (!updatePosition && !force) return;
        Host.Position = navPosition + new Vector3(0f, SafeOffset, 0f);
        lastWritten = Host.Position;
        wrote = true;
    }

    private void Turn(float dt)
    {
        if (!updateRotation || dt <= 0f) return;
        Vector3 dir = onLink ? linkTo - linkFrom : velocity;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-4f) return;
        Vector3 forward = Host.Forward;
        float current = MathF.Atan2(forward.X, forward.Z) * Maths.Rad2Deg;
        float wanted = MathF.Atan2(dir.X, dir.Z) * Maths.Rad2Deg;
        float delta = Maths.DeltaAngle(current, wanted);
        float turn = float.IsFinite(angularSpeed) ? MathF.Max(0f, angularSpeed) * dt : 0f;
        if (MathF.Abs(delta) <= 0.01f) return;
        float yaw = current + Math.Clamp(delta, -turn, turn);
        Host.Rotation = Quaternion.CreateFromAxisAngle(Maths.Up, yaw * Maths.Deg2Rad);
    }

    // ---- debug ----

    internal void DrawPath(DebugLines lines, Vector3 lift)
    {
        if (!hasPath) return;
        Vector3 prev = navPosition;
        var color = new Color(1f, 0.4f, 0.9f);
        for (int i = corner; i < path.cornerCount; i++)
        {
            lines.Line(prev + lift, path.corners[i] + lift, color);
            prev = path.corners[i];
        }
    }
}
