using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Ai;

namespace Gloam.Game.Kit;

/// <summary>
/// A stand-in player attack for levels built before the player's weapons exist: the left mouse
/// button casts from the main camera and hurts the creature part it meets as a player hit, so
/// head multipliers and kill sounds behave as they will with real weapons.
/// </summary>
public sealed class DebugStrike : Component
{
    public float damage = 35f;
    public float range = 80f;
    public LayerMask hitMask = LayerMask.Default;
    public AudioClip? fireSnd;
    public float fireVol = 0.8f;

    /// <summary>The part the last strike met (empty when it met nothing that can be hurt).</summary>
    public LocationDamage? lastHit;

    private readonly List<RaycastHit> hits = new(16);

    protected override void OnUpdate()
    {
        if (World.Input.GetMouseButtonDown(MouseButton.Left)) Strike();
    }

    /// <summary>One strike along the main camera's view; returns the part it hurt, if any.</summary>
    public LocationDamage? Strike()
    {
        lastHit = null;
        Camera? cam = Camera.FindMain(World);
        if (!cam.Alive()) return null;
        SceneObject eye = cam.Host;
        if (fireSnd != null) AudioSource.PlayClipAtPoint(fireSnd, eye.Position, fireVol);

        // The nearest hit decides: a wall in front of a creature takes the shot. The player's own
        // colliders (the camera sits inside them) never stop it.
        SceneObject playerRoot = eye.Root;
        int n = Physics.RaycastAll(eye.Position, eye.Forward, hits, range, hitMask, QueryTriggers.Ignore);
        float best = float.PositiveInfinity;
        Collider? nearest = null;
        for (int k = 0; k < n; k++)
        {
            RaycastHit h = hits[k];
            if (h.Collider.Host.IsSelfOrDescendantOf(playerRoot)) continue;
            if (h.Distance < best)
            {
                best = h.Distance;
                nearest = h.Collider;
            }
        }
        if (nearest == null) return null;
        LocationDamage? part = nearest.GetComponent<LocationDamage>();
        if (!part.Alive()) return null;
        part.ApplyDamage(damage, eye.Forward, eye.Position, eye, isPlayer: true, isExplosion: false);
        lastHit = part;
        return part;
    }
}
