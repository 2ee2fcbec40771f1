/*
 * Checks how JSON settings become typed component fields, and how wrong ones are reported. The
 * AllKinds component carries a field for each kind of value under test, and scenes holding it are
 * loaded through SceneFile.LoadText or the shorter LevelFixture.Read. The good cases compare
 * fields with expected values after asserting that there are no faults. The bad cases compare
 * whole fault texts or their beginnings, so the wording, the object path and the order of faults
 * are all part of what is fixed here.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

public class ValueBindingTests
{
    [Fact]
    public void Every_value_kind_reaches_its_field_and_unset_fields_keep_their_defaults()
    {
        using World w = LevelFixture.NewWorld();
        // Thing comes first but refers to Later and Deep further down, so the load must create the
        // objects before it resolves references. Plain sets nothing and serves as the check on
        // defaults.
        const string json = """
        {
          "objects": [
            { "name": "Thing", "components": [{ "type": "AllKinds", "settings": {
                "flag": true, "count": -3, "big": 9007199254740993, "speed": 2, "precise": 0.125, "label": "über",
                "mode": "Run", "senses": "Sight, Smell",
                "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
                "tint": [1, 0.5, 0], "tint32": "#10203040", "mask": [0, 13], "maybe": 4,
                "numbers": [1, 2, 3], "words": ["a", "b"],
                "target": "Later/Deep", "waypoints": ["Later", "Later/Deep", "Thing"],
                "pinger": "Later/Deep", "anyComponent": { "path": "Later", "type": "LoudPinger" },
                "clip": "shot", "prefab": "Barrel",
                "range": { "min": 1, "max": 2.5 },
                "wave": { "count": 4, "spawnPoint": "Later" },
                "waves": [{ "count": 1 }, { "count": 2, "spawnPoint": "Later/Deep" }]
            } }] },
            { "name": "Plain", "components": [{ "type": "AllKinds" }] },
            { "name": "Later", "components": [{ "type": "Pinger" }, { "type": "LoudPinger" }],
              "children": [{ "name": "Deep", "components": [{ "type": "Pinger" }] }] }
          ]
        }
        """;
        SceneLoadResult result = SceneFile.LoadText(w, "scenes/kinds.json", json);
        Assert.Equal(Array.Empty<string>(), result.Faults);

        AllKinds k = w.Find("Thing")!.GetComponent<AllKinds>()!;
        SceneObject later = w.Find("Later")!, deep = w.Find("Deep")!;
        Assert.True(k.flag);
        Assert.Equal(-3, k.count);
        // This is 2^53 + 1, which a double cannot hold. Reading it through a double would give
        // 9007199254740992 and fail here.
        Assert.Equal(9007199254740993L, k.big);
        Assert.Equal(2f, k.speed);
        Assert.Equal(0.125, k.precise);
        Assert.Equal("über", k.label);
        Assert.Equal(Mode.Run, k.mode);
        Assert.Equal(Senses.Sight | Senses.Smell, k.senses);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 2, 3), k.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.v4);
        // Compared by the angle between the two rotations, because rounding can differ and a
        // quaternion and its negation are the same turn.
        Assert.True(Maths.Angle(Maths.Euler(0, 90, 0), k.turn) < 0.01f);
        Assert.Equal(new Color(1, 0.5f, 0), k.tint);
        // The digits are read as red, green, blue, alpha, so the last pair, 0x40, is the alpha.
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0x40), k.tint32);
        // A list holds layer numbers, not bits: [0, 13] sets bits 0 and 13, which is 1 + 8192 =
        // 8193.
        Assert.Equal(new LayerMask((1u << 0) | (1u << 13)), k.mask);
        Assert.Equal(4, k.maybe);
        Assert.Equal(new[] { 1, 2, 3 }, k.numbers);
        Assert.Equal(new[] { "a", "b" }, k.words);
        Assert.Same(deep, k.target);
        Assert.Equal(new[] { later, deep, w.Find("Thing") }, k.waypoints);
        Assert.Same(deep.GetComponent<Pinger>(), k.pinger);
        // Later carries both a Pinger and a LoudPinger, so the "type" beside the path decides
        // which one is bound.
        Assert.Same(later.GetComponent<LoudPinger>(), k.anyComponent);
        Assert.Equal("shot", k.clip!.Name);
        Assert.Equal("Barrel", k.prefab!.Name);
        Assert.Equal(new Vector2(1, 2.5f), new Vector2(k.range.min, k.range.max));
        Assert.Equal(4, k.wave!.count);
        Assert.Same(later, k.wave.spawnPoint);
        Assert.Equal(2, k.waves.Count);
        // The first wave gives no spawnPoint, and must not pick up the one from its neighbour in
        // the list.
        Assert.Null(k.waves[0].spawnPoint);
        Assert.Same(deep, k.waves[1].spawnPoint);

        AllKinds plain = w.Find("Plain")!.GetComponent<AllKinds>()!;
        // Defaults are taken from a new AllKinds rather than written out, so changing an initial
        // value there does not break this comparison. The numbers array below is the exception,
        // with its 9 spelled out.
        var fresh = new AllKinds();
        Assert.Equal((fresh.count, fresh.speed, fresh.label, fresh.mode, fresh.mask, fresh.tint), (plain.count, plain.speed, plain.label, plain.mode, plain.mask, plain.tint));
        Assert.Equal(new[] { 9 }, plain.numbers);
        Assert.Null(plain.target);
    }

    [Fact]
    public void Other_spellings_of_a_value_are_read_the_same()
    {
        // Loads a scene with one AllKinds holding the given settings and returns that component.
        // The check for faults comes first, so a refused spelling fails with its message instead
        // of as a wrong field value or a missing root.
        AllKinds Read(string settings)
        {
            SceneLoadResult r = LevelFixture.Read(LevelFixture.OneComponent("AllKinds", settings));
            Assert.Equal(Array.Empty<string>(), r.Faults);
            return r.Roots[0].GetComponent<AllKinds>()!;
        }

        // The number is above int.MaxValue, 2147483647, so it must be read as unsigned. It equals
        // 0xffd02c01, the mask spelled in hexadecimal on the next line.
        Assert.Equal(new LayerMask(4291832833u), Read("\"mask\": 4291832833").mask);
        Assert.Equal(new LayerMask(0xffd02c01u), Read("\"mask\": \"0xffd02c01\"").mask);
        // In two's complement -1 has all 32 bits set, which is every layer.
        Assert.Equal(LayerMask.Everything, Read("\"mask\": -1").mask);
        // The alpha pair 0x80 is 128, so it becomes 128 / 255 on the 0–1 scale.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), Read("\"tint\": \"#ff000080\"").tint);
        // Alpha may be left out, and is then fully opaque.
        Assert.Equal(new Color32(1, 2, 3, 255), Read("\"tint32\": [1, 2, 3]").tint32);
        // A decimal point alone is no fault as long as the value is whole; 1.5 is refused for the
        // same field in the cases below.
        Assert.Equal(2, Read("\"count\": 2.0").count);
        Assert.Equal(Mode.Run, Read("\"mode\": 2").mode);
        // Enum names match without regard to case. Field names do not: "Speed" is an unknown field
        // in the cases below.
        Assert.Equal(Mode.Run, Read("\"mode\": \"run\"").mode);
        Assert.Equal(Senses.Sight | Senses.Hearing, Read("\"senses\": \"sight, Hearing\"").senses);
        Assert.Null(Read("\"target\": null, \"clip\": null").target);
        Assert.Null(Read("\"maybe\": null").maybe);
    }

    /// <summary>
    /// Each row pairs a settings fragment with the fault expected after the file and object prefix.
    /// A fault inside a list carries its index, as in numbers[1], and one inside a nested value
    /// carries the dotted path, as in range.min. Attribute arguments must be compile-time
    /// constants, so NameRule has to stay a const for these rows to build. Some rows sit just past
    /// a limit: layer 32 when 31 is the last, byte 300 when 255 is, or three Euler angles given as
    /// four numbers.
    /// </summary>
    [Theory]
    [InlineData("\"count\": 1.5", "AllKinds.count: expected an integer, got 1.5")]
    [InlineData("\"count\": 3000000000", "AllKinds.count: expected an integer, got 3000000000")]
    [InlineData("\"speed\": \"fast\"", "AllKinds.speed: expected a number, got \"fast\"")]
    [InlineData("\"flag\": 1", "AllKinds.flag: expected true or false, got 1")]
    [InlineData("\"label\": 7", "AllKinds.label: expected a string, got 7")]
    [InlineData("\"mode\": \"Fly\"", "AllKinds.mode: expected one of Idle, Walk, Run (or its number), got \"Fly\"")]
    [InlineData("\"mode\": 7", "AllKinds.mode: expected one of Idle, Walk, Run (or its number), got 7")]
    [InlineData("\"v3\": [1, 2]", "AllKinds.v3: expected [x, y, z], got an array of 2")]
    [InlineData("\"turn\": [0, 0, 0, 1]", "AllKinds.turn: expected Euler degrees [x, y, z], got an array of 4")]
    [InlineData("\"tint\": [255, 0, 0]", "AllKinds.tint: expected a colour [r, g, b] or [r, g, b, a] in 0–1, or \"#RRGGBB\" / \"#RRGGBBAA\", got an array of 3")]
    [InlineData("\"tint\": \"#ff00\"", "AllKinds.tint: expected a colour [r, g, b] or [r, g, b, a] in 0–1, or \"#RRGGBB\" / \"#RRGGBBAA\", got \"#ff00\"")]
    [InlineData("\"tint32\": [0, 0, 300]", "AllKinds.tint32: expected a colour [r, g, b] or [r, g, b, a] of bytes 0–255, or \"#RRGGBB\" / \"#RRGGBBAA\", got an array of 3")]
    [InlineData("\"mask\": [32]", "AllKinds.mask: expected a layer mask (a 32-bit number, \"0x...\" or a list of layers 0–31), got an array of 1")]
    [InlineData("\"mask\": \"ffd\"", "AllKinds.mask: expected a layer mask (a 32-bit number, \"0x...\" or a list of layers 0–31), got \"ffd\"")]
    [InlineData("\"numbers\": [1, \"two\"]", "AllKinds.numbers[1]: expected an integer, got \"two\"")]
    [InlineData("\"words\": \"a\"", "AllKinds.words: expected an array of string, got \"a\"")]
    [InlineData("\"speeed\": 1", "AllKinds.speeed: unknown field of AllKinds")]
    [InlineData("\"Speed\": 1", "AllKinds.Speed: unknown field of AllKinds")]
    [InlineData("\"fixedValue\": 3", "AllKinds.fixedValue: is read-only and cannot be set from level data")]
    [InlineData("\"count\": 1, \"count\": 2", "AllKinds.count: given twice")]
    [InlineData("\"clip\": \"missing\"", "AllKinds.clip: no Clip named 'missing'")]
    [InlineData("\"clip\": \"../secret\"", "AllKinds.clip: \"../secret\" is not a valid asset name (" + Gloam.Engine.Data.AssetLibrary.NameRule + ")")]
    [InlineData("\"clip\": \".\"", "AllKinds.clip: \".\" is not a valid asset name (" + Gloam.Engine.Data.AssetLibrary.NameRule + ")")]
    [InlineData("\"prefab\": \"Nope\"", "AllKinds.prefab: no template 'Nope' (templates/Nope.json not found)")]
    [InlineData("\"target\": \"Nowhere\"", "AllKinds.target: no object at 'Nowhere'")]
    [InlineData("\"target\": 3", "AllKinds.target: expected an object path, got 3")]
    [InlineData("\"waypoints\": [\"Thing\", \"Thing/Missing\"]", "AllKinds.waypoints[1]: no object at 'Thing/Missing'")]
    [InlineData("\"pinger\": \"Thing\"", "AllKinds.pinger: no Pinger on 'Thing'")]
    [InlineData("\"pinger\": {\"path\": \"Thing\", \"type\": \"Moments\"}", "AllKinds.pinger.type: Moments is not a Pinger")]
    [InlineData("\"pinger\": {\"path\": \"Thing\", \"type\": \"Unlisted\"}", "AllKinds.pinger.type: unknown component type 'Unlisted'")]
    [InlineData("\"range\": {\"min\": \"a\"}", "AllKinds.range.min: expected a number, got \"a\"")]
    [InlineData("\"range\": {\"anchor\": \"Thing\"}", "AllKinds.range.anchor: references cannot be stored inside a struct value; use a class")]
    [InlineData("\"wave\": {\"cnt\": 1}", "AllKinds.wave.cnt: unknown field of Wave")]
    [InlineData("\"onUse\": {}", "AllKinds.onUse: expected an array of calls, got an object")]
    public void A_wrong_value_is_one_fault_naming_file_object_and_field(string settings, string fault)
    {
        SceneLoadResult r = LevelFixture.Read(LevelFixture.OneComponent("AllKinds", settings));
        Assert.False(r.Ok);
        // The whole list is compared, so a wrong value must not cause a second, follow-on fault.
        Assert.Equal(new[] { "scenes/test.json: Thing: " + fault }, r.Faults);
        // One bad field refuses the whole load: Thing itself does not arrive without its setting.
        Assert.Empty(r.Roots);
    }

    /// <summary>
    /// These faults lie outside component settings, and the part after the file name says where.
    /// "(file)" stands for the text as a whole and for entries without a usable name, which are
    /// then known by index, as in objects[0]. "(scene)" stands for the top-level keys. A named
    /// object is given by its path, such as A/B for a child.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "scenes/test.json: (file): json: expected a scene {\"render\": ..., \"objects\": [...]}, got an array of 2")]
    [InlineData("{\"objects\": [", "scenes/test.json: (file): json: not valid JSON at line 1")]
    [InlineData("{\"object\": []}", "scenes/test.json: (scene): object: unknown key (known: render, objects)")]
    [InlineData("{\"render\": {\"fogDensity\": \"thick\"}}", "scenes/test.json: (scene): render.fogDensity: expected a number, got \"thick\"")]
    [InlineData("{\"objects\": {}}", "scenes/test.json: (scene): objects: expected an array of object entries, got an object")]
    [InlineData("{\"objects\": [{\"tag\": \"x\"}]}", "scenes/test.json: (file): objects[0]: an object entry needs a \"name\"")]
    [InlineData("{\"objects\": [{\"name\": \"a/b\"}]}", "scenes/test.json: (file): objects[0].name: expected a name of 1 to 200 characters without '/', control characters or spaces at either end, got \"a/b\"")]
    [InlineData("{\"objects\": [{\"name\": \" \"}]}", "scenes/test.json: (file): objects[0].name: expected a name of 1 to 200 characters without '/', control characters or spaces at either end, got \" \"")]
    [InlineData("{\"objects\": [{\"name\": \"Lamp \"}]}", "scenes/test.json: (file): objects[0].name: expected a name of 1 to 200 characters without '/', control characters or spaces at either end, got \"Lamp \"")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"positon\": [0, 0, 0]}]}", "scenes/test.json: A: positon: unknown key (known: name, tag, layer, active, position, rotation, scale, template, persistent, components, overrides, children)")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"layer\": 32}]}", "scenes/test.json: A: layer: expected a layer number 0–31, got 32")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"scale\": [1, \"x\", 1]}]}", "scenes/test.json: A: scale: expected [x, y, z], got an array of 3")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"children\": [{\"name\": \"B\", \"persistent\": true}]}]}", "scenes/test.json: A/B: persistent: only a top-level object of a scene can be kept across loads")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Phantom\"}]}]}", "scenes/test.json: A: components[0].type: unknown component type 'Phantom'")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Unlisted\"}]}]}", "scenes/test.json: A: components[0].type: unknown component type 'Unlisted'")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Pinger\", \"enabled\": \"no\"}]}]}", "scenes/test.json: A: Pinger.enabled: expected true or false, got \"no\"")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"overrides\": []}]}", "scenes/test.json: A: overrides: overrides apply to an object made from a template")]
    public void Faults_in_the_file_and_its_object_entries_are_reported(string json, string fault)
    {
        SceneLoadResult r = LevelFixture.Read(json);
        // Checked before the text, so that indexing the first fault is sound and extra faults fail
        // the test.
        Assert.Single(r.Faults);
        // Only the beginning is compared, which lets a message go on with further detail, for
        // example about what the JSON reader found.
        Assert.StartsWith(fault, r.Faults[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Loading must go on past a fault instead of stopping at the first. The walk takes an object's
    /// own settings, then its children, so both of Door's value faults come before Knob's. "target"
    /// stands between "count" and "speeed" in the JSON, yet its fault moves to the end. It is still
    /// reported although Gate, the object it leads through, has already failed on its template.
    /// </summary>
    [Fact]
    public void Every_fault_of_a_file_is_reported_at_once_in_file_order()
    {
        const string json = """
        {
          "objects": [
            { "name": "Gate", "template": "NoSuchTemplate" },
            { "name": "Door", "components": [{ "type": "AllKinds", "settings": { "count": "two", "target": "Gate/Hinge", "speeed": 1 } }],
              "children": [{ "name": "Knob", "layer": -1, "components": [{ "type": "Phantom" }] }] }
          ]
        }
        """;
        SceneLoadResult r = LevelFixture.Read(json);
        Assert.Equal(new[]
        {
            "scenes/test.json: Gate: template: no template 'NoSuchTemplate' (templates/NoSuchTemplate.json not found)",
            "scenes/test.json: Door: AllKinds.count: expected an integer, got \"two\"",
            "scenes/test.json: Door: AllKinds.speeed: unknown field of AllKinds",
            "scenes/test.json: Door/Knob: layer: expected a layer number 0–31, got -1",
            "scenes/test.json: Door/Knob: components[0].type: unknown component type 'Phantom'",
            // References resolve after every object exists, so their faults come last.
            "scenes/test.json: Door: AllKinds.target: no object at 'Gate/Hinge'",
        }, r.Faults);
    }
}
