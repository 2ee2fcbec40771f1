using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Kit.Hud;

/// <summary>
/// The player's heads-up display, on a canvas object: health (number and bar, from the root's
/// <c>hitPoints</c> over its maximum), a crosshair (hidden while aiming), a hit marker shown for
/// <see cref="hitMarkerDuration"/> after the root's <c>hitMarkerTime</c> (scaled game time), a red
/// flash when health drops, the ammunition counters, a prompt line the use action writes, a message
/// line for short answers ("No shotgun carried", a companion's reply) that clears itself, and a
/// breath meter shown while the player's head is under water.
/// Widgets left unset are made under this object when it is created, so a level only needs the
/// canvas and this component; the ammunition objects it makes are handed to the root when it has
/// none of its own.
/// </summary>
public sealed class PlayerHud : Component
{
    public FirstPersonPlayer? player;
    public UIText? healthText;
    public UIImage? healthFill;
    public SceneObject? crosshair;
    public SceneObject? hitMarker;
    public UIImage? damageFlash;
    public UIText? promptText;
    public UIText? messageText;

    /// <summary>The breath meter: shown while the head is under water, its fill the breath left.</summary>
    public SceneObject? breathMeter;
    public UIImage? breathFill;

    public float hitMarkerDuration = 0.25f;
    public float damageFlashAlpha = 0.45f;
    /// <summary>The flash fades by this much alpha per second.</summary>
    public float damageFlashFade = 1.5f;
    /// <summary>
    /// Set by a renderer that draws the hurt flash over the picture itself: the flat flash then
    /// stays clear, so the two do not stack into a screen drowned in red.
    /// </summary>
    public bool screenDrawsHarm;
    public float healthBarWidth = 220f;
    public Color healthColor = new(0.78f, 0.16f, 0.14f, 0.9f);
    public Color breathColor = new(0.45f, 0.75f, 1f, 0.9f);

    /// <summary>Real seconds a message stays when its caller gives no time.</summary>
    public float messageSeconds = 2.5f;
    public bool buildWidgets = true;

    private float lastHitPoints = float.NaN;
    private int shownHealth = int.MinValue;
    private float flash;
    private string prompt = "";
    private string message = "";
    private float messageLeft;
    private float shownBreath = -1f;

    public string Prompt => prompt;

    /// <summary>The message on the screen now (empty when none).</summary>
    public string Message => message;

    /// <summary>The breath meter's fill (0–1) as drawn now, or -1 while it is hidden.</summary>
    public float BreathShown => breathMeter.Alive() && breathMeter.ActiveSelf ? shownBreath : -1f;

    public bool HitMarkerShown => hitMarker.Alive() && hitMarker.ActiveSelf;

    public float DamageFlashLevel => flash;

    /// <summary>Shows a line above the bottom of the screen ("Press F to open"); empty or null hides it.</summary>
    public void SetPrompt(string text)
    {
        prompt = text ?? "";
        if (promptText.Alive()) promptText.text = prompt;
    }

    public void ClearPrompt() => SetPrompt("");

    /// <summary>Shows a short message in the middle of the lower screen for <paramref name="seconds"/> real seconds (the HUD's own time when 0 or less).</summary>
    public void ShowMessage(string text, float seconds = 0f)
    {
        message = text ?? "";
        messageLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : messageSeconds;
        if (messageText.Alive())
        {
            messageText.text = message;
            messageText.Host.SetActive(message.Length > 0);
        }
    }

    protected override void OnCreated()
    {
        player ??= World.FindWithTag("Player")?.GetComponent<FirstPersonPlayer>();
        if (buildWidgets) Build();
        SetPrompt(prompt);
    }

    protected override void OnUpdate()
    {
        if (!player.Alive())
        {
            player = World.FindWithTag("Player")?.GetComponent<FirstPersonPlayer>();
            if (!player.Alive()) return;
            if (buildWidgets) GiveAmmo();
        }
        ShowHealth();
        float now = World.Time.Now;
        float since = now - player.hitMarkerTime;
        bool marker = since >= 0f && since < hitMarkerDuration;
        if (hitMarker.Alive() && hitMarker.ActiveSelf != marker) hitMarker.SetActive(marker);
        ShowCrosshair();
        ShowAmmo(player.ammoUiObj);
        ShowAmmo(player.ammoUiObjShadow);
        ShowBreath();
        if (messageLeft > 0f)
        {
            messageLeft -= World.Time.RealFrameTime;
            if (messageLeft <= 0f) ShowMessage("");
        }

        flash = MathF.Max(0f, flash - damageFlashFade * World.Time.RealFrameTime);
        if (damageFlash.Alive())
        {
            Color c = damageFlash.color;
            damageFlash.color = new Color(c.r, c.g, c.b, screenDrawsHarm ? 0f : flash);
        }
    }

    // The held weapon says whether the crosshair shows, aiming or not (without one: only unzoomed);
    // with dead-zone aiming it stands where the aim points, away from the middle of the view.
    private MouseLook? look;

    private void ShowCrosshair()
    {
        if (!crosshair.Alive()) return;
        bool zoomed = player!.zoomed;
        InventoryWeapon? w = KitSlots.CurrentWeapon(player.playerMotorComponent) as InventoryWeapon;
        bool show = w.Alive() && !w.Unarmed ? (zoomed ? w.ShowZoomedCrosshair : w.ShowAimingCrosshair) : !zoomed;
        if (crosshair.ActiveSelf != show) crosshair.SetActive(show);
        if (!show || crosshair.GetComponent<RectPlacement>() is not { } p) return;
        if (!look.Alive()) look = player.Host.GetComponentInChildren<MouseLook>();
        Vector2 at = Vector2.Zero;
        if (look.Alive() && look.dzAiming && Camera.FindMain(World) is { } cam)
        {
            // Canvas units from the middle: the angle's tangent over the half field of view's, times half the height.
            float half = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
            float units = 360f;
            if (half > 1e-4f)
                at = new Vector2(
                    MathF.Tan(look.deadZoneX * MathF.PI / 180f) / half * units,
                    -MathF.Tan(look.deadZoneY * MathF.PI / 180f) / half * units);
        }
        p.anchoredPosition = at;
    }

    private void ShowHealth()
    {
        float hp = player!.hitPoints;
        if (!float.IsNaN(lastHitPoints) && hp < lastHitPoints) flash = damageFlashAlpha;
        lastHitPoints = hp;
        float max = player.maximumHitPoints > 0f ? player.maximumHitPoints : 100f;
        int shown = Math.Max(0, (int)MathF.Ceiling(hp));
        if (hp < 1f) shown = 0;
        if (shown == shownHealth) return;
        shownHealth = shown;
        if (healthText.Alive()) healthText.text = NumberText.Of(shown);
        if (healthFill.Alive() && healthFill.Host.GetComponent<RectPlacement>() is { } p)
            p.sizeDelta = new Vector2(healthBarWidth * Math.Clamp(shown / max, 0f, 1f), p.sizeDelta.Y);
    }

    private void ShowBreath()
    {
        PlayerMotor? motor = player!.playerMotorComponent;
        bool under = motor.Alive() && motor.holdingBreath && !player.IsDead;
        if (breathMeter.Alive() && breathMeter.ActiveSelf != under) breathMeter.SetActive(under);
        if (!under) return;
        float left = motor!.breathSeconds > 0f ? Math.Clamp(motor.breathLeft / motor.breathSeconds, 0f, 1f) : 0f;
        if (MathF.Abs(left - shownBreath) < 0.002f) return;
        shownBreath = left;
        if (breathFill.Alive() && breathFill.Host.GetComponent<RectPlacement>() is { } p)
            p.sizeDelta = new Vector2(healthBarWidth * left, p.sizeDelta.Y);
    }

    private void ShowAmmo(SceneObject? o)
    {
        if (o.Alive() && o.ActiveSelf != player!.showAmmo) o.SetActive(player.showAmmo);
    }

    /// <summary>The health number's fraction of the bar (0–1) as drawn now.</summary>
    public float HealthFraction =>
        healthFill.Alive() && healthFill.Host.GetComponent<RectPlacement>() is { } p && healthBarWidth > 0f ? p.sizeDelta.X / healthBarWidth : 0f;

    // ---- widgets ----

    private void Build()
    {
        if (!damageFlash.Alive())
        {
            SceneObject f = Widget(Host, "DamageFlash", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            damageFlash = Image(f, new Color(0.7f, 0f, 0f, 0f));
        }
        if (!crosshair.Alive())
        {
            crosshair = Widget(Host, "Crosshair", Half, Half, Half, Vector2.Zero, new Vector2(40f, 40f));
            var ink = new Color(0.95f, 0.95f, 0.9f, 0.85f);
            Image(Widget(crosshair, "Dot", Half, Half, Half, Vector2.Zero, new Vector2(4f, 4f)), ink);
            Image(Widget(crosshair, "Left", Half, Half, Half, new Vector2(-13f, 0f), new Vector2(12f, 3f)), ink);
            Image(Widget(crosshair, "Right", Half, Half, Half, new Vector2(13f, 0f), new Vector2(12f, 3f)), ink);
            Image(Widget(crosshair, "Up", Half, Half, Half, new Vector2(0f, -13f), new Vector2(3f, 12f)), ink);
            Image(Widget(crosshair, "Down", Half, Half, Half, new Vector2(0f, 13f), new Vector2(3f, 12f)), ink);
        }
        if (!hitMarker.Alive())
        {
            hitMarker = Widget(Host, "HitMarker", Half, Half, Half, Vector2.Zero, new Vector2(44f, 44f));
            var red = new Color(1f, 0.25f, 0.2f, 0.95f);
            for (int i = 0; i < 4; i++)
            {
                var at = new Vector2(i % 2 == 0 ? -16f : 16f, i < 2 ? -16f : 16f);
                Image(Widget(hitMarker, "Tick" + i, Half, Half, Half, at, new Vector2(7f, 7f)), red);
            }
            hitMarker.SetActive(false);
        }
        if (!healthFill.Alive() || !healthText.Alive())
        {
            SceneObject back = Widget(Host, "Health", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32f, -32f), new Vector2(healthBarWidth + 8f, 34f));
            Image(back, new Color(0f, 0f, 0f, 0.55f));
            SceneObject fill = Widget(back, "Fill", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(healthBarWidth, 26f));
            healthFill = Image(fill, healthColor);
            SceneObject label = Widget(back, "Value", Vector2.Zero, Vector2.One, Half, new Vector2(0f, 0f), new Vector2(-16f, 0f));
            healthText = Text(label, "100", 22, TextAnchor.MiddleLeft);
        }
        if (!promptText.Alive())
        {
            SceneObject p = Widget(Host, "Prompt", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(700f, 36f));
            promptText = Text(p, "", 22, TextAnchor.MiddleCenter);
        }
        if (!messageText.Alive())
        {
            SceneObject m = Widget(Host, "Message", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(900f, 34f));
            messageText = Text(m, "", 22, TextAnchor.MiddleCenter);
            messageText.color = new Color(1f, 0.92f, 0.7f);
            m.SetActive(false);
        }
        if (!breathMeter.Alive() || !breathFill.Alive())
        {
            breathMeter = Widget(Host, "Breath", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32f, -72f), new Vector2(healthBarWidth + 8f, 18f));
            Image(breathMeter, new Color(0f, 0f, 0f, 0.55f));
            SceneObject fill = Widget(breathMeter, "Fill", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(healthBarWidth, 10f));
            breathFill = Image(fill, breathColor);
            SceneObject label = Widget(breathMeter, "Label", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(60f, 18f));
            Text(label, "AIR", 14, TextAnchor.MiddleLeft).color = breathColor;
            breathMeter.SetActive(false);
        }
        GiveAmmo();
    }

    private void GiveAmmo()
    {
        if (player.Alive() && player.ammoUiObj == null)
        {
            player.ammoUiObjShadow ??= Ammo("AmmoShadow", new Vector2(-30f, -30f), new Color(0f, 0f, 0f, 0.7f));
            player.ammoUiObj = Ammo("Ammo", new Vector2(-32f, -32f), new Color(0.95f, 0.93f, 0.88f));
            player.canvasObj ??= Host;
        }
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private SceneObject Ammo(string name, Vector2 at, Color color)
    {
        SceneObject o = Widget(Host, name, Vector2.One, Vector2.One, Vector2.One, at, new Vector2(260f, 44f));
        UIText t = Text(o, "", 30, TextAnchor.MiddleRight);
        t.color = color;
        o.AddComponent<AmmoCounter>().text = t;
        return o;
    }

    private SceneObject Widget(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size)
    {
        SceneObject o = World.CreateObject(name, parent);
        RectPlacement p = o.AddComponent<RectPlacement>();
        p.anchorMin = min;
        p.anchorMax = max;
        p.pivot = pivot;
        p.anchoredPosition = at;
        p.sizeDelta = size;
        return o;
    }

    private static UIImage Image(SceneObject o, Color color)
    {
        UIImage i = o.AddComponent<UIImage>();
        i.color = color;
        i.raycastTarget = false;
        return i;
    }

    private static UIText Text(SceneObject o, string text, int size, TextAnchor alignment)
    {
        UIText t = o.AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.wordWrap = false;
        t.shadow = true;
        return t;
    }
}
