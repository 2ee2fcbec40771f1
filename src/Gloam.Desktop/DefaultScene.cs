/*
 * Fills a world with a furnished room, its lights, a camera and a HUD, all from constants in code.
 * Build sets the render settings, then creates the objects group by group and hands over to
 * BuildHud for the screen elements. Shape makes each solid piece, Place positions HUD elements,
 * and SceneMaterial finds or creates the materials that replace a renderer's own. Sprites and
 * materials are looked up by name in the world's assets, so content should be loaded before Build
 * is called.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Desktop;

/// <summary>
/// The scene the program opens with: a small stone room in the dark, lit by a warm lamp, a cold
/// spot from the ceiling and a little moonlight, with fog, a free-look camera and the title and
/// controls on a HUD. content/scenes/default.json describes the same scene as level data.
/// </summary>
public static class DefaultScene
{
    public const string HudName = "HUD";
    public const string ControlsText = "WASD move  ·  hold right mouse to look  ·  Shift faster  ·  Q/E down/up  ·  F3/F4 debug views  ·  F12 screenshot";

    private static readonly Color Stone = new(0.42f, 0.40f, 0.37f);
    private static readonly Color DarkStone = new(0.24f, 0.23f, 0.22f);
    private static readonly Color Wood = new(0.45f, 0.30f, 0.18f);
    private static readonly Color Rust = new(0.40f, 0.22f, 0.14f);

    /// <summary>
    /// Adds to whatever the world already holds and removes nothing, so a second call would give a
    /// second room and a second camera with the main tag.
    /// </summary>
    public static void Build(World world)
    {
        // The whole settings object is replaced, so any setting not named here goes back to its
        // default.
        world.Render = new RenderSettings
        {
            ambient = new Color(0.1f, 0.1f, 0.13f),
            fogColor = new Color(0.02f, 0.02f, 0.035f),
            fogDensity = 0.07f,
        };

        SceneObject room = world.CreateObject("Room");
        // The floor slab is 0.2 thick and centred at -0.1, which puts its top at y = 0. The
        // ceiling's underside is at 3.2, and the clear space is 10 by 12.
        Shape(world, room, "Floor", PrimitiveMesh.Box, new Vector3(0f, -0.1f, 0f), Vector3.Zero, new Vector3(10f, 0.2f, 12f), Stone);
        Shape(world, room, "Ceiling", PrimitiveMesh.Box, new Vector3(0f, 3.3f, 0f), Vector3.Zero, new Vector3(10f, 0.2f, 12f), DarkStone);
        // Walls run from y = -0.1 to 3.3, into the middle of both slabs, so no gap shows at the
        // edges. The north and south walls are 10.4 wide to cover the ends of the side walls,
        // which reach x = 5.2.
        Shape(world, room, "WallNorth", PrimitiveMesh.Box, new Vector3(0f, 1.6f, 6.1f), Vector3.Zero, new Vector3(10.4f, 3.4f, 0.2f), Stone);
        Shape(world, room, "WallSouth", PrimitiveMesh.Box, new Vector3(0f, 1.6f, -6.1f), Vector3.Zero, new Vector3(10.4f, 3.4f, 0.2f), Stone);
        Shape(world, room, "WallEast", PrimitiveMesh.Box, new Vector3(5.1f, 1.6f, 0f), Vector3.Zero, new Vector3(0.2f, 3.4f, 12f), Stone);
        Shape(world, room, "WallWest", PrimitiveMesh.Box, new Vector3(-5.1f, 1.6f, 0f), Vector3.Zero, new Vector3(0.2f, 3.4f, 12f), Stone);
        // For cylinders and capsules the y scale is half the height: 1.6 centred at 1.6 spans
        // floor to ceiling. To keep a barrel or the figure standing on the floor, change its y
        // position and y scale together.
        Shape(world, room, "PillarLeft", PrimitiveMesh.Cylinder, new Vector3(-3f, 1.6f, 1.5f), Vector3.Zero, new Vector3(0.6f, 1.6f, 0.6f), DarkStone);
        Shape(world, room, "PillarRight", PrimitiveMesh.Cylinder, new Vector3(3f, 1.6f, 1.5f), Vector3.Zero, new Vector3(0.6f, 1.6f, 0.6f), DarkStone);

        SceneObject props = world.CreateObject("Props");
        Shape(world, props, "Crate", PrimitiveMesh.Box, new Vector3(2.3f, 0.5f, 3.6f), new Vector3(0f, 15f, 0f), Vector3.One, Wood);
        Shape(world, props, "CrateSmall", PrimitiveMesh.Box, new Vector3(3.3f, 0.35f, 4.7f), new Vector3(0f, -20f, 0f), new Vector3(0.7f, 0.7f, 0.7f), Wood);
        // Rests on the big crate: 1.3 less half of 0.6 is 1.0, the crate's top.
        Shape(world, props, "CrateTop", PrimitiveMesh.Box, new Vector3(2.4f, 1.3f, 3.7f), new Vector3(0f, 40f, 0f), new Vector3(0.6f, 0.6f, 0.6f), Wood);
        Shape(world, props, "BarrelA", PrimitiveMesh.Cylinder, new Vector3(-3.9f, 0.45f, -1.2f), Vector3.Zero, new Vector3(0.65f, 0.45f, 0.65f), Rust);
        Shape(world, props, "BarrelB", PrimitiveMesh.Cylinder, new Vector3(-3.5f, 0.45f, -2.1f), Vector3.Zero, new Vector3(0.65f, 0.45f, 0.65f), Rust);
        Shape(world, props, "Plinth", PrimitiveMesh.Box, new Vector3(-1.8f, 0.4f, 3.4f), Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), Stone);
        // The orb's radius of 0.35 puts its lowest point at 0.8, the top of the plinth; moving one
        // means moving the other, and the wisp below.
        MeshRenderer orb = Shape(world, props, "Orb", PrimitiveMesh.Sphere, new Vector3(-1.8f, 1.15f, 3.4f), Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), new Color(0.55f, 0.6f, 0.58f));
        orb.material = SceneMaterial(world, "Orb", "Standard", new Color(0.04f, 0.1f, 0.07f));
        Shape(world, props, "Figure", PrimitiveMesh.Capsule, new Vector3(0.6f, 1f, 5.4f), Vector3.Zero, new Vector3(0.7f, 1f, 0.7f), new Color(0.12f, 0.12f, 0.13f));

        SceneObject wisp = world.CreateObject("Wisp", props);
        // Shares the orb's centre, so the 1.6-wide glow surrounds the 0.7-wide orb like a halo.
        wisp.LocalPosition = new Vector3(-1.8f, 1.15f, 3.4f);
        SpriteBillboard glow = wisp.AddComponent<SpriteBillboard>();
        glow.sprite = world.Assets.Get<Sprite>("Glow");
        glow.color = new Color(0.5f, 1f, 0.75f, 0.35f);
        glow.size = new Vector2(1.6f, 1.6f);

        SceneObject lamp = world.CreateObject("Lamp");
        lamp.LocalPosition = new Vector3(-2.2f, 2.5f, 1.8f);
        Light warm = lamp.AddComponent<Light>();
        warm.type = LightType.Point;
        warm.color = new Color(1f, 0.62f, 0.34f);
        warm.intensity = 1.7f;
        warm.range = 7.5f;
        MeshRenderer bulb = Shape(world, lamp, "Bulb", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.Zero, new Vector3(0.18f, 0.18f, 0.18f), new Color(1f, 0.8f, 0.55f));
        // The light sits at the bulb's centre, behind its outward faces, so a lit material would
        // stay dark; Unlit shows the colour as it is. Black tells SceneMaterial to set no
        // emission.
        bulb.material = SceneMaterial(world, "Bulb", "Unlit", Color.Black);
        // Relative to the lamp at y = 2.5, the cord spans 2.55 to 3.25: it starts inside the bulb
        // and ends inside the ceiling.
        Shape(world, lamp, "Cord", PrimitiveMesh.Cylinder, new Vector3(0f, 0.4f, 0f), Vector3.Zero, new Vector3(0.025f, 0.35f, 0.025f), new Color(0.08f, 0.08f, 0.08f));

        SceneObject spot = world.CreateObject("CeilingSpot");
        spot.LocalPosition = new Vector3(2.5f, 3.1f, 2.1f);
        // Pitched 58 degrees down along +Z from a height of 3.1, the beam meets the floor after
        // about 3.7 units near z = 4, among the crates and well within the range of 8.
        spot.LocalEulerAngles = new Vector3(58f, 0f, 0f);
        Light cold = spot.AddComponent<Light>();
        cold.type = LightType.Spot;
        cold.color = new Color(0.7f, 0.8f, 1f);
        cold.intensity = 2.2f;
        cold.range = 8f;
        cold.spotAngle = 55f;

        SceneObject moon = world.CreateObject("Moonlight");
        // A directional light is defined by its rotation alone, so no position is set.
        moon.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        Light dim = moon.AddComponent<Light>();
        dim.type = LightType.Directional;
        dim.color = new Color(0.35f, 0.4f, 0.6f);
        dim.intensity = 0.45f;

        SceneObject eye = world.CreateObject("MainCamera");
        eye.Tag = Camera.MainCameraTag;
        // Standing height, 1.4 in front of the south wall and facing +Z, so the props are in view
        // from the start.
        eye.LocalPosition = new Vector3(0f, 1.6f, -4.6f);
        eye.LocalEulerAngles = new Vector3(6f, 0f, 0f);
        Camera camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 65f;
        // A small near distance lets the free camera come close to walls and props before they are
        // cut open.
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 100f;
        eye.AddComponent<FreeLookCamera>();

        BuildHud(world);
    }

    private static void BuildHud(World world)
    {
        SceneObject hud = world.CreateObject(HudName);
        hud.AddComponent<Canvas>().referenceHeight = 720f;

        SceneObject vignette = world.CreateObject("Vignette", hud);
        UIImage edge = vignette.AddComponent<UIImage>();
        edge.sprite = world.Assets.Get<Sprite>("Vignette");
        // A decoration over the view should not catch pointer hits meant for what lies behind it.
        edge.raycastTarget = false;

        SceneObject bar = world.CreateObject("ControlsBar", hud);
        // The anchors span the full width and share one y, so a size of (0, 56) means as wide as
        // the canvas and 56 high.
        Place(bar, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 56f));
        UIImage shade = bar.AddComponent<UIImage>();
        shade.color = new Color(0f, 0f, 0f, 0.5f);
        shade.raycastTarget = false;

        SceneObject title = world.CreateObject("Title", hud);
        // All anchors meet in one corner, so here the size is the real 600 by 60 and the position
        // is the margin from that corner.
        Place(title, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(32f, 24f), new Vector2(600f, 60f));
        UIText titleText = title.AddComponent<UIText>();
        titleText.text = "Gloam";
        titleText.fontSize = 46;
        titleText.color = new Color(0.93f, 0.91f, 0.87f);
        titleText.shadow = true;

        SceneObject controls = world.CreateObject("Controls", bar);
        // Stretched over the bar, with -64 taking 32 off each side; the text therefore starts at x
        // = 32, in line with the title.
        Place(controls, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-64f, 0f));
        UIText controlsText = controls.AddComponent<UIText>();
        controlsText.text = ControlsText;
        controlsText.fontSize = 17;
        controlsText.color = new Color(0.86f, 0.86f, 0.84f);
        controlsText.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// Position, rotation in degrees and scale are relative to the parent. Room and Props are left
    /// unmoved, so for their children these are room coordinates. The renderer is returned so that
    /// a caller can swap its material.
    /// </summary>
    private static MeshRenderer Shape(World world, SceneObject parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 rotation, Vector3 scale, Color color)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalEulerAngles = rotation;
        o.LocalScale = scale;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return r;
    }

    /// <summary>The named material of the content folder, or the same made here when the folder lacks it.</summary>
    private static Material SceneMaterial(World world, string name, string shader, Color emission)
    {
        Material? m = world.Assets.Get<Material>(name);
        if (m != null) return m;
        m = new Material(name, shader);
        // The emission colour matters only for a material made here; one found in the assets keeps
        // its own.
        if (emission != Color.Black) m.SetColor(Material.EmissionProperty, emission);
        // Registering it lets the next lookup of this name return the same material instead of
        // making another.
        world.Assets.Add(m);
        return m;
    }

    /// <summary>
    /// On an axis where the two anchors differ, size is added to the stretched span; where they are
    /// equal, it is the full extent.
    /// </summary>
    private static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        RectPlacement p = o.AddComponent<RectPlacement>();
        p.anchorMin = anchorMin;
        p.anchorMax = anchorMax;
        p.pivot = pivot;
        p.anchoredPosition = position;
        p.sizeDelta = size;
    }
}
