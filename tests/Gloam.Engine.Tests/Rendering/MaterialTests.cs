/*
 * Checks how materials are shared, copied, defaulted and parsed, and how the asset library loads
 * them along with meshes and sprites. The first tests work on materials in memory: a renderer
 * keeps the shared one until its Material property is read, then owns a copy. The middle ones pass
 * JSON straight to Material.FromJson, which returns either a material or null with a message. The
 * last writes real files to a temporary folder, registers the loaders and reads the files back
 * through a world, whose log receives the faults.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderer_writes_to_its_own_copy_and_leaves_the_shared_material_alone()
    {
        using var w = new World(1);
        var rust = new Material("Rust");
        rust.SetColor(Material.ColorProperty, new Color(0.6f, 0.3f, 0.1f));
        rust.SetFloat("_Metallic", 0.2f);
        MeshRenderer a = w.CreateObject("A").AddComponent<MeshRenderer>();
        MeshRenderer b = w.CreateObject("B").AddComponent<MeshRenderer>();
        a.material = rust;
        b.material = rust;

        Assert.Same(rust, a.SharedMaterial);
        // Reading a.Material makes the copy before SetColor runs, so red lands on the copy and
        // rust keeps its colour. From then on SharedMaterial returns that copy too, while b still
        // points at rust.
        a.Material.SetColor(Material.ColorProperty, Color.Red);
        Assert.NotSame(rust, a.Material);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(0.2f, a.Material.GetFloat("_Metallic"));
        Assert.Equal("Rust (Instance)", a.Material.Name);
        Assert.Equal(new Color(0.6f, 0.3f, 0.1f), rust.Color);
        Assert.Same(rust, b.SharedMaterial);

        // The copy is made once; a copy of the object makes its own on its own first write.
        Material own = a.Material;
        Assert.Same(own, a.Material);
        // The clone starts out sharing a's private copy. Reading c.Material then gives it a copy
        // of its own, so blue goes there and own stays red.
        MeshRenderer c = w.Instantiate(a.Host).GetComponent<MeshRenderer>()!;
        Assert.Same(own, c.SharedMaterial);
        c.Material.SetColor(Material.ColorProperty, Color.Blue);
        Assert.Equal(Color.Red, own.Color);

        // Setting the shared material again drops the private copy.
        a.SharedMaterial = rust;
        Assert.False(a.HasOwnMaterial);
        a.color = new Color(0.5f, 1f, 1f);
        // The drawn colour is the renderer's colour times the material's, channel by channel: red
        // is 0.5 × 0.6 = 0.3, while green and blue are multiplied by 1 and stay 0.3 and 0.1.
        Assert.Equal(new Color(0.3f, 0.3f, 0.1f), a.DrawColor);
    }

    [Fact]
    public void Properties_read_as_white_or_zero_when_missing_and_tint_stands_in_for_the_base_colour()
    {
        var m = new Material("Glow", "Particles/Additive");
        Assert.False(m.HasProperty("_Color"));
        Assert.Equal(Color.White, m.GetColor("_Color"));
        Assert.Equal(0f, m.GetFloat("_Glossiness"));
        Assert.Equal(Color.Black, m.Emission);
        m.SetColor(Material.TintProperty, Color.Green);
        // This material has no _Color, so BaseColor falls back to the tint instead of the white
        // that GetColor gives for a missing property.
        Assert.Equal(Color.Green, m.BaseColor);
        Assert.True(m.IsUnlit);
        Assert.False(new Material().IsUnlit);
        // A blank shader name counts as none given and becomes Standard.
        Assert.Equal("Standard", new Material("x", " ").Shader);
    }

    [Fact]
    public void A_material_file_gives_its_shader_colours_and_numbers()
    {
        Material? m = Material.FromJson("Rust", """
            { "shader": "Unlit/Color", "colors": { "_Color": [0.6, 0.3, 0.1], "_EmissionColor": "#ff000080" }, "floats": { "_Metallic": 1 } }
            """, out string? error);
        Assert.Null(error);
        Assert.NotNull(m);
        Assert.Equal("Unlit/Color", m.Shader);
        Assert.Equal(new Color(0.6f, 0.3f, 0.1f), m.Color);
        // The colour string carries alpha in its last two digits: hex 80 is 128, so alpha is
        // 128/255, about 0.502.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), m.Emission);
        Assert.Equal(1f, m.GetFloat("_Metallic"));
    }

    [Fact]
    public void A_material_file_gives_its_texture_with_repeat_and_tint_and_copies_keep_them()
    {
        Material? m = Material.FromJson("Floor", """{ "texture": "concrete", "textureScale": 0.5, "textureTint": "#ccbbaa" }""", out string? error);
        Assert.Null(error);
        Material copy = m!.Clone();
        // The tint's hex pairs cc, bb and aa are 204, 187 and 170, which over 255 give 0.8, 0.7333
        // and 0.6667. The clone is checked rather than the parsed material, so a field lost in
        // either parsing or copying fails here.
        Assert.Equal(("concrete", 0.5f, new Color(0.8f, 0.733333f, 0.666667f)), (copy.Texture, copy.TextureScale, copy.TextureTint), new TextureComparer());
        Material plain = Material.FromJson("Plain", "{}", out _)!;
        Assert.Null(plain.Texture);
        Assert.Equal((1f, Color.White), (plain.TextureScale, plain.TextureTint));
    }

    /// <summary>
    /// Texture name and scale must match exactly, but red, green and blue may differ by less than
    /// 0.001, because the expected values are rounded decimals. Alpha is not compared.
    /// </summary>
    private sealed class TextureComparer : IEqualityComparer<(string?, float, Color)>
    {
        public bool Equals((string?, float, Color) x, (string?, float, Color) y) =>
            x.Item1 == y.Item1 && x.Item2 == y.Item2 && MathF.Abs(x.Item3.r - y.Item3.r) < 1e-3f && MathF.Abs(x.Item3.g - y.Item3.g) < 1e-3f && MathF.Abs(x.Item3.b - y.Item3.b) < 1e-3f;

        /// <summary>
        /// Two tuples can be equal here with slightly different colours, so a hash built from the
        /// colours could break the rule that equal values hash alike. A constant keeps it.
        /// </summary>
        public int GetHashCode((string?, float, Color) obj) => 0;
    }

    /// <summary>
    /// Each row pairs a bad file with its exact message, which leads with the path of the offending
    /// key where there is one. The rows also fix the limits: texture names are case-sensitive, and
    /// a scale of 0 or 65 is refused while the message allows 64.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "expected an object at the top level")]
    [InlineData("{ \"shader\": 3 }", "shader: expected a string, got 3")]
    [InlineData("{ \"colors\": { \"_Color\": [1, 0] } }", "colors._Color: expected [r, g, b(, a)] or \"#RRGGBB(AA)\", got an array")]
    [InlineData("{ \"colors\": { \"_Color\": \"red\" } }", "colors._Color: expected [r, g, b(, a)] or \"#RRGGBB(AA)\", got \"red\"")]
    [InlineData("{ \"floats\": { \"_Metallic\": true } }", "floats._Metallic: expected a number, got true")]
    [InlineData("{ \"colour\": {} }", "unknown key 'colour' (expected shader, colors, floats, texture, textureScale, textureTint)")]
    [InlineData("{ \"texture\": \"marble\" }", "texture: expected one of concrete, rust, wood, flesh, water, got \"marble\"")]
    [InlineData("{ \"texture\": \"Wood\" }", "texture: expected one of concrete, rust, wood, flesh, water, got \"Wood\"")]
    [InlineData("{ \"textureScale\": 0 }", "textureScale: expected a number above 0 and at most 64, got 0")]
    [InlineData("{ \"textureScale\": 65 }", "textureScale: expected a number above 0 and at most 64, got 65")]
    [InlineData("{ \"textureTint\": [1, 1] }", "textureTint: expected [r, g, b(, a)] or \"#RRGGBB(AA)\", got an array")]
    public void A_malformed_material_file_is_refused_with_the_reason(string json, string error)
    {
        // A bad file is reported through the null result and the out message, not by an exception.
        Assert.Null(Material.FromJson("Bad", json, out string? message));
        Assert.Equal(error, message);
    }

    [Fact]
    public void The_content_loaders_read_materials_meshes_and_sprites_and_report_bad_files_once()
    {
        // The random suffix keeps runs that overlap from sharing a folder.
        string root = Path.Combine(Path.GetTempPath(), "gloam-render-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "materials"));
            Directory.CreateDirectory(Path.Combine(root, "meshes"));
            Directory.CreateDirectory(Path.Combine(root, "sprites"));
            File.WriteAllText(Path.Combine(root, "materials", "Rust.json"), "{ \"colors\": { \"_Color\": \"#996633\" } }");
            File.WriteAllText(Path.Combine(root, "materials", "Broken.json"), "{ \"shader\": ");
            File.WriteAllText(Path.Combine(root, "meshes", "Lamp.json"), "{ \"parts\": [ { \"shape\": \"cylinder\", \"scale\": [0.1, 1, 0.1] }, { \"shape\": \"Sphere\", \"position\": [0, 1, 0] } ] }");
            // The array stops after the header and holds no pixel data, so the 16 by 8 size
            // asserted below has to come from the header alone.
            File.WriteAllBytes(Path.Combine(root, "sprites", "Dot.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 16, 0, 0, 0, 8, 8, 6, 0, 0, 0]);
            File.WriteAllText(Path.Combine(root, "sprites", "Fake.png"), "not an image at all, really");

            using var w = new World(1);
            w.Assets = new AssetLibrary(root);
            // The library must know these loaders before the first Get below asks for a material,
            // mesh or sprite.
            RenderAssets.Register(w.Assets);

            Assert.Equal((Color)new Color32(0x99, 0x66, 0x33), w.Assets.Get<Material>("Rust")!.Color);
            Mesh lamp = w.Assets.Get<Mesh>("Lamp")!;
            // The file spells one shape in lower case and the other with a capital; both are
            // accepted, and the parts keep the file's order.
            Assert.Equal([PrimitiveMesh.Cylinder, PrimitiveMesh.Sphere], lamp.Parts.Select(p => p.Shape));
            Sprite dot = w.Assets.Get<Sprite>("Dot")!;
            Assert.Equal((16, 8), (dot.Width, dot.Height));

            // A missing asset, or a name that climbs out of its folder, gives null without a
            // warning. The count of 0 must be taken before the broken files are asked for.
            Assert.Null(w.Assets.Get<Material>("Missing"));
            Assert.Null(w.Assets.Get<Material>("../escape"));
            Assert.Equal(0, w.Log.Count(LogLevel.Warning));

            Assert.Null(w.Assets.Get<Material>("Broken"));
            // Asking for the broken file again gives null but logs nothing more, so the total is
            // two warnings: one for Broken and one for Fake.
            Assert.Null(w.Assets.Get<Material>("Broken"));
            Assert.Null(w.Assets.Get<Sprite>("Fake"));
            Assert.Equal(2, w.Log.Count(LogLevel.Warning));
            Assert.StartsWith("materials/Broken.json: not valid JSON", w.Log.Lines[0].Text);
            Assert.Equal("sprites/Fake.png: not a PNG image", w.Log.Lines[1].Text);
        }
        finally
        {
            // Runs even when an assertion fails, so the folder is not left behind. The world is
            // already disposed by then, as it was declared inside the try block.
            Directory.Delete(root, recursive: true);
        }
    }
}
