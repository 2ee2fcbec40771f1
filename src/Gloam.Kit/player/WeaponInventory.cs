using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Hud;

namespace Gloam.Kit.Player;

/// <summary>
/// The weapons the player carries, on the weapon holder object: the weapon objects in weapon-number
/// order, exactly one of them active (the selected one), the selection routine that lowers the old
/// weapon and readies the new one, and next/previous cycling with the mouse wheel and number keys.
/// The registered <see cref="WeaponWheel"/> chooses weapons too: wheel slot i is position
/// <see cref="WheelFirstPosition"/> + i of the weapon order. A weapon may be listed at more than one
/// position (the wheel's positions repeat weapons listed earlier); it is one weapon, known by the
/// first position that lists it, and cycling visits it once.
/// </summary>
public sealed class WeaponInventory : Component, IPlayerWeaponInventory
{
    /// <summary>The name under which a selection runs on the inventory, so a newer one replaces it.</summary>
    public const string SelectRoutine = "SelectWeapon";

    /// <summary>Where the grenade button widget registers itself.</summary>
    public static readonly Registered<Component> GrenadeButtonInstanceComponent = new("GrenadeButtonInstanceComponent");

    /// <summary>The weapon objects in weapon order.</summary>
    public List<SceneObject> weaponOrder = new();

    /// <summary>Index into <see cref="weaponOrder"/> of the selected weapon.</summary>
    public int currentWeapon;

    /// <summary>True while a selection is changing weapons.</summary>
    public bool switching;

    /// <summary>Time the sprint pose last started or ended (written by the weapon).</summary>
    public float sprintSwitchTime = -16f;

    /// <summary>The colour a weapon model is shaded toward out of the sunlight.</summary>
    public Color shadeColor = new(0.5f, 0.5f, 0.5f, 1f);
    public SceneObject? sunLightObj;

    /// <summary>The muzzle flash colour under water (red, green, blue).</summary>
    public Color waterMuzzleFlashColor = new(0.6f, 0.8f, 1f, 1f);

    /// <summary>The on-screen suppressor button, shown for weapons that can carry one.</summary>
    public SceneObject? ButtonSupressed;

    /// <summary>The on-screen grenade button, taken from its registered widget.</summary>
    public SceneObject? GrenadeButton;

    /// <summary>The weapon of each wheel slot: entry i is the weapon at position i + 15 of the weapon order.</summary>
    public List<InventoryWeapon> WeaponsWheel = new();

    /// <summary>The most weapons that count toward the total the player may carry; 0 for no limit.</summary>
    public int maxWeapons;

    /// <summary>How far in front of the view a dropped weapon is left.</summary>
    public float dropForward = 1f;

    /// <summary>The weapon-order position of wheel slot 0.</summary>
    public const int WheelFirstPosition = 15;

    // The grenade and offhand-throw state shared with the thrown weapons.
    /// <summary>Weapon-order position of the grenade weapon the grenade key throws; 0 for none.</summary>
    public int grenadeWeapon;
    public bool pullGrenadeState;
    public bool offhandThrowActive;
    public bool grenadeThrownState;
    public bool displayingGrenade;

    /// <summary>Seconds (scaled) the old weapon takes to go down before the new one comes up.</summary>
    public float weaponLowerTime = 0.2f;

    /// <summary>Read for the wheel and the number keys; found on the player when empty.</summary>
    public PlayerInput? InputComponent;

    /// <summary>Stops the wheel and number keys (scripted sequences, menus); selection by call still works.</summary>
    public bool allowInputSelect = true;

    /// <summary>Told each step of readying a weapon ("Initialize", "Suppressed"), for tests and the bench.</summary>
    internal Action<InventoryWeapon, string>? selectionTrace;

    private FirstPersonPlayer? player;
    private bool warnedEmpty;

    /// <summary>The weapon an offhand throw took the hands from, brought back once the grenade is gone.</summary>
    private int weaponBeforeThrow = -1;
    private bool grenadeKeyWasHeld;

    /// <summary>The name under which the switch back after an offhand throw runs.</summary>
    public const string ThrowRoutine = "OffhandThrow";

    /// <summary>The selected weapon, or null when the index names no live weapon.</summary>
    public InventoryWeapon? CurrentInventoryWeapon => WeaponAt(currentWeapon);

    public IPlayerWeapon? CurrentWeapon => CurrentInventoryWeapon;

    /// <summary>The first weapon marked unarmed, else position 0: where a selection of nothing lands.</summary>
    public int UnarmedIndex
    {
        get
        {
            for (int i = 0; i < weaponOrder.Count; i++)
            {
                InventoryWeapon? w = WeaponAt(i);
                if (w != null && w.Unarmed) return i;
            }
            return 0;
        }
    }

    /// <summary>The weapon at a position of the weapon order, or null.</summary>
    public InventoryWeapon? WeaponAt(int index)
    {
        if (index < 0 || index >= weaponOrder.Count) return null;
        SceneObject? o = weaponOrder[index];
        return o.Alive() ? o.GetComponent<InventoryWeapon>() : null;
    }

    /// <summary>The weapon at that position exists and the player may hold it (the unarmed slot always).</summary>
    public bool IsOwned(int index)
    {
        InventoryWeapon? w = WeaponAt(index);
        return w != null && (w.Owned || w.Unarmed);
    }

    protected override void OnCreated()
    {
        // Weapons read their number and the order (shared ammunition) in their own set-up, so both
        // are in place before any weapon's first frame; the unselected ones never come up at all.
        // From the end, so a weapon listed twice keeps the number of its first position.
        for (int i = weaponOrder.Count - 1; i >= 0; i--)
        {
            InventoryWeapon? w = WeaponAt(i);
            if (w != null) w.WeaponNumber = i;
        }
        currentWeapon = IsOwned(currentWeapon) ? FirstPositionOf(currentWeapon) : UnarmedIndex;
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            SceneObject? o = weaponOrder[i];
            if (o.Alive() && i != currentWeapon && !IsSameObjectAs(i, currentWeapon)) o.SetActive(false);
        }
        FindParts();
    }

    protected override void OnFirstEnabled()
    {
        FindParts();
        Component? silencer = KitSlots.SilencerButtonInstanceComponent.Value;
        if (silencer.Alive()) ButtonSupressed = silencer.Host;
        TakeGrenadeButton();
        if (weaponOrder.Count == 0)
        {
            if (!warnedEmpty)
            {
                warnedEmpty = true;
                World.Log.Write(LogLevel.Warning, $"WeaponInventory on '{Host.Path}' has no weapons in its weapon order; nothing can be selected.");
            }
            return;
        }
        // The starting weapon is selected like any other, only without lowering anything first.
        Bring(currentWeapon);
        WeaponWheelCheck();
        StartRoutine("GrenadeCheck", GrenadeCheckAfterStart());
    }

    private IEnumerator<Wait> GrenadeCheckAfterStart()
    {
        yield return Wait.Seconds(1.0);
        for (int i = 0; i < 3; i++) GrenadeCheck();
    }

    protected override void OnUpdate()
    {
        if (weaponOrder.Count == 0) return;
        if (!player.Alive()) FindParts();
        if (player.Alive() && player.IsDead) return;
        PollWheel();
        if (!allowInputSelect || switching) return;
        if (!InputComponent.Alive()) FindParts();
        if (!InputComponent.Alive()) return;
        InputComponent.Refresh();
        if (UpdateOffhandThrow()) return;
        int target = -1;
        if (InputComponent.selectNextPress) target = NextCycled(currentWeapon, 1);
        else if (InputComponent.selectPreviousPress) target = NextCycled(currentWeapon, -1);
        else if (InputComponent.selectWeaponPress > 0)
        {
            if (IsOwned(InputComponent.selectWeaponPress)) target = InputComponent.selectWeaponPress;
            else SayNotCarried(InputComponent.selectWeaponPress);
        }
        if (target >= 0 && target != currentWeapon) StartSelect(target);
        else if (InputComponent.dropPress) DropCurrentWeapon();
    }

    /// <summary>Carried weapons that count toward the total (each listed weapon once, the unarmed slot never).</summary>
    public int TotalWeapons
    {
        get
        {
            int n = 0;
            for (int i = 0; i < weaponOrder.Count; i++)
            {
                InventoryWeapon? w = WeaponAt(i);
                if (w != null && w.Owned && !w.Unarmed && w.AddsToTotal && FirstPositionOf(i) == i) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Drops the weapon in hand when it may be dropped: its drop object is left in front of the view,
    /// and unless the drop duplicates it the player no longer carries it and the next carried weapon
    /// comes up. True when something was dropped.
    /// </summary>
    public bool DropCurrentWeapon()
    {
        InventoryWeapon? w = CurrentInventoryWeapon;
        if (w == null || w.Unarmed || !w.Owned || !w.Droppable || switching || offhandThrowActive) return false;
        ObjectTemplate? drop = w.DropTemplate;
        if (drop != null)
        {
            float ahead = float.IsFinite(dropForward) ? Math.Clamp(dropForward, 0f, 10f) : 1f;
            Vector3 flat = new(Host.Forward.X, 0f, Host.Forward.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            Vector3 at = Host.Position + flat * ahead;
            // Left on the ground under that point, not hanging at the height of the view.
            if (Physics.Raycast(at, -Maths.Up, out RaycastHit ground, 4f, LayerMask.Everything, QueryTriggers.Ignore)) at = ground.Point;
            World.Instantiate(drop, at, Quaternion.Identity);
        }
        else if (w.DropWillDupe)
        {
            return false;   // nothing to leave behind and nothing taken: not a drop
        }
        if (w.DropWillDupe) return true;
        w.GiveUp();
        int next = NextCycled(currentWeapon, 1);
        StartSelect(next != currentWeapon ? next : UnarmedIndex);
        WeaponWheelCheck();
        return true;
    }

    /// <summary>
    /// Whether a pickup may give <paramref name="weapon"/>: always when it does not count toward the
    /// total or the total is below <see cref="maxWeapons"/>; at the limit the weapon in hand is
    /// dropped to make room when it may be, and otherwise the new weapon is refused.
    /// </summary>
    public bool MakeRoomFor(InventoryWeapon weapon)
    {
        if (maxWeapons <= 0 || weapon.Owned || !weapon.AddsToTotal || TotalWeapons < maxWeapons) return true;
        InventoryWeapon? held = CurrentInventoryWeapon;
        if (held == null || held.Unarmed || !held.AddsToTotal || !held.Droppable || held.DropWillDupe) return false;
        return DropCurrentWeapon();
    }

    /// <summary>A weapon key for a weapon the player does not carry answers on the HUD instead of doing nothing.</summary>
    private void SayNotCarried(int index)
    {
        PlayerHud? hud = Hud();
        if (!hud.Alive()) return;
        SceneObject? o = index < weaponOrder.Count ? weaponOrder[index] : null;
        hud.ShowMessage(o.Alive() ? $"No {o.Name.ToLowerInvariant()} carried" : $"Nothing on key {index}");
    }

    private PlayerHud? Hud()
    {
        if (!player.Alive()) return null;
        PlayerHud? hud = player.canvasObj.Alive() ? player.canvasObj.GetComponent<PlayerHud>() : null;
        return hud ?? player.Host.GetComponentInChildren<PlayerHud>(true);
    }

    /// <summary>
    /// The next weapon from <paramref name="from"/> in <paramref name="step"/> direction (wrapping) that
    /// the player owns and that takes part in cycling; <paramref name="from"/> itself when there is none.
    /// </summary>
    public int NextCycled(int from, int step)
    {
        int n = weaponOrder.Count;
        if (n == 0) return from;
        int dir = step < 0 ? -1 : 1;
        int start = from >= 0 && from < n ? from : 0;
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + dir * k) % n + n) % n;
            InventoryWeapon? w = WeaponAt(i);
            if (w != null && w.Owned && w.CycleSelect && FirstPositionOf(i) == i) return i;
        }
        return from;
    }

    /// <summary>The first position of the weapon order that lists the same weapon object as <paramref name="index"/>.</summary>
    public int FirstPositionOf(int index)
    {
        if (index < 0 || index >= weaponOrder.Count) return index;
        SceneObject? o = weaponOrder[index];
        if (o == null) return index;
        for (int i = 0; i < index; i++)
            if (ReferenceEquals(weaponOrder[i], o)) return i;
        return index;
    }

    // ---- the weapon wheel and the grenade button ----

    /// <summary>The position a selection under way is bringing up, or -1.</summary>
    private int selecting = -1;

    /// <summary>
    /// A wheel slot pressed in the last 0.1 s brings its weapon (position slot + 15) up, unless it is
    /// already in hand or on its way.
    /// </summary>
    private void PollWheel()
    {
        WeaponWheel? wheel = WeaponWheel.WeaponWheelComponent.Value;
        if (wheel == null) return;
        for (int i = 0; i < WeaponsWheel.Count; i++)
        {
            if (i != wheel.GunIndex || i + WheelFirstPosition >= weaponOrder.Count) continue;
            int target = FirstPositionOf(i + WheelFirstPosition);
            if (target != currentWeapon && !(switching && selecting == target) && IsOwned(target) && !offhandThrowActive)
                StartSelect(target);
            WeaponWheelCheck();
        }
    }

    /// <summary>Each wheel icon can be pressed, and shows its weapon's picture, exactly while its weapon is carried.</summary>
    public void WeaponWheelCheck()
    {
        WeaponWheel? wheel = WeaponWheel.WeaponWheelComponent.Value;
        if (wheel == null) return;
        int selected = -1;
        for (int i = 0; i < WeaponsWheel.Count; i++)
        {
            if (i >= wheel.weaponIcons.Count) break;
            Engine.UI.UIButton? icon = wheel.weaponIcons[i];
            if (!icon.Alive()) continue;
            InventoryWeapon? w = WeaponsWheel[i];
            bool have = w.Alive() && w.Owned;
            icon.interactable = have;
            if (icon.Host.ChildCount > 0)
            {
                SceneObject picture = icon.Host.GetChild(0);
                if (picture.ActiveSelf != have) picture.SetActive(have);
            }
            if (w.Alive() && ReferenceEquals(w, CurrentInventoryWeapon)) selected = i;
        }
        wheel.ShowSelected(selected);
    }

    /// <summary>The grenade button shows while the player carries the grenade weapon and it has grenades left.</summary>
    public void GrenadeCheck()
    {
        if (!GrenadeButton.Alive()) return;
        InventoryWeapon? grenade = grenadeWeapon > 0 ? WeaponAt(grenadeWeapon) : null;
        bool show = grenade != null && grenade.Owned && grenade.Ammo != 0;
        if (GrenadeButton.ActiveSelf != show) GrenadeButton.SetActive(show);
    }

    /// <summary>Selects a weapon on the inventory's own routine, replacing a selection under way.</summary>
    public void StartSelect(int index)
    {
        if (!Host.ActiveInHierarchy) return;
        selecting = index;
        StopRoutine(SelectRoutine);
        StartRoutine(SelectRoutine, SelectWeapon(index, false, false));
    }

    /// <summary>
    /// The selection, as a routine any component may run as its own: lowers the held weapon, brings up
    /// the one at <paramref name="index"/> (the unarmed slot when that names no owned weapon) and
    /// readies it. <paramref name="isOffhandThrow"/> brings up the grenade weapon for an offhand throw
    /// (its ready time and sound stay; only its "Ready" clip is held back);
    /// <paramref name="endingOffhandThrow"/> brings back the weapon held before it, ready quickly and
    /// without its ready sound.
    /// </summary>
    public IEnumerator<Wait> SelectWeapon(int index, bool isOffhandThrow, bool endingOffhandThrow)
    {
        if (weaponOrder.Count == 0) yield break;
        int target = IsOwned(index) ? index : UnarmedIndex;
        switching = true;
        if (isOffhandThrow) offhandThrowActive = true;
        try
        {
            InventoryWeapon? old = CurrentInventoryWeapon;
            if (old != null && old.Host.ActiveInHierarchy && target != currentWeapon)
            {
                old.CancelWeaponPull(false);
                float lower = float.IsFinite(weaponLowerTime) ? MathF.Max(0f, weaponLowerTime) : 0f;
                if (lower > 0f) yield return Wait.Seconds(lower);
            }
            InventoryWeapon? next = WeaponAt(target);
            if (next != null && endingOffhandThrow) next.MarkOffhandThrow();
            Bring(target);
        }
        finally
        {
            switching = false;
        }
    }

    /// <summary>
    /// The grenade key: a fresh press with a grenade weapon owned brings it up already pulling, and
    /// once the throw is released the weapon held before comes back quickly. True while a throw
    /// holds the hands, so the wheel and number keys wait.
    /// </summary>
    private bool UpdateOffhandThrow()
    {
        PlayerInput input = InputComponent!;
        bool pressed = input.grenadeHold && !grenadeKeyWasHeld;
        grenadeKeyWasHeld = input.grenadeHold;
        if (offhandThrowActive)
        {
            if (!grenadeThrownState) return true;
            grenadeThrownState = false;
            GrenadeCheck();
            int back = weaponBeforeThrow >= 0 && IsOwned(weaponBeforeThrow) ? weaponBeforeThrow : UnarmedIndex;
            weaponBeforeThrow = -1;
            StopRoutine(SelectRoutine);
            StartRoutine(SelectRoutine, EndThrow(back));
            return true;
        }
        if (!pressed || grenadeWeapon <= 0 || grenadeWeapon == currentWeapon || !IsOwned(grenadeWeapon)) return false;
        InventoryWeapon? grenade = WeaponAt(grenadeWeapon);
        if (grenade == null || !grenade.CanThrow) return false;
        weaponBeforeThrow = currentWeapon;
        pullGrenadeState = true;
        StopRoutine(SelectRoutine);
        StartRoutine(SelectRoutine, SelectWeapon(grenadeWeapon, true, false));
        return true;
    }

    // The thrown grenade has left the hand: wait for the launch, then bring the old weapon back.
    private IEnumerator<Wait> EndThrow(int back)
    {
        IEnumerator<Wait> select = SelectWeapon(back, false, true);
        while (select.MoveNext()) yield return select.Current;
        offhandThrowActive = false;
        pullGrenadeState = false;
    }

    /// <summary>A routine (run on the inventory) that waits 0.1 s and takes the grenade button again.</summary>
    public IEnumerator<Wait> RetakeGrenadeButton()
    {
        yield return Wait.Seconds(0.1);
        TakeGrenadeButton();
    }

    /// <summary>Makes <paramref name="index"/> the one active weapon and readies it.</summary>
    private void Bring(int index)
    {
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            SceneObject? o = weaponOrder[i];
            if (o.Alive() && i != index && !IsSameObjectAs(i, index) && o.ActiveSelf) o.SetActive(false);
        }
        currentWeapon = index;
        InventoryWeapon? w = WeaponAt(index);
        if (w == null)
        {
            World.Log.Write(LogLevel.Warning, $"WeaponInventory on '{Host.Path}': weapon order position {index} holds no weapon; nothing is held.");
            return;
        }
        // Activating runs the weapon's enabling moments; initialising straight after, in the same
        // frame, puts the ready sequence ahead of the weapon's first set-up and update.
        w.Host.SetActive(true);
        // An emptied weapon lowered the hands; the new one decides for itself (a carried object still hides it).
        if (motor.Alive() && !motor.holdingObject) motor.hideWeapon = false;
        w.InitializeWeapon();
        selectionTrace?.Invoke(w, "Initialize");
        w.UpdateSuppressedState();
        selectionTrace?.Invoke(w, "Suppressed");
        WeaponWheelCheck();
    }

    private bool IsSameObjectAs(int a, int b) =>
        b >= 0 && b < weaponOrder.Count && ReferenceEquals(weaponOrder[a], weaponOrder[b]);

    private void TakeGrenadeButton()
    {
        Component? button = GrenadeButtonInstanceComponent.Value;
        if (button.Alive()) GrenadeButton = button.Host;
    }

    private PlayerMotor? motor;

    private void FindParts()
    {
        if (!player.Alive()) player = Host.GetComponentInParent<FirstPersonPlayer>();
        if (!player.Alive())
        {
            PlayerCamera? rig = Host.GetComponentInParent<PlayerCamera>();
            if (rig.Alive() && rig.playerObj.Alive()) player = rig.playerObj.GetComponent<FirstPersonPlayer>();
        }
        if (!InputComponent.Alive() && player.Alive())
            InputComponent = player.InputComponent.Alive() ? player.InputComponent : player.Host.GetComponentInChildren<PlayerInput>(true);
        if (!motor.Alive())
            motor = player.Alive() ? player.playerMotorComponent.OrNull() ?? player.Host.GetComponentInChildren<PlayerMotor>(true) : null;
        if (motor.Alive() && !motor.weaponInventoryComponent.Alive()) motor.weaponInventoryComponent = this;
    }
}
