using Gloam.Engine.Core;
using Gloam.Kit.Hud;

namespace Gloam.Kit.Player;

/// <summary>
/// The weapons the player carries, on the weapon holder object: the weapon objects in weapon-number
/// order, exactly one of them active (the selected one), the selection routine that lowers the old
/// weapon and readies the new one, and next/previous cycling with the mouse wheel and number keys.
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
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            InventoryWeapon? w = WeaponAt(i);
            if (w != null) w.WeaponNumber = i;
        }
        currentWeapon = IsOwned(currentWeapon) ? currentWeapon : UnarmedIndex;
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
    }

    protected override void OnUpdate()
    {
        if (!allowInputSelect || switching || weaponOrder.Count == 0) return;
        if (!InputComponent.Alive()) FindParts();
        if (!InputComponent.Alive()) return;
        if (player.Alive() && player.IsDead) return;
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
            if (w != null && w.Owned && w.CycleSelect) return i;
        }
        return from;
    }

    /// <summary>Selects a weapon on the inventory's own routine, replacing a selection under way.</summary>
    public void StartSelect(int index)
    {
        if (!Host.ActiveInHierarchy) return;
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
