/*
 * Loads scenes built from templates and checks what reaches the world: which settings win, where
 * references point and which faults come back. A test opens its own World through LevelFixture,
 * then either loads JSON with SceneFile.LoadText or asks w.Assets for an ObjectTemplate, and
 * compares the copies with the template's Root. The numbers and labels expected of Barrel, Cart
 * and the faulty templates come from the fixture's level data, so a change to that data must be
 * matched here. Rig is the exception: its test writes it to a temporary directory.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

public class TemplateTests
{
    [Fact]
    public void An_object_from_a_template_takes_its_own_keys_settings_overrides_and_children()
    {
        using World w = LevelFixture.NewWorld();
        // Marker stands after Crate, so the waypoint naming it can only resolve once both entries
        // exist. "Crate/Lid" leads with the new object's name, not the template's.
        const string json = """
        {
          "objects": [
            { "name": "Crate", "template": "Barrel", "position": [5, 0, 0], "layer": 4,
              "components": [
                { "type": "AllKinds", "settings": { "count": 8, "waypoints": ["Crate/Lid", "Marker"] } },
                { "type": "Pinger" }
              ],
              "overrides": [
                { "path": "Lid", "type": "Moments", "settings": { "label": "crate-lid" } },
                { "path": "Lid", "active": false }
              ],
              "children": [{ "name": "Sticker" }] },
            { "name": "Marker" }
          ]
        }
        """;
        SceneLoadResult r = SceneFile.LoadText(w, "scenes/crate.json", json);
        Assert.Equal(Array.Empty<string>(), r.Faults);

        SceneObject crate = w.Roots[0], lid = crate.FindChild("Lid")!;
        Assert.Equal(("Crate", "Prop", 4), (crate.Name, crate.Tag, crate.Layer));
        Assert.Equal(new Vector3(5, 0, 0), crate.LocalPosition);   // the entry's own placement
        Assert.Equal(new Vector3(2, 2, 2), crate.LocalScale);      // the template's, not overridden
        AllKinds kinds = crate.GetComponent<AllKinds>()!;
        Assert.Single(crate.GetComponents<AllKinds>());            // set on the template's, not added
        // Settings merge field by field: count 8 comes from the entry, while "barrel" survives
        // because the entry gives no label.
        Assert.Equal((8, "barrel"), (kinds.count, kinds.label));
        Assert.Same(lid, kinds.target);                            // the template's reference, remapped to the copy
        Assert.Same(lid.GetComponent<Pinger>(), kinds.pinger);
        Assert.Equal(new[] { lid, w.Find("Marker") }, kinds.waypoints);
        Assert.NotNull(crate.GetComponent<Pinger>());
        Assert.Equal("crate-lid", lid.GetComponent<Moments>()!.label);
        // An override with a type sets fields of that component; the one without a type sets a key
        // of the object itself, here active.
        Assert.False(lid.ActiveSelf);
        // Template children come first, then the entry's own.
        Assert.Equal(new[] { "Lid", "Sticker" }, crate.Children.Select(c => c.Name));

        // The template itself is untouched and never live.
        SceneObject template = w.Assets.Get<ObjectTemplate>("Barrel")!.Root;
        Assert.True(template.IsTemplate);
        Assert.Equal((3, "lid"), (template.GetComponent<AllKinds>()!.count, template.FindChild("Lid")!.GetComponent<Moments>()!.label));
        Assert.True(template.FindChild("Lid")!.ActiveSelf);
    }

    [Fact]
    public void Nested_templates_copy_into_the_world_as_independent_live_objects()
    {
        using World w = LevelFixture.NewWorld();
        ObjectTemplate cart = w.Assets.Get<ObjectTemplate>("Cart")!;
        Assert.True(cart.Root.IsTemplate);
        Assert.Equal("cart-lid", cart.Root.FindChild("Load/Lid")!.GetComponent<Moments>()!.label);
        Assert.Same(cart.Root.FindChild("Load/Lid"), cart.Root.GetComponent<AllKinds>()!.target);

        SceneObject one = w.Instantiate(cart, new Vector3(1, 0, 0), Quaternion.Identity);
        SceneObject two = w.Instantiate(cart, new Vector3(2, 0, 0), Quaternion.Identity);

        Assert.False(one.IsTemplate);
        Assert.Same(one.FindChild("Load/Lid"), one.GetComponent<AllKinds>()!.target);
        Assert.Same(two.FindChild("Load/Lid"), two.GetComponent<AllKinds>()!.target);
        // Both created entries precede the first enabled one, so a component can rely on the whole
        // copy existing when it is enabled.
        Assert.Equal(new[] { "barrel.created", "cart-lid.created", "barrel.enabled", "cart-lid.enabled" },
            LevelFixture.Journal(w).Take(4));
        // Two copies give two roots; the template adds none of its own.
        Assert.Equal(2, w.Roots.Count);
    }

    [Fact]
    public void A_template_cycle_a_faulty_template_and_a_missing_one_are_faults_of_the_scene()
    {
        using World w = LevelFixture.NewWorld(LevelFixture.Faulty);
        const string json = """
        {
          "objects": [
            { "name": "Loop", "template": "CycleA" },
            { "name": "Bad", "template": "BadField", "overrides": [{ "path": "X", "type": "Pinger" }] },
            { "name": "Again", "template": "BadField" },
            { "name": "Gone", "template": "Vanished" },
            { "name": "Escape", "template": "../scenes/good" }
          ]
        }
        """;
        SceneLoadResult r = SceneFile.LoadText(w, "scenes/t.json", json);
        // Compared in order, innermost file first. The cycle is reported in CycleB, where the loop
        // closes, then passes up through CycleA to the scene. BadField's own fault appears once
        // although two entries use it, and the override on "X" adds none.
        Assert.Equal(new[]
        {
            "templates/CycleB.json: CycleB/A: template: template cycle: CycleA -> CycleB -> CycleA",
            "templates/CycleA.json: CycleA/B: template: template 'CycleB' has faults",
            "scenes/t.json: Loop: template: template 'CycleA' has faults",
            "templates/BadField.json: BadField: AllKinds.speeed: unknown field of AllKinds",
            "scenes/t.json: Bad: template: template 'BadField' has faults",
            "scenes/t.json: Again: template: template 'BadField' has faults",
            "scenes/t.json: Gone: template: no template 'Vanished' (templates/Vanished.json not found)",
            "scenes/t.json: Escape: template: \"../scenes/good\" is not a valid template name (" + AssetLibrary.NameRule + ")",
        }, r.Faults);
        Assert.Empty(w.Roots);
    }

    /// <summary>
    /// The second request must give null again without a second log line, hence one error after two
    /// calls.
    /// </summary>
    [Fact]
    public void A_faulty_template_asked_for_by_code_logs_its_faults_and_gives_nothing()
    {
        using World w = LevelFixture.NewWorld(LevelFixture.Faulty);
        Assert.Null(w.Assets.Get<ObjectTemplate>("BadField"));
        Assert.Null(w.Assets.Get<ObjectTemplate>("BadField"));
        Assert.Equal(new[] { "templates/BadField.json: BadField: AllKinds.speeed: unknown field of AllKinds" }, LevelFixture.Errors(w));
        Assert.Equal(LevelFixture.Errors(w), w.Assets.Templates.FaultsOf("BadField"));
    }

    [Fact]
    public void Template_paths_start_at_the_root()
    {
        // "" and "." are the root; the root's own name may lead a path.
        string dir = Path.Combine(Path.GetTempPath(), "gloam-tpl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        // The world is opened inside the try, so it is disposed before the finally deletes the
        // directory it was given.
        try
        {
            File.WriteAllText(Path.Combine(dir, "templates", "Rig.json"), """
            { "name": "Rig",
              "components": [{ "type": "AllKinds", "settings": { "target": "", "waypoints": [".", "Arm", "Rig/Arm/Hand", "./Arm"] } }],
              "children": [{ "name": "Arm", "children": [{ "name": "Hand" }] }] }
            """);
            using World w = LevelFixture.NewWorld(dir);
            ObjectTemplate rig = w.Assets.Get<ObjectTemplate>("Rig")!;
            AllKinds k = rig.Root.GetComponent<AllKinds>()!;
            SceneObject arm = rig.Root.FindChild("Arm")!;
            Assert.Same(rig.Root, k.target);
            // In order: "." is the root, "Arm" its child, "Rig/Arm/Hand" drops the leading root
            // name and ends at Hand, and "./Arm" is Arm again.
            Assert.Equal(new[] { rig.Root, arm, arm.FindChild("Hand")!, arm }, k.waypoints);
        }
        finally { Directory.Delete(dir, true); }
    }
}
