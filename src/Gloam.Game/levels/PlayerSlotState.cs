/*
 * Turns the player's state into string entries and back. Capture and Apply share the key names and
 * text layouts, so changing either one means changing the other. Apply treats each entry as
 * optional: a missing or unreadable one leaves the player's present value standing.
 */
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Levels;

/// <summary>
/// The player's part of a save slot: health, the weapons held with their ammunition and magazines,
/// the selected weapon, and (when the slot is the current scene's own) position and facing. A slot
/// saved on the way out of a level is for the next one, where the old position means nothing, so
/// there the player starts at the level's start or spawn point.
/// </summary>
public sealed class PlayerSlotState : ISlotStateSource
{
    public string Key => "player";

    public void Capture(World world, int slot, IDictionary<string, string> state)
    {
        FirstPersonPlayer? player = world.FindComponent<FirstPersonPlayer>();
        if (player == null) return;
        state["health"] = Text(player.hitPoints);
        WeaponInventory? inventory = player.Host.GetComponentInChildren<WeaponInventory>(true);
        if (inventory != null)
        {
            state["selected"] = inventory.currentWeapon.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < inventory.weaponOrder.Count; i++)
            {
                if (inventory.WeaponAt(i) is not WeaponBehavior w) continue;
                // Owned flag, ammo, magazine: an owned weapon with 90 and 12 gives "1 90 12". The
                // key is the index in weaponOrder, so reordering that list would hand saved values
                // to other weapons.
                state["weapon." + i.ToString(CultureInfo.InvariantCulture)] = string.Create(CultureInfo.InvariantCulture, $"{(w.haveWeapon ? 1 : 0)} {w.ammo} {w.bulletsLeft}");
            }
        }
        // Saving into slot 4 from scene 3 writes neither entry, and Apply then leaves the player
        // where the scene put it.
        if (slot == world.Scenes.ActiveBuildIndex)
        {
            state["position"] = SaveSlots.FormatVector(player.Host.Position);
            Quaternion r = player.Host.Rotation;
            state["rotation"] = SaveSlots.FormatVector(new Vector3(r.X, r.Y, r.Z)) + " " + Text(r.W);
        }
    }

    public void Apply(World world, IReadOnlyDictionary<string, string> state)
    {
        FirstPersonPlayer? player = world.FindComponent<FirstPersonPlayer>();
        if (player == null) return;
        // "NaN" and "Infinity" can parse as floats, hence the finite test. The lower bound of 1
        // makes a saved 0 load as a living player.
        if (state.TryGetValue("health", out string? h) && float.TryParse(h, NumberStyles.Float, CultureInfo.InvariantCulture, out float health) && float.IsFinite(health))
            player.hitPoints = Math.Clamp(health, 1f, player.maximumHitPoints);
        WeaponInventory? inventory = player.Host.GetComponentInChildren<WeaponInventory>(true);
        if (inventory != null)
        {
            for (int i = 0; i < inventory.weaponOrder.Count; i++)
            {
                if (inventory.WeaponAt(i) is not WeaponBehavior w) continue;
                if (!state.TryGetValue("weapon." + i.ToString(CultureInfo.InvariantCulture), out string? text)) continue;
                string[] parts = text.Split(' ');
                if (parts.Length != 3) continue;
                if (int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ammo)) w.ammo = Math.Max(0, ammo);
                if (int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int left)) w.bulletsLeft = Math.Max(0, left);
                w.haveWeapon = parts[0] == "1";
            }
            // Comes after the loop so that the restored haveWeapon flags are in place when
            // ownership is checked; an unowned index leaves the selection alone.
            if (state.TryGetValue("selected", out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int selected) && inventory.IsOwned(selected))
                inventory.StartSelect(selected);
        }
        if (state.TryGetValue("position", out string? p) && SaveSlots.TryParseVector(p, out Vector3 position))
            player.Host.Position = position;
        if (state.TryGetValue("rotation", out string? r))
        {
            string[] parts = r.Split(' ');
            // Four numbers such as "0 0.6 0 0.8": the first three are rejoined for the vector
            // parser and the last is W.
            if (parts.Length == 4 && SaveSlots.TryParseVector(string.Join(' ', parts, 0, 3), out Vector3 xyz)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float w) && float.IsFinite(w))
            {
                var q = new Quaternion(xyz, w);
                // Normalizing a quaternion of almost no length would divide by nearly zero and
                // could give NaN, so one no longer than 0.001 is ignored.
                if (q.LengthSquared() > 1e-6f) player.Host.Rotation = Quaternion.Normalize(q);
            }
        }
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point whatever the system language.
    /// </summary>
    private static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
