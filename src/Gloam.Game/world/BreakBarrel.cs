using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A barrel that bursts into loose chunks when the player taps it (clicks it, or shoots at it with
/// the cursor locked, the pointer being the crosshair). It has two children: "Barrel", the whole
/// barrel (a collision shape and visible parts), and "Barrel-Chunks", the pieces, each with a rigid
/// body and a shape. The burst hides the whole barrel and makes it intangible, lets the chunks
/// loose inside a wide pushing disc that shoves them outwards for a moment, and plays
/// <see cref="xpl"/>. A burst barrel never bursts again.
///
/// The disc is made with the barrel, but its shape only takes part from the burst on: waiting
/// around the barrel it would stop the taps meant for the barrel and the player walking past. The
/// physics moves overlapping bodies apart without leaving them moving, so the disc also sends each
/// chunk inside it off at <see cref="DiscPushSpeed"/>, straight away from its centre: the chunks
/// fly rather than shuffle.
/// </summary>
public sealed class BreakBarrel : Component, ISavedState
{
    public const string WholeChildName = "Barrel";
    public const string ChunksChildName = "Barrel-Chunks";
    public const string HelperName = "HelperBarrelBUM!";
    public const float HelperRadius = 1.7f;
    public const float HelperHeight = 0.1f;

    /// <summary>Seconds of game time the disc pushes before it goes.</summary>
    public const float HelperLifetime = 0.05f;

    public const string HelperRoutine = "RemoveHelper";

    /// <summary>Metres a second at which the disc sends off each chunk it holds at the burst.</summary>
    public const float DiscPushSpeed = 4f;

    public AudioClip? xpl;

    /// <summary>The world height of the pushing disc.</summary>
    public float YPosCapsule;

    /// <summary>The "Barrel" child, found when the barrel is created.</summary>
    public SceneObject? BarrelEntire;

    /// <summary>The "Barrel-Chunks" child, found when the barrel is created.</summary>
    public SceneObject? BarrelChunks;

    /// <summary>The pushing disc, until it has done its work.</summary>
    public SceneObject? _helperBodyBUM;

    private readonly Action removeHelper;
    private readonly List<Rigidbody> chunkBodies = new();
    private bool burst;
    private bool incomplete;

    public BreakBarrel() => removeHelper = RemoveHelper;

    /// <summary>True once the barrel has burst.</summary>
    public bool IsBurst => burst;

    protected override void OnCreated()
    {
        BarrelEntire = Host.FindChild(WholeChildName);
        BarrelChunks = Host.FindChild(ChunksChildName);
        if (BarrelEntire == null || BarrelChunks == null)
        {
            incomplete = true;
            World.Log.Write(LogLevel.Warning,
                $"BreakBarrel on '{Host.Path}' has no \"{(BarrelEntire == null ? WholeChildName : ChunksChildName)}\" child; it never bursts.");
            return;
        }
        if (!BarrelEntire.ActiveSelf) BarrelEntire.SetActive(true);
        if (BarrelChunks.ActiveSelf) BarrelChunks.SetActive(false);

        SceneObject disc = World.CreateObject(HelperName, Host);
        disc.SetActive(false);
        Vector3 at = Host.Position;
        disc.Position = new Vector3(at.X, YPosCapsule, at.Z);
        CapsuleCollider shape = disc.AddComponent<CapsuleCollider>();
        shape.radius = HelperRadius;
        shape.height = HelperHeight;
        _helperBodyBUM = disc;
    }

    protected override void OnUpdate()
    {
        if (incomplete || burst || !BarrelEntire.Alive() || !BarrelChunks.Alive() || BarrelChunks.ActiveSelf) return;
        if (!Pointer.TryGetPress(World, out Ray ray)) return;
        PhysicsWorld? physics = World.GetModule<PhysicsWorld>();
        if (physics == null || !physics.Raycast(ray.origin, ray.direction, out RaycastHit hit, float.PositiveInfinity, LayerMask.Default, QueryTriggers.Ignore)) return;
        if (hit.Object.IsSelfOrDescendantOf(BarrelEntire)) Burst();
    }

    /// <summary>Bursts the barrel now, as a tap on it does.</summary>
    public void Burst()
    {
        if (incomplete || burst || !BarrelEntire.Alive() || !BarrelChunks.Alive() || BarrelChunks.ActiveSelf) return;
        BreakOpen();
        if (_helperBodyBUM.Alive()) SendChunksOff(_helperBodyBUM.Position, HelperRadius * _helperBodyBUM.LossyScale.X);
        if (xpl != null) AudioSource.PlayClipAtPoint(xpl, Host.Position);
        StartDelayedCall(HelperRoutine, HelperLifetime, removeHelper);
    }

    // The whole barrel hidden and intangible, the chunks loose and the disc up.
    private void BreakOpen()
    {
        burst = true;
        IReadOnlyList<SceneObject> parts = BarrelEntire!.Children;
        for (int i = 0; i < parts.Count; i++)
        {
            IReadOnlyList<Component> list = parts[i].Components;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is MeshRenderer r) r.Enabled = false;
        }
        IReadOnlyList<Component> own = BarrelEntire!.Components;
        for (int k = 0; k < own.Count; k++)
            if (own[k] is Collider c) c.Enabled = false;

        if (_helperBodyBUM.Alive()) _helperBodyBUM.SetActive(true);
        BarrelChunks!.SetActive(true);
    }

    // A burst barrel keeps where each chunk came to rest, by its index under the chunks.
    public void SaveState(IDictionary<string, string> state)
    {
        state["burst"] = SavedText.Of(burst);
        if (!burst || !BarrelChunks.Alive()) return;
        IReadOnlyList<SceneObject> chunks = BarrelChunks.Children;
        for (int i = 0; i < chunks.Count; i++)
        {
            Quaternion q = chunks[i].Rotation;
            state["chunk." + SavedText.Of(i)] = SaveSlots.FormatVector(chunks[i].Position) + " " + SaveSlots.FormatVector(new Vector3(q.X, q.Y, q.Z)) + " "
                + q.W.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // Resumed, a burst barrel is open already, its chunks lying where they were, with no sound and no push.
    public void LoadState(IReadOnlyDictionary<string, string> state)
    {
        bool wasBurst = false;
        SavedText.Read(state, "burst", ref wasBurst);
        if (!wasBurst || burst || incomplete || !BarrelEntire.Alive() || !BarrelChunks.Alive()) return;
        BreakOpen();
        RemoveHelper();
        IReadOnlyList<SceneObject> chunks = BarrelChunks.Children;
        for (int i = 0; i < chunks.Count; i++)
        {
            if (!state.TryGetValue("chunk." + SavedText.Of(i), out string? text)) continue;
            string[] p = text.Split(' ');
            if (p.Length != 7) continue;
            if (SaveSlots.TryParseVector(string.Join(' ', p, 0, 3), out Vector3 at)) chunks[i].Position = at;
            if (SaveSlots.TryParseVector(string.Join(' ', p, 3, 3), out Vector3 xyz)
                && float.TryParse(p[6], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float w))
            {
                var q = new Quaternion(xyz, w);
                if (q.LengthSquared() > 1e-6f) chunks[i].Rotation = Quaternion.Normalize(q);
            }
        }
    }

    private void SendChunksOff(Vector3 centre, float reach)
    {
        BarrelChunks!.GetComponentsInChildren(chunkBodies);
        for (int i = 0; i < chunkBodies.Count; i++)
        {
            Rigidbody body = chunkBodies[i];
            Vector3 away = body.WorldCenterOfMass - centre;
            float distance = away.Length();
            if (distance > reach) continue;
            Vector3 direction = distance > 1e-4f ? away / distance : Maths.Up;
            body.AddForce(direction * DiscPushSpeed, ForceMode.VelocityChange);
        }
        chunkBodies.Clear();
    }

    private void RemoveHelper()
    {
        World.Destroy(_helperBodyBUM);
        _helperBodyBUM = null;
    }
}
