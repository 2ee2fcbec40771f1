using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Fx;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A prop that breaks when its hit points run out (a crate, a bottle, a pane): the whole object goes,
/// a broken version may take its place, a sound plays and loose things nearby are nudged.
/// </summary>
public sealed class BreakableProp : Component, IDamageableProp
{
    public float hitPoints = 20f;

    /// <summary>Put in the prop's place when it breaks (the pieces), if set.</summary>
    public ObjectTemplate? brokenTemplate;

    /// <summary>Seconds the broken pieces stay; 0 keeps them.</summary>
    public float brokenStayTime;
    public AudioClip? breakSound;
    public float breakVolume = 1f;

    /// <summary>The nudge given to rigid bodies within <see cref="pushRadius"/> (an impulse at the centre).</summary>
    public float pushForce = 2f;
    public float pushRadius = 2f;

    public bool broken;

    private readonly List<Collider> near = new(16);
    private readonly List<Rigidbody> pushed = new(16);

    /// <summary>A shot from the player's weapon.</summary>
    public void ApplyDamage(float amount) => ApplyDamage(amount, true);

    public void ApplyDamage(float amount, bool fromPlayer)
    {
        _ = fromPlayer;
        if (broken || !float.IsFinite(amount) || amount <= 0f) return;
        hitPoints -= amount;
        if (hitPoints <= 0f) Break();
    }

    /// <summary>Breaks now, whatever its hit points.</summary>
    public void Break()
    {
        if (broken) return;
        broken = true;
        hitPoints = 0f;
        Vector3 at = Host.Position;
        Quaternion rot = Host.Rotation;
        Push(at);
        WorldState.Destroyed(Host);
        Host.SetActive(false);
        if (brokenTemplate != null)
        {
            SceneObject pieces = World.Instantiate(brokenTemplate, at, rot);
            if (brokenStayTime > 0f) Destroy(pieces, brokenStayTime);
        }
        if (breakSound != null) AudioSource.PlayClipAtPoint(breakSound, at, breakVolume);
        Destroy(Host);
    }

    private void Push(Vector3 at)
    {
        if (!(pushForce > 0f) || !(pushRadius > 0f) || !float.IsFinite(pushForce) || !float.IsFinite(pushRadius)) return;
        int n = Physics.OverlapSphere(at, pushRadius, near, LayerMask.Default, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            Collider c = near[i];
            if (!c.Alive() || c.Host.IsSelfOrDescendantOf(Host)) continue;
            Rigidbody? rb = c.AttachedRigidbody;
            if (!rb.Alive() || rb.isKinematic || pushed.Contains(rb)) continue;
            pushed.Add(rb);
            rb.AddExplosionForce(pushForce, at, pushRadius, 0.5f, ForceMode.Impulse);
        }
        near.Clear();
        pushed.Clear();
    }
}
