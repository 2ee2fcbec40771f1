namespace Gloam.Game.WorldObjects;

/// <summary>
/// A prop that explodes when its hit points run out (a fuel barrel, a gas tank): the blast hurts NPCs,
/// the player and other props within its radius, pushes bodies, flashes and sounds; then the prop goes.
/// </summary>
public sealed class ExplosiveProp : Explosive
{
    public float hitPoints = 30f;

    public ExplosiveProp()
    {
        explosionRadius = 6f;
        explosionDamage = 150f;
        explosionForce = 25f;
        explosionUpwards = 1f;
        flashRange = 12f;
    }

    protected override bool TakeHit(float amount)
    {
        hitPoints -= amount;
        return hitPoints <= 0f;
    }

    protected override void OnGoingOff() => hitPoints = 0f;
}
