using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;

namespace Gloam.Kit.Hud;

/// <summary>
/// The radial weapon menu: its slot buttons sit on a circle round the wheel's centre, slot 0 to the
/// right and the rest counter-clockwise. "J" (the keyboard key or the on-screen control) opens and
/// closes it; a slot press holds <see cref="GunIndex"/> for 0.1 s, which the player's inventory reads
/// to bring that slot's weapon up. The first wheel made registers, so the inventory finds it without
/// a reference. While open with the mouse captured by the view, the wheel frees the pointer so a slot
/// can be clicked, and captures it again as it closes.
/// </summary>
public sealed class WeaponWheel : Component
{
    public static readonly Registered<WeaponWheel> WeaponWheelComponent = new("WeaponWheelComponent");

    /// <summary>The wheel's slot buttons, in slot order.</summary>
    public List<UIButton> weaponIcons = new();

    /// <summary>Radius of the circle the icons sit on, in canvas units.</summary>
    public float wheelRadius = 100f;

    /// <summary>The slot pressed in the last 0.1 s, or -1.</summary>
    public int GunIndex = -1;

    /// <summary>Each opening or closing also inverts the wheel's cursor flag.</summary>
    public bool CursorLogic;

    /// <summary>The tint of the icon of the weapon in hand.</summary>
    public Color selectedColor = new(0.72f, 0.46f, 0.1f, 1f);

    private bool Toggle;
    private bool lastToggle;
    private bool ToggleCursor;
    private bool freedCursor;
    private int shownSelected = -1;
    private readonly List<Color> iconColors = new();
    private readonly List<Action> clicks = new();

    /// <summary>The wheel is open.</summary>
    public bool IsOpen => Toggle;

    /// <summary>The open state last applied to the wheel's children.</summary>
    public bool AppliedOpen => lastToggle;

    /// <summary>The cursor flag that <see cref="CursorLogic"/> inverts.</summary>
    public bool CursorFlag => ToggleCursor;

    protected override void OnCreated() => WeaponWheelComponent.RegisterIfEmpty(this);

    protected override void OnFirstEnabled()
    {
        int n = weaponIcons.Count;
        for (int i = 0; i < n; i++)
        {
            UIButton? icon = weaponIcons[i];
            if (!icon.Alive()) continue;
            RectPlacement placement = icon.Host.GetComponent<RectPlacement>() ?? icon.Host.AddComponent<RectPlacement>();
            placement.anchoredPosition = SlotPosition(i, n, wheelRadius);
            int slot = i;
            Action click = () => OnButtonPressed(slot);
            clicks.Add(click);
            icon.AddListener(click);
            UIImage? image = icon.targetGraphic.OrNull() ?? icon.Host.GetComponent<UIImage>();
            iconColors.Add(image != null ? image.color : Color.White);
        }
        Toggle = false;
        lastToggle = false;
        SetChildren(false);
        // A selection made before the icons were set up is tinted now.
        int selected = shownSelected;
        shownSelected = -2;
        ShowSelected(selected);
    }

    /// <summary>
    /// Where slot <paramref name="i"/> of <paramref name="count"/> sits from the centre, in canvas units:
    /// (360 / count) × i degrees from the right, counter-clockwise as seen. Canvas y grows downward, so
    /// the upward part of the circle is a negative y.
    /// </summary>
    public static Vector2 SlotPosition(int i, int count, float radius)
    {
        if (count <= 0) return Vector2.Zero;
        double angle = 2.0 * Math.PI / count * i;
        float x = (float)Math.Round(Math.Cos(angle) * radius, 4);
        float y = (float)Math.Round(Math.Sin(angle) * radius, 4);
        return new Vector2(x, y == 0f ? 0f : -y);
    }

    protected override void OnUpdate()
    {
        TouchControls? touch = World.GetModule<TouchControls>();
        bool released = touch != null ? touch.GetKeyUp(Key.J) : World.Input.GetKeyUp(Key.J);
        if (released) OpenCloseWeaponWheel();
    }

    protected override void OnDisabled()
    {
        if (freedCursor) World.Input.CursorLocked = true;
        freedCursor = false;
    }

    public void OpenCloseWeaponWheel()
    {
        Toggle = !Toggle;
        SetChildren(Toggle);
        lastToggle = Toggle;
        if (CursorLogic) ToggleCursor = !ToggleCursor;
        InputState input = World.Input;
        if (Toggle && input.CursorLocked)
        {
            input.CursorLocked = false;
            freedCursor = true;
        }
        else if (!Toggle && freedCursor)
        {
            input.CursorLocked = true;
            freedCursor = false;
        }
    }

    public void CursorToggle()
    {
        if (CursorLogic) ToggleCursor = !ToggleCursor;
    }

    public void OnButtonPressed(int index)
    {
        GunIndex = index;
        OpenCloseWeaponWheel();
        StopRoutine("ClearGunIndex");
        StartRoutine("ClearGunIndex", ClearGunIndex());
    }

    private IEnumerator<Wait> ClearGunIndex()
    {
        yield return Wait.Seconds(0.1);
        GunIndex = -1;
    }

    /// <summary>Tints the icon of the weapon in hand (-1 for none); the inventory calls it after each selection.</summary>
    public void ShowSelected(int slot)
    {
        if (slot == shownSelected) return;
        shownSelected = slot;
        if (iconColors.Count == 0) return;
        for (int i = 0; i < weaponIcons.Count && i < iconColors.Count; i++)
        {
            UIButton? icon = weaponIcons[i];
            if (!icon.Alive()) continue;
            UIImage? image = icon.targetGraphic.OrNull() ?? icon.Host.GetComponent<UIImage>();
            if (image != null) image.color = i == slot ? selectedColor : iconColors[i];
        }
    }

    /// <summary>The slot whose icon is tinted as the weapon in hand, or -1.</summary>
    public int SelectedSlot => shownSelected;

    private void SetChildren(bool active)
    {
        IReadOnlyList<SceneObject> children = Host.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf != active) children[i].SetActive(active);
    }
}
