using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along walls, climbs steps up to
/// <see cref="stepOffset"/>, walks slopes up to <see cref="slopeLimit"/> degrees and slides off
/// steeper ones, and stands on platforms it is parented to. It does not turn with its object. It is
/// a shape in the simulation, so rays, triggers and dynamic bodies meet it, but only
/// <see cref="Move"/> moves it; dynamic bodies in the way block it.
/// </summary>
public sealed class CharacterController : Collider
{
    // Kept between the capsule and what it stops against, so the next sweep never starts touching.
    private const float Gap = 0.004f;
    private const int MaxSlides = 4;

    public float radius = 0.5f;
    public float height = 2f;
    public Vector3 center;
    public float stepOffset = 0.3f;

    /// <summary>Degrees from level: steeper ground is a wall to walk into and a slope to slide down.</summary>
    public float slopeLimit = 45f;

    /// <summary>How far below the capsule ground still counts while walking on it; the controller settles onto it.</summary>
    public float skinWidth = 0.08f;

    private readonly List<ControllerHit> hits = new(8);
    private bool moving;
    private bool grounded;
    private bool reportedBadMove;
    private float attemptFeet;

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded => grounded;

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The speed of the last move: how far it really went over the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override string SizeField => "height";

    internal override bool Describe(Vector3 scale, out ShapeForm form, out string problem)
    {
        form = default;
        if (!float.IsFinite(radius) || !float.IsFinite(height) || !Finite(center) || radius <= 0f || height <= 0f)
        {
            problem = $"has a radius of {radius}, a height of {height} and a centre of {center} (radius and height must be above zero)";
            return false;
        }
        problem = "";
        form = new ShapeForm(ShapeKind.Capsule, default, radius, HalfLength * 2f, Vector3.Zero, 1);
        return true;
    }

    private float HalfLength => MathF.Max(0f, height * 0.5f - radius);

    /// <summary>Moves by <paramref name="motion"/> (world units) as far as the level allows and reports what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (moving) return CollisionFlags.None;
        if (!Maths.IsFinite(motion))
        {
            if (!reportedBadMove)
            {
                reportedBadMove = true;
                World.Log.Write(LogLevel.Warning, $"CharacterController on {Data.FaultText.Name(Host.Path)} was asked to move by {motion}, which is not a finite vector; it stays put.");
            }
            return CollisionFlags.None;
        }
        float dt = World.Time.FrameTime;
        PhysicsWorld? p = physics;
        p?.Flush();
        if (p == null || body == null || shape == null)
        {
            // Not in the simulation (disabled or shapeless): nothing to collide with.
            Host.Position += motion;
            Finish(motion, dt, CollisionFlags.None);
            return CollisionFlags.None;
        }
        moving = true;
        try
        {
            p.SyncAncestors(Host);
            Vector3 hostStart = Host.Position;
            Vector3 start = hostStart + Vector3.Transform(center, Host.Rotation);
            hits.Clear();
            bool wasGrounded = grounded;
            bool canStep = stepOffset > 0f && motion.Y <= 0f && (motion.X * motion.X + motion.Z * motion.Z) > 1e-12f;
            CollisionFlags flags = Attempt(p, start, motion, canStep, wasGrounded, out Vector3 end, out bool steep);
            if (canStep && steep)
            {
                // The step put us on ground too steep to stand on: walk without stepping instead.
                hits.Clear();
                flags = Attempt(p, start, motion, false, wasGrounded, out end, out _);
            }
            else if (canStep && (flags & CollisionFlags.Sides) != 0)
            {
                // The step lifted the body into the face of something overhead (the edge of a low
                // roof): walking on without the lift may get further under it.
                int stepped = hits.Count;
                CollisionFlags flat = Attempt(p, start, motion, false, wasGrounded, out Vector3 flatEnd, out bool flatSteep);
                if (!flatSteep && Across(flatEnd - start) > Across(end - start) + 1e-4f)
                {
                    flags = flat;
                    end = flatEnd;
                    hits.RemoveRange(0, stepped);
                }
                else hits.RemoveRange(stepped, hits.Count - stepped);
            }
            Host.Position = hostStart + (end - start);
            p.PlaceController(this);
            Finish(end - start, dt, flags);
            DeliverHits();
            return flags;
        }
        finally
        {
            moving = false;
        }
    }

    private static float Across(Vector3 v) => v.X * v.X + v.Z * v.Z;

    private void Finish(Vector3 moved, float dt, CollisionFlags flags)
    {
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        CollisionFlags = flags;
        grounded = (flags & CollisionFlags.Below) != 0;
    }

    private CollisionFlags Attempt(PhysicsWorld p, Vector3 pos, Vector3 motion, bool step, bool wasGrounded, out Vector3 end, out bool steep)
    {
        steep = false;
        var flags = CollisionFlags.None;
        float r = radius, half = HalfLength;
        float startFeet = pos.Y - half - r;
        attemptFeet = startFeet;
        p.Depenetrate(this, r, half, Gap, ref pos);

        // Up: the requested rise, plus the step height when walking so low obstacles pass beneath.
        float rise = MathF.Max(motion.Y, 0f);
        float up = rise + (step ? stepOffset : 0f);
        float risen = up;
        if (up > 0f && Sweep(p, pos, Maths.Up, up, out RaycastHit ceiling))
        {
            risen = MathF.Max(0f, ceiling.Distance - Gap);
            if (rise > 0f && risen < rise) flags |= CollisionFlags.Above;
            Note(ceiling, Maths.Up, up - risen);
        }
        pos.Y += risen;
        float lifted = MathF.Max(0f, risen - rise);

        // Across.
        var across = new Vector3(motion.X, 0f, motion.Z);
        if (across.LengthSquared() > 1e-12f) pos = Slide(p, pos, across, true, ref flags);

        // Down: the requested fall and the step's lift; while walking on ground, settle onto ground
        // a little further below (stairs down, skin) without falling onto anything steep.
        float fall = MathF.Max(-motion.Y, 0f) + lifted;
        float settle = wasGrounded && motion.Y <= 0f ? MathF.Max(stepOffset, skinWidth) : 0f;
        if (fall + settle > 0f)
        {
            if (Sweep(p, pos, -Maths.Up, fall + settle, out RaycastHit ground))
            {
                float d = MathF.Max(0f, ground.Distance - Gap);
                bool walkable = Walkable(p, ground, pos, startFeet);
                if (walkable)
                {
                    pos.Y -= d;
                    flags |= CollisionFlags.Below;
                    Note(ground, -Maths.Up, fall - d);
                }
                else if (d <= fall)
                {
                    pos.Y -= d;
                    steep = true;
                    flags |= CollisionFlags.Sides;
                    Note(ground, -Maths.Up, fall - d);
                    // Slide down the steep face with what is left of the fall.
                    Vector3 along = Maths.ProjectOnPlane(new Vector3(0f, -(fall - d), 0f), ground.Normal);
                    if (along.LengthSquared() > 1e-12f) pos = Slide(p, pos, along, false, ref flags);
                }
                else pos.Y -= fall;
            }
            else pos.Y -= fall;
        }
        end = pos;
        return flags;
    }

    /// <summary>Moves along <paramref name="motion"/>, sliding along what it meets. Across the ground, steep faces are walls.</summary>
    private Vector3 Slide(PhysicsWorld p, Vector3 pos, Vector3 motion, bool across, ref CollisionFlags flags)
    {
        Vector3 remaining = motion;
        bool recovered = false;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            Vector3 dir = remaining / dist;
            if (!Sweep(p, pos, dir, dist, out RaycastHit hit))
            {
                pos += remaining;
                break;
            }
            if (hit.Normal == Vector3.Zero)
            {
                // Started touching: step out once, then carry on.
                if (recovered || !p.Depenetrate(this, radius, HalfLength, Gap, ref pos)) break;
                recovered = true;
                continue;
            }
            float go = MathF.Max(0f, hit.Distance - Gap);
            pos += dir * go;
            Vector3 plane = hit.Normal;
            if (across)
            {
                if (!WalkableNormal(plane) || IsHighEdge(p, hit, pos))
                {
                    flags |= CollisionFlags.Sides;
                    var flat = new Vector3(plane.X, 0f, plane.Z);
                    if (flat.LengthSquared() > 1e-8f) plane = Vector3.Normalize(flat);
                }
                if (hit.Normal.Y < -0.1f) flags |= CollisionFlags.Above;
            }
            else if (WalkableNormal(plane)) flags |= CollisionFlags.Below;
            Note(hit, dir, dist - go);
            remaining = dir * (dist - go);
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (Vector3.Dot(remaining, motion) <= 0f) break;
        }
        return pos;
    }

    /// <summary>
    /// A rounded touch on an edge higher than a step above the feet: the capsule would roll up over
    /// it when moving fast, so it blocks like a wall. Faces (slopes) are not edges: a short ray just
    /// in front of the touch meets the same face.
    /// </summary>
    private bool IsHighEdge(PhysicsWorld p, in RaycastHit hit, Vector3 axis)
    {
        if (hit.Point.Y - attemptFeet <= stepOffset + 0.01f) return false;
        var toward = new Vector3(axis.X - hit.Point.X, 0f, axis.Z - hit.Point.Z);
        Vector3 probe = hit.Point + Maths.NormalizeSafe(toward) * 0.01f;
        return !(p.FaceBelow(hit.Collider, probe, out Vector3 face) && Vector3.Dot(face, hit.Normal) > 0.99f);
    }

    private bool Sweep(PhysicsWorld p, Vector3 pos, Vector3 dir, float distance, out RaycastHit hit) =>
        p.SweepCapsule(this, radius, HalfLength, pos, dir, distance + Gap, out hit);

    private bool WalkableNormal(Vector3 n) => n.Y >= MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Maths.Deg2Rad) - 1e-4f;

    /// <summary>
    /// Ground is walkable by the face it belongs to, not the rounded contact: a capsule resting on a
    /// step's edge touches it at a slant, but stands on the flat top.
    /// </summary>
    private bool Walkable(PhysicsWorld p, in RaycastHit ground, Vector3 axis, float startFeet)
    {
        if (ground.Normal == Vector3.Zero) return true;
        if (WalkableNormal(ground.Normal)) return !IsHighEdge(p, ground, axis);
        // An edge is ground only if it is no higher than a step above where the feet started.
        if (ground.Point.Y - startFeet > stepOffset + 0.01f) return false;
        var outward = new Vector3(ground.Point.X - axis.X, 0f, ground.Point.Z - axis.Z);
        outward = Maths.NormalizeSafe(outward) * 0.01f;
        return p.FaceBelow(ground.Collider, ground.Point + outward, out Vector3 face) && WalkableNormal(face);
    }

    private void Note(in RaycastHit hit, Vector3 dir, float left)
    {
        if (hits.Count < 16) hits.Add(new ControllerHit(this, hit.Collider, hit.Point, hit.Normal, dir, MathF.Max(0f, left)));
    }

    private void DeliverHits()
    {
        if (hits.Count == 0) return;
        IReadOnlyList<Component> list = Host.Components;
        for (int h = 0; h < hits.Count; h++)
        {
            ControllerHit hit = hits[h];
            if (hit.Collider.IsDestroyed) continue;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not IControllerHitReceiver receiver || !list[i].IsActiveAndEnabled) continue;
                try { receiver.OnControllerHit(hit); }
                catch (Exception e) { World.Lifecycle.ReportFault(list[i], "controller hit", e); }
            }
        }
        hits.Clear();
    }
}
