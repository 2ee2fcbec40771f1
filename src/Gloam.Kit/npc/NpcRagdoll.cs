using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Kit.Npc;

/// <summary>
/// A dead NPC's body parts held together as one limp body. Each part is joined to the trunk (the
/// part named "Torso", else the first body) at the end of the part that faces it: the neck, the
/// shoulders, the hips. The parts ignore one another and the living NPCs, are damped so the body
/// settles, and sleep once still (a body kept trembling by its joints against the ground is put to
/// rest); a blast or a shot wakes it again, within the world's <see cref="RagdollBudget"/> of bodies
/// awake at once. Held items and marks ride on their parts.
/// </summary>
public sealed class NpcRagdoll : Component
{
    /// <summary>A body whose parts all stay slower than these (m/s, rad/s) for <see cref="restTime"/> seconds is put to rest.</summary>
    public float restSpeed = 0.2f;
    public float restSpin = 1.2f;
    public float restTime = 0.6f;

    /// <summary>Seconds after which a body still creeping slower than <see cref="creepSpeed"/> is put to rest.</summary>
    public float settleTime = 6f;
    public float creepSpeed = 0.6f;
    public float partDrag = 0.15f;
    public float partAngularDrag = 1.2f;
    /// <summary>Round parts (a head) roll on the ground against their joint unless damped harder.</summary>
    public float roundPartAngularDrag = 4f;
    /// <summary>The trunk's mass; limbs and head keep theirs, so the trunk leads the fall.</summary>
    public float trunkMass = 2.5f;

    /// <summary>
    /// The fastest a part may move, m/s: a blast tuned to throw crates would otherwise hurl a corpse
    /// across the level. A body is still thrown, tumbling, just not out of sight.
    /// </summary>
    public float maxPartSpeed = 6f;

    // Cone half-angles and twists in degrees, by the kind of part.
    public float armSwing = 85f;
    public float legSwing = 55f;
    public float headSwing = 35f;
    public float twist = 25f;

    private readonly List<Rigidbody> parts = new();
    private readonly List<PhysicsJoint> joints = new();
    private readonly List<Collider> scratch = new();
    private readonly List<Collider> others = new();
    private float age;
    private float quiet;

    /// <summary>The joints holding the body together, trunk first in each.</summary>
    public IReadOnlyList<PhysicsJoint> Joints => joints;

    public IReadOnlyList<Rigidbody> Parts => parts;

    /// <summary>The trunk every other part hangs from.</summary>
    public Rigidbody? Trunk { get; private set; }

    /// <summary>True while every part sleeps.</summary>
    public bool AtRest { get; private set; }

    /// <summary>True once the body has come to rest after its fall; woken again, it is a corpse stirred, not a death.</summary>
    public bool HasRested { get; private set; }

    /// <summary>Seconds of simulation since the body went limp.</summary>
    public float Age => age;

    /// <summary>
    /// Turns <paramref name="bodies"/> (kinematic, in the pose of death) into the ragdoll. The parts
    /// become dynamic at the next step; the joints take the present pose as their rest pose.
    /// </summary>
    internal void Build(List<Rigidbody> bodies, NpcRoster? roster)
    {
        parts.Clear();
        foreach (Rigidbody b in bodies)
            if (b.Alive() && !parts.Contains(b)) parts.Add(b);
        if (parts.Count == 0) return;
        Rigidbody trunk = parts[0];
        foreach (Rigidbody b in parts)
            if (b.Host.Name == "Torso") trunk = b;
        Trunk = trunk;

        // The simulation must see the pose the parts are drawn in before anchors are taken from it.
        Physics.SyncTransforms();
        IgnoreOwnParts();
        if (roster.Alive()) IgnoreLiving(roster);

        foreach (Rigidbody b in parts)
        {
            b.isKinematic = false;
            b.useGravity = true;
            b.drag = partDrag;
            b.angularDrag = IsRound(b.Host) ? roundPartAngularDrag : partAngularDrag;
            b.interpolation = true;
            if (b == trunk && trunkMass > 0f) b.mass = trunkMass;
            b.WakeUp();
        }

        Vector3 trunkCentre = Centre(trunk);
        Vector3 trunkUp = Vector3.Transform(Maths.Up, trunk.Host.Rotation);
        foreach (Rigidbody b in parts)
        {
            if (b == trunk) continue;
            (Vector3 anchor, Vector3 along, bool limb) = AnchorOf(b, trunkCentre, trunkUp);
            float swing = !limb ? headSwing : anchor.Y > trunkCentre.Y ? armSwing : legSwing;
            PhysicsJoint? j = Physics.Connect(trunk, b, anchor, JointLimits.Ball(along, swing, twist));
            if (j != null) joints.Add(j);
        }
        // Dynamic now rather than at the next step, so the blast or shot that killed can throw the body.
        Physics.SyncTransforms();
        World.GetOrAddModule<RagdollBudget>().Add(this);
    }

    protected override void OnPhysicsStep()
    {
        float step = World.Time.FixedStep;
        age += step;
        bool allAsleep = true;
        float fastest = 0f, spin = 0f;
        foreach (Rigidbody b in parts)
        {
            if (!b.Alive() || b.isKinematic) continue;
            if (!b.IsSleeping) allAsleep = false;
            Vector3 v = b.Velocity;
            float speed = v.Length();
            if (speed > maxPartSpeed && maxPartSpeed > 0f)
            {
                b.Velocity = v * (maxPartSpeed / speed);
                speed = maxPartSpeed;
            }
            fastest = MathF.Max(fastest, speed);
            spin = MathF.Max(spin, b.AngularVelocity.Length());
        }
        if (allAsleep)
        {
            AtRest = HasRested = true;
            quiet = 0f;
            return;
        }
        // Woken again (a blast, a shot): watched until it settles once more.
        AtRest = false;
        quiet = fastest < restSpeed && spin < restSpin ? quiet + step : 0f;
        // A body lying still but kept awake by its joints pressing on the ground is put to rest; so is
        // one that still creeps once it has had its time to settle.
        if (quiet >= restTime || (age >= settleTime && fastest < creepSpeed)) Settle();
    }

    /// <summary>Stops every part where it lies and puts the body to rest; a push wakes it again.</summary>
    public void Settle()
    {
        foreach (Rigidbody b in parts)
            if (b.Alive()) b.Sleep();
        AtRest = HasRested = true;
        quiet = 0f;
    }

    protected override void OnDisabled()
    {
        foreach (PhysicsJoint j in joints) j.Break();
        World.GetModule<RagdollBudget>()?.Remove(this);
    }

    private void IgnoreOwnParts()
    {
        scratch.Clear();
        foreach (Rigidbody b in parts)
        {
            b.Host.GetComponentsInChildren(others);
            scratch.AddRange(others);
        }
        others.Clear();
        for (int i = 0; i < scratch.Count; i++)
            for (int k = i + 1; k < scratch.Count; k++)
                if (scratch[i].Alive() && scratch[k].Alive()) Physics.IgnoreCollision(scratch[i], scratch[k]);
    }

    // A corpse is no obstacle to the living: they walk through it, and it is not shoved by their parts.
    private void IgnoreLiving(NpcRoster roster)
    {
        foreach (NpcBrain npc in roster.Npcs)
        {
            if (!npc.Alive() || npc.Host == Host) continue;
            foreach (Collider theirs in npc.BodyColliders)
            {
                if (!theirs.Alive()) continue;
                foreach (Collider mine in scratch)
                    if (mine.Alive()) Physics.IgnoreCollision(mine, theirs);
            }
        }
    }

    private static Vector3 Centre(Rigidbody b)
    {
        Collider? c = b.Host.GetComponent<Collider>();
        if (!c.Alive()) return b.Host.Position;
        (Vector3 min, Vector3 max) = c.Bounds;
        return (min + max) * 0.5f;
    }

    /// <summary>
    /// Where a part hangs from the trunk and the direction it hangs in. A long part (arm, leg) hangs
    /// from the end of its long axis that is higher up the trunk (shoulders, hips), or, held level,
    /// from the end nearer the trunk; a round one (the head) from its side facing the trunk.
    /// </summary>
    private static (Vector3 Anchor, Vector3 Along, bool Limb) AnchorOf(Rigidbody part, Vector3 trunkCentre, Vector3 trunkUp)
    {
        SceneObject o = part.Host;
        Vector3 centre = Centre(part);
        Vector3 half = HalfExtents(o);
        int longAxis = half.X >= half.Y && half.X >= half.Z ? 0 : half.Y >= half.Z ? 1 : 2;
        float longest = longAxis == 0 ? half.X : longAxis == 1 ? half.Y : half.Z;
        float shortest = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        if (!IsRound(o))
        {
            Vector3 local = longAxis == 0 ? Vector3.UnitX : longAxis == 1 ? Maths.Up : Vector3.UnitZ;
            Vector3 axis = Vector3.Transform(local, o.Rotation);
            Vector3 a = centre + axis * (longest * 0.9f);
            Vector3 b = centre - axis * (longest * 0.9f);
            float rise = Vector3.Dot(a - b, trunkUp);
            Vector3 anchor = MathF.Abs(rise) > 0.6f * longest
                ? (rise > 0f ? a : b)
                : Vector3.DistanceSquared(a, trunkCentre) <= Vector3.DistanceSquared(b, trunkCentre) ? a : b;
            return (anchor, Maths.NormalizeSafe(centre - anchor), true);
        }
        Vector3 toTrunk = Maths.NormalizeSafe(trunkCentre - centre);
        if (toTrunk == Vector3.Zero) toTrunk = -Maths.Up;
        return (centre + toTrunk * shortest, -toTrunk, false);
    }

    private static bool IsRound(SceneObject o)
    {
        Vector3 half = HalfExtents(o);
        return MathF.Max(half.X, MathF.Max(half.Y, half.Z)) <= 1.6f * MathF.Min(half.X, MathF.Min(half.Y, half.Z));
    }

    /// <summary>Half the size of a part's collider along its own axes, scale included.</summary>
    private static Vector3 HalfExtents(SceneObject o)
    {
        Vector3 s = Vector3.Abs(o.LossyScale);
        Vector3 size = o.GetComponent<Collider>() switch
        {
            BoxCollider box => Vector3.Abs(box.size),
            SphereCollider sphere => new Vector3(2f * sphere.radius),
            CapsuleCollider cap => cap.direction switch
            {
                0 => new Vector3(MathF.Max(cap.height, 2f * cap.radius), 2f * cap.radius, 2f * cap.radius),
                2 => new Vector3(2f * cap.radius, 2f * cap.radius, MathF.Max(cap.height, 2f * cap.radius)),
                _ => new Vector3(2f * cap.radius, MathF.Max(cap.height, 2f * cap.radius), 2f * cap.radius),
            },
            _ => Vector3.One,
        };
        return size * s * 0.5f;
    }
}
