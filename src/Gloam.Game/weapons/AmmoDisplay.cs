using Gloam.Engine.Core;
using Gloam.Engine.UI;
using Gloam.Kit.Hud;

namespace Gloam.Game.Weapons;

/// <summary>
/// The ammunition as the player sees it: the HUD counters' numbers (their text rebuilt only when a
/// number changes, so a frame allocates nothing) and a revolver's cartridges in the cylinder.
/// </summary>
internal sealed class AmmoDisplay
{
    private int shownBulletsLeft = int.MinValue;
    private int shownAmmo = int.MinValue;
    private string bulletsLeftText = "";
    private string ammoText = "";
    private int lastBulletsLeft = -1;

    /// <summary>
    /// Both counters show the magazine and the reserve; a firearm's also show the magazines when it
    /// reloads (<paramref name="showMags"/>), and otherwise only the reserve; other weapons leave that
    /// as it was.
    /// </summary>
    public void ShowCounts(AmmoCounter? first, AmmoCounter? second, int bulletsLeft, int ammo, bool firearm, bool showMags, string fireMode = "")
    {
        if (bulletsLeft != shownBulletsLeft)
        {
            shownBulletsLeft = bulletsLeft;
            bulletsLeftText = NumberText.Of(bulletsLeft);
        }
        if (ammo != shownAmmo)
        {
            shownAmmo = ammo;
            ammoText = NumberText.Of(ammo);
        }
        Write(first, firearm, showMags, fireMode);
        Write(second, firearm, showMags, fireMode);
    }

    /// <summary>The fire-mode word for the counter: only a weapon whose mode can be switched names one.</summary>
    public static string FireModeText(bool selectable, bool semiAuto, bool burst) =>
        !selectable ? "" : semiAuto ? "SEMI" : burst ? "BURST" : "AUTO";

    private void Write(AmmoCounter? counter, bool firearm, bool showMags, string fireMode)
    {
        if (!counter.Alive()) return;
        counter.fireMode = fireMode;
        // Without the magazines shown a firearm's one number is what it carries (a bow's arrows, a
        // weapon that never reloads), not a magazine it does not have.
        counter.ammoGui = firearm && !showMags ? ammoText : bulletsLeftText;
        counter.ammoGui2 = ammoText;
        if (firearm) counter.showMags = showMags;
    }

    /// <summary>Shows or hides a counter's text, at each selection.</summary>
    public static void ShowText(AmmoCounter? counter, bool on)
    {
        if (!counter.Alive()) return;
        UIText? text = counter.text ?? counter.GetComponent<UIText>();
        if (text.Alive()) text.Enabled = on;
    }

    /// <summary>Shows cartridge i exactly when i is below the rounds left, whenever that number changes.</summary>
    public void ShowCartridges(List<SceneObject> cartridges, int bulletsLeft)
    {
        if (bulletsLeft == lastBulletsLeft) return;
        lastBulletsLeft = bulletsLeft;
        for (int i = 0; i < cartridges.Count; i++)
        {
            SceneObject? cartridge = cartridges[i];
            if (cartridge.Alive()) cartridge.SetActive(i < bulletsLeft);
        }
    }
}
