/*
 * Checks how quality levels are read from a file and how the colour grade changes a colour. The
 * first test writes three levels to a temporary folder, reads them back and compares each as a
 * tuple; the second calls RenderSettings.Grade directly with one setting or two changed at a time.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.Tests.Platform;

namespace Gloam.Engine.Tests.Rendering;

public class QualityLevelTests
{
    [Fact]
    public void A_level_reads_its_multisampling_effects_and_shadow_size_and_leaves_absent_ones_at_their_defaults()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("quality.json"), """
            { "default": 0, "levels": [
              { "name": "Film", "antiAliasing": 2, "vignette": false, "filmGrain": false, "colorGrade": false, "damageEffect": false, "shadowResolution": 9000 },
              { "name": "Plain" },
              { "name": "Tiny", "antiAliasing": 0, "shadowResolution": 16 } ] }
            """);
        var faults = new List<string>();
        IReadOnlyList<QualityLevel> levels = QualitySettings.Read(folder.File("quality.json"), faults).Levels;
        // Numbers out of range are adjusted without being reported as faults: a shadow size of
        // 9000 comes back as 4096 and 16 as 256.
        Assert.Empty(faults);
        // The window multisamples four times or not at all, whatever count is asked for.
        Assert.Equal((4, false, false, false, false, 4096), Shape(levels[0]));
        Assert.Equal((0, true, true, true, true, 1024), Shape(levels[1]));
        Assert.Equal((0, true, true, true, true, 256), Shape(levels[2]));
    }

    /// <summary>
    /// Compares red, green and blue to four decimals and leaves alpha out.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
    }

    private static (int, bool, bool, bool, bool, int) Shape(QualityLevel l) =>
        (l.AntiAliasing, l.Vignette, l.FilmGrain, l.ColorGrade, l.DamageEffect, l.ShadowResolution);

    [Fact]
    public void The_colour_grade_is_the_identity_by_default_and_greys_shifts_and_lifts_when_asked()
    {
        var c = new Color(0.7f, 0.3f, 0.1f);
        Near(c, new RenderSettings().Grade(c));

        Color grey = new RenderSettings { gradeSaturation = 0f }.Grade(c);
        Assert.Equal(grey.r, grey.g, 4);
        Assert.Equal(grey.g, grey.b, 4);

        Color graded = new RenderSettings { gradeTint = new Color(1f, 0.5f, 1f), gradeLift = new Color(0f, 0f, 0.2f) }.Grade(c);
        // Tint multiplies and lift adds: green is 0.3 × 0.5 = 0.15 and blue is 0.1 × 1 + 0.2 =
        // 0.3.
        Near(new Color(0.7f, 0.15f, 0.3f), graded);

        // Contrast turns about middle grey and stays within the picture's range.
        Color hard = new RenderSettings { gradeContrast = 4f }.Grade(c);
        // With 0.5 as the middle, red becomes 0.5 + 4 × 0.2 = 1.3 and is cut to 1; green becomes
        // -0.3 and blue -1.1, both raised to 0.
        Near(new Color(1f, 0f, 0f), hard);
    }
}
