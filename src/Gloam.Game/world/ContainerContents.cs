using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// What a container throws out: a candidate list narrowed to what the player can use (ammunition
/// only for weapons the player owns), and one candidate chosen at random and thrown upwards.
/// </summary>
public static class ContainerContents
{
    /// <summary>
    /// The candidates worth giving: those with no ammunition pickup anywhere in them, or with one for
    /// a weapon the player owns; the fallback alone when none is left and it is set. Empty entries go.
    /// </summary>
    public static List<ObjectTemplate?> Filter(World world, List<ObjectTemplate?> candidates, ObjectTemplate? fallback)
    {
        WeaponInventory? inventory = KitPlayer.Rig(world)?.weaponObj.OrNull()?.GetComponentInChildren<WeaponInventory>(true);
        var kept = new List<ObjectTemplate?>(candidates.Count);
        var pickups = new List<AmmoPickup>();
        foreach (ObjectTemplate? t in candidates)
        {
            if (t == null) continue;
            pickups.Clear();
            t.Root.GetComponentsInChildren(pickups, includeInactive: true);
            bool keep = pickups.Count == 0;
            foreach (AmmoPickup p in pickups)
            {
                if (inventory.Alive() && inventory.WeaponAt(p.weaponNumber) is { } w && w.Owned) keep = true;
            }
            if (keep) kept.Add(t);
        }
        if (kept.Count == 0 && fallback != null) kept.Add(fallback);
        return kept;
    }

    /// <summary>
    /// One candidate at random (empty entries never chosen), copied at <paramref name="at"/> unturned;
    /// null when there is none. The copy is in the world record, so a resumed level has it still lying there.
    /// </summary>
    public static SceneObject? SpawnOne(World world, List<ObjectTemplate?> candidates, Vector3 at)
    {
        int count = 0;
        foreach (ObjectTemplate? t in candidates) if (t != null) count++;
        if (count == 0) return null;
        int pick = world.Random.Range(0, count);
        foreach (ObjectTemplate? t in candidates)
        {
            if (t == null) continue;
            if (pick-- != 0) continue;
            SceneObject copy = world.Instantiate(t, at, Quaternion.Identity);
            WorldState.Spawned(copy, t.Name);
            return copy;
        }
        return null;
    }

    /// <summary>Throws a spawned item straight up, when it has a body.</summary>
    public static void Throw(SceneObject? item, float force)
    {
        Rigidbody? body = item?.GetComponent<Rigidbody>();
        if (body != null && !body.isKinematic) body.AddForce(Maths.Up * force, ForceMode.Impulse);
    }
}
