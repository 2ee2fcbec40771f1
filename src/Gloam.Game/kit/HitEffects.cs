using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Kit;

/// <summary>Impact effects by surface, bullet marks that fade, and bullet tracers.</summary>
public sealed class HitEffects : Component
{
    /// <summary>The level's one HitEffects, registered when it is first enabled.</summary>
    public static readonly Registered<HitEffects> Instance = new("HitEffects");

    /// <summary>The impact effect for a hit on <paramref name="hitCollider"/> at <paramref name="point"/>.</summary>
    public void ImpactEffects(Collider? hitCollider, Vector3 point, bool isNpcAttack, bool melee, Vector3 normal)
    {
    }

    /// <summary>A bullet mark left where <paramref name="hit"/> struck.</summary>
    public void BulletMarks(in RaycastHit hit, bool melee)
    {
    }

    /// <summary>A tracer flying from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public void BulletTracers(Vector3 direction, Vector3 origin, float dist, float swimDist, bool fromPlayer)
    {
    }
}
