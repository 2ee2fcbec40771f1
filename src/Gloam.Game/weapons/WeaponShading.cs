using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Weapons;

/// <summary>
/// The view model darkened in the shade: a few times a second a line to the sun says whether the
/// weapon is shaded, and every frame the model's own colours blend smoothly toward the shade or
/// back to full light.
/// </summary>
internal sealed class WeaponShading(WeaponBehavior weapon)
{
    /// <summary>Seconds between looks at the sun.</summary>
    public const float CheckInterval = 0.25f;

    /// <summary>The sun is looked for from this far below the camera, where the weapon is.</summary>
    private const float BelowCamera = 0.25f;

    /// <summary>Part of the way to the target colour closed per second of smoothed frame time.</summary>
    private const float BlendRate = 5f;

    private readonly List<MeshRenderer> meshRenderers = new();
    private readonly List<Material> materialList = new();
    // The "_Color" each shaded material had at set-up, in the order of materialList.
    private readonly List<Color> materialBaseColors = new();
    private SceneObject? sunLightObj;
    private Color shadeColor;
    private Color smoothedColor = new(1f, 1f, 1f, 1f);
    private float lastUpdate = WeaponBehavior.Never;

    /// <summary>The materials shaded, one per part of the model that has no tint.</summary>
    public IReadOnlyList<Material> Materials => materialList;

    /// <summary>The blend between full light and the shade colour now.</summary>
    public Color Blend => smoothedColor;

    /// <summary>When the sun was last looked for.</summary>
    public float LastCheck => lastUpdate;

    /// <summary>The sun and the shade colour, as the inventory gives them at set-up.</summary>
    public void UseSun(SceneObject? sun, Color shade)
    {
        sunLightObj = sun;
        shadeColor = shade;
    }

    /// <summary>Starts from a given blend, as a weapon picked up in the shade would.</summary>
    public void StartAt(Color blend) => smoothedColor = blend;

    /// <summary>
    /// At set-up: the materials of the view model to shade, per-object copies so the shared asset is
    /// left alone. Shading tints each material's own colour, so it is recorded; flashes and smoke
    /// (tinted materials) fade by their tint and are left out.
    /// </summary>
    public void SetUp(WeaponRig r)
    {
        meshRenderers.Clear();
        materialList.Clear();
        materialBaseColors.Clear();
        r.Mesh.GetComponentsInChildren(meshRenderers, includeInactive: true);
        foreach (MeshRenderer part in meshRenderers)
        {
            if (part == weapon.ignoreMeshShading) continue;
            Material m = part.Material;
            if (m.TryGetColor(Material.TintProperty, out _)) continue;
            materialList.Add(m);
            materialBaseColors.Add(m.TryGetColor(Material.ColorProperty, out Color c) ? c : Color.White);
        }
    }

    /// <summary>Every frame: the look at the sun when due, then one step of the blend.</summary>
    public void Update(WeaponRig r)
    {
        WeaponBehavior w = weapon;
        GameTime t = w.World.Time;
        if (w.shadeWeapon && sunLightObj.Alive() && t.Now - lastUpdate >= CheckInterval)
        {
            SceneObject? cam = w.ViewCamera(r);
            if (cam != null)
            {
                var litPos = cam.Position - cam.Up * BelowCamera;
                if (!w.manualShadingMode)
                    w.shaded = Physics.Linecast(litPos, sunLightObj.Position, w.bulletMask, QueryTriggers.Ignore);
                lastUpdate = t.Now;
            }
        }

        float step = Maths.Clamp01(t.SmoothFrameTime * BlendRate);
        if (w.shadeWeapon && w.shaded)
        {
            if (smoothedColor.r <= shadeColor.r) return;
            smoothedColor = Color.Lerp(smoothedColor, shadeColor, step);
        }
        else
        {
            smoothedColor = Color.Lerp(smoothedColor, Color.White, step);
            if (!w.shadeWeapon) w.shaded = false;
        }
        for (int i = 0; i < materialList.Count; i++)
        {
            Color b = materialBaseColors[i];
            materialList[i].SetColor(Material.ColorProperty, new Color(b.r * smoothedColor.r, b.g * smoothedColor.g, b.b * smoothedColor.b, b.a));
        }
    }
}
