using Gloam.Desktop.Rendering;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Tests.Rendering;

public class ProceduralTexturesTests
{
    [Fact]
    public void Every_material_kind_has_a_texture_that_tiles_and_keeps_the_surface_about_as_bright()
    {
        Assert.Equal(Material.TextureKinds, ProceduralTextures.Kinds);
        const int n = ProceduralTextures.Size;
        for (int kind = 0; kind < ProceduralTextures.Kinds.Length; kind++)
        {
            byte[] t = ProceduralTextures.Make(kind);
            string name = ProceduralTextures.Kinds[kind];
            // Texels are multipliers with 1 at 127.5: on average a textured surface is neither much darker nor brighter.
            double mean = t.Where((_, i) => i % 4 != 3).Average(b => b / 127.5);
            Assert.InRange(mean, 0.75, 1.3);
            Assert.True(t.Where((_, i) => i % 4 == 0).Distinct().Count() > 8, $"{name} is flat");
            // Across the wrap the texels step no more than they do inside the texture.
            double inside = 0, across = 0;
            for (int y = 0; y < n; y++)
            {
                inside += Math.Abs(t[(y * n + 1) * 4] - t[(y * n) * 4]);
                across += Math.Abs(t[(y * n) * 4] - t[(y * n + n - 1) * 4]);
            }
            Assert.True(across <= inside * 2 + n, $"{name} shows a seam: {across} across the edge, {inside} inside");
        }
    }
}
