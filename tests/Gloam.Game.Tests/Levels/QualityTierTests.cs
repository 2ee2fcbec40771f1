/*
 * Checks the components that pick a quality level, resolution factor, frame rate or event from the
 * device's memory, and the reading of the quality file. The nested Tier builds a bare world with a
 * made-up device, and its Note method collects the names of the events fired. Most components act
 * a short time after starting, so tests attach listeners first, then run the world past the delay
 * and compare the level, text and events. The tables sit on both sides of each threshold.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Levels;

namespace Gloam.Game.Tests.Levels;

public sealed class QualityTierTests
{
    /// <summary>
    /// One world with a panel and a text on it. The device's values are set in the constructor,
    /// before a test can add a component that reads them.
    /// </summary>
    private sealed class Tier : IDisposable
    {
        public readonly World World = new(5);
        public readonly SceneObject Panel;
        public readonly UIText Text;
        public readonly List<string> Fired = new();

        public Tier(int memory, int shader = 50)
        {
            World.Log.WriteToConsole = false;
            World.GetOrAddModule<Device>().SystemMemoryMB = memory;
            World.GetOrAddModule<Device>().GraphicsShaderLevel = shader;
            // Level 3 is neither the SD level 6 nor the HIGH level 7, so finding 3 afterwards
            // means that no tier was chosen.
            Quality.Level = 3;
            Panel = World.CreateObject("Info");
            Text = World.CreateObject("Text", Panel).AddComponent<UIText>();
        }

        public QualitySettings Quality => World.GetOrAddModule<QualitySettings>();

        /// <summary>
        /// Records the name at each firing, so an event that fires twice appears twice in Fired and
        /// fails the comparison.
        /// </summary>
        public EventHook Note(EventHook hook, string name)
        {
            hook.AddListener(() => Fired.Add(name));
            return hook;
        }

        /// <summary>
        /// Runs whole frames of 0.02 seconds: 0.12 gives 6 steps. Rounding matters because a float
        /// quotient just under 6 would lose a step if it were merely cut off.
        /// </summary>
        public void Seconds(float s)
        {
            for (int i = 0; i < (int)MathF.Round(s / 0.02f); i++) World.Step(0.02f);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Below 3000 MB gives SD, and above 3700 MB gives HIGH if the shader level is at least 45. So
    /// 2999 is SD, 3000 to 3700 keep level 3, and 3840 with shader level 44 keeps it too.
    /// </summary>
    [Theory]
    [InlineData(2816, 50, 6, "OnSD", "2816mb, graphic SD")]
    [InlineData(2999, 50, 6, "OnSD", "2999mb, graphic SD")]
    [InlineData(3000, 50, 3, "", "")]
    [InlineData(3500, 50, 3, "", "")]
    [InlineData(3700, 50, 3, "", "")]
    [InlineData(3701, 45, 7, "OnHIGH", "3701mb, graphic HIGH")]
    [InlineData(3840, 45, 7, "OnHIGH", "3840mb, graphic HIGH")]
    [InlineData(3840, 44, 3, "", "")]
    public void QualityTarget_sorts_by_memory_and_shader_level(int memory, int shader, int level, string hook, string text)
    {
        using var t = new Tier(memory, shader);
        SceneObject host = t.World.CreateObject("Q");
        // The panel and text must be in place before the component starts, as it hides the panel
        // in its first step.
        host.SetActive(false);
        QualityTarget q = host.AddComponent<QualityTarget>();
        q.CanvasObject = t.Panel;
        q.restext = t.Text;
        host.SetActive(true);
        t.Note(q.OnSD, "OnSD");
        t.Note(q.OnHIGH, "OnHIGH");
        t.World.Step(0.02f);
        Assert.False(t.Panel.ActiveSelf);
        // The choice is made in this stretch, which also brings the panel back. The text is
        // switched off later, within the following 4 seconds.
        t.Seconds(0.12f);
        Assert.True(t.Panel.ActiveSelf);
        Assert.Equal(level, t.Quality.Level);
        Assert.Equal(hook.Length == 0 ? [] : new[] { hook }, t.Fired);
        Assert.Equal(text, t.Text.text);
        Assert.True(t.Text.Enabled);
        t.Seconds(4f);
        Assert.False(t.Text.Enabled);
    }

    [Theory]
    [InlineData(2816, 6, "OnSD")]
    [InlineData(3840, 3, "")]   // over 3700 but not over 5500: HIGH needs no shader test here, only memory
    [InlineData(5500, 3, "")]
    [InlineData(6144, 7, "OnHIGH")]
    public void RamSetQualitySettings_sorts_by_memory_alone_and_caps_at_60(int memory, int level, string hook)
    {
        // Shader level 20 would fail QualityTarget's test, so reaching HIGH at 6144 MB shows that
        // memory alone decides here.
        using var t = new Tier(memory, shader: 20);
        RamSetQualitySettings q = t.World.CreateObject("Q").AddComponent<RamSetQualitySettings>();
        t.Note(q.OnSD, "OnSD");
        t.Note(q.OnHIGH, "OnHIGH");
        t.World.Step(0.02f);
        // The frame rate cap is there after the first step, ahead of the check on the quality
        // level.
        Assert.Equal(60, t.Quality.TargetFrameRate);
        t.Seconds(0.12f);
        Assert.Equal(level, t.Quality.Level);
        Assert.Equal(hook.Length == 0 ? [] : new[] { hook }, t.Fired);
    }

    /// <summary>
    /// With 2048 MB a choice by memory would be SD, yet level 7 answers HIGH. Memory appears just
    /// in the text.
    /// </summary>
    [Theory]
    [InlineData(6, "OnSD", "2048mb, graphic SD")]
    [InlineData(7, "OnHIGH", "2048mb, graphic HIGH")]
    public void QualityEvents_answers_the_level_already_chosen_without_changing_it(int level, string hook, string text)
    {
        using var t = new Tier(2048);
        t.Quality.Level = level;
        QualityEvents q = t.World.CreateObject("Q").AddComponent<QualityEvents>();
        q.restext = t.Text;
        t.Note(q.OnSD, "OnSD");
        t.Note(q.OnHIGH, "OnHIGH");
        t.Seconds(0.2f);
        Assert.Equal([hook], t.Fired);
        Assert.Equal(text, t.Text.text);
        Assert.Equal(level, t.Quality.Level);
    }

    /// <summary>
    /// 1536 and 2047 fall in one band and 1024 in a lower one. 1500 lies between them and 2048
    /// above them, and both keep the factor 1.
    /// </summary>
    [Theory]
    [InlineData(1536, 0.24f, "1536mb, graphic level 1")]
    [InlineData(2047, 0.24f, "2047mb, graphic level 1")]
    [InlineData(1024, 0.22f, "1024mb, graphic level 2")]
    [InlineData(1500, 1f, "")]
    [InlineData(2048, 1f, "")]
    public void RamDPIQualitySettings_lowers_the_resolution_on_small_devices(int memory, float factor, string text)
    {
        using var t = new Tier(memory);
        RamDPIQualitySettings q = t.World.CreateObject("Q").AddComponent<RamDPIQualitySettings>();
        q.restext = t.Text;
        t.Seconds(0.4f);
        // After 0.4 seconds nothing has changed yet; the factor is set between here and 0.6
        // seconds.
        Assert.Equal(1f, t.Quality.DpiFactor);
        t.Seconds(0.2f);
        Assert.Equal(factor, t.Quality.DpiFactor);
        Assert.Equal(text, t.Text.text);
    }

    /// <summary>
    /// The band runs from 3000 to 4000 and includes both ends, so neither event fires at those
    /// values.
    /// </summary>
    [Theory]
    [InlineData(3500, "")]
    [InlineData(2048, "OnRAM1")]
    [InlineData(6144, "OnRAM2")]
    [InlineData(3000, "")]
    [InlineData(4000, "")]
    public void RamEvents_fire_strictly_outside_their_band(int memory, string hook)
    {
        using var t = new Tier(memory);
        RamEvents q = t.World.CreateObject("Q").AddComponent<RamEvents>();
        t.Note(q.OnRAM1, "OnRAM1");
        t.Note(q.OnRAM2, "OnRAM2");
        t.Seconds(0.6f);
        Assert.Equal(hook.Length == 0 ? [] : new[] { hook }, t.Fired);
    }

    [Theory]
    [InlineData(4001, true, false)]
    [InlineData(4000, false, false)]
    [InlineData(2999, false, true)]
    [InlineData(3000, false, false)]
    public void The_four_and_two_gigabyte_events_are_strict(int memory, bool four, bool two)
    {
        using var t = new Tier(memory);
        RamFourGBEvent f = t.World.CreateObject("F").AddComponent<RamFourGBEvent>();
        RamTwoGBEvent w = t.World.CreateObject("W").AddComponent<RamTwoGBEvent>();
        f.restext = t.Text;
        t.Note(f.OnFourGBRam, "four");
        // RamTwoGBEvent's event is also named OnFourGBRam, though it fires below 3000 MB; the
        // label "two" keeps the two apart in Fired.
        t.Note(w.OnFourGBRam, "two");
        t.Seconds(0.6f);
        Assert.Equal(four, t.Fired.Contains("four"));
        Assert.Equal(two, t.Fired.Contains("two"));
        Assert.Equal(four ? $"{memory}mb, graphic level 1" : "", t.Text.text);
    }

    [Fact]
    public void At_time_scale_zero_no_check_runs()
    {
        // With 1024 MB all three components would act if time ran, as the tests above show, so the
        // empty result is due to the time scale.
        using var t = new Tier(1024);
        t.World.Time.TimeScale = 0f;
        QualityTarget q = t.World.CreateObject("Q").AddComponent<QualityTarget>();
        RamDPIQualitySettings d = t.World.CreateObject("D").AddComponent<RamDPIQualitySettings>();
        RamEvents e = t.World.CreateObject("E").AddComponent<RamEvents>();
        t.Note(q.OnSD, "OnSD");
        t.Note(e.OnRAM1, "OnRAM1");
        t.Seconds(5f);
        Assert.Empty(t.Fired);
        Assert.Equal(3, t.Quality.Level);
        Assert.Equal(1f, t.Quality.DpiFactor);
    }

    [Fact]
    public void The_global_frame_rate_is_61_set_once_per_run_and_kept_across_loads()
    {
        using var t = new Tier(4096);
        GlobalFrameRate first = t.World.CreateObject("Rate").AddComponent<GlobalFrameRate>();
        t.World.Step(0.02f);
        Assert.Equal(61, t.Quality.TargetFrameRate);
        Assert.True(first.Host.IsPersistent);
        // A value other than 61 shows whether the second component sets the rate again. It does
        // not, and its object is neither made persistent nor destroyed.
        t.Quality.TargetFrameRate = 60;
        GlobalFrameRate later = t.World.CreateObject("Rate2").AddComponent<GlobalFrameRate>();
        t.World.Step(0.02f);
        Assert.Equal(60, t.Quality.TargetFrameRate);
        Assert.False(later.Host.IsPersistent);
        Assert.False(later.Host.IsDestroyed);
    }

    [Fact]
    public void Listed_lights_are_forced_per_pixel_and_others_are_left_alone()
    {
        using var t = new Tier(4096);
        Light a = t.World.CreateObject("A").AddComponent<Light>();
        Light b = t.World.CreateObject("B").AddComponent<Light>();
        PointLightChanges p = t.World.CreateObject("P").AddComponent<PointLightChanges>();
        // The empty entry must be passed over; light b is left out of the list to show that others
        // keep Auto.
        p.LightList = [a, null];
        t.World.Step(0.02f);
        Assert.Equal(LightRenderMode.ForcePixel, a.renderMode);
        Assert.Equal(LightRenderMode.Auto, b.renderMode);
    }

    [Fact]
    public void Every_quality_level_says_whether_it_draws_shadows_and_the_shipped_sd_level_draws_none()
    {
        var faults = new List<string>();
        QualitySettings shipped = QualitySettings.Read(Path.Combine(AppContext.BaseDirectory, "shipped-content", QualitySettings.FileName), faults);
        Assert.Empty(faults);
        // The positions matter as well as the names: the components above choose levels by the
        // numbers 6 and 7, so these entries must stay where they are in the shipped file.
        Assert.Equal(8, shipped.Levels.Count);
        Assert.Equal(("SD", false), (shipped.Levels[6].Name, shipped.Levels[6].Shadows));
        Assert.Equal(("HIGH", true), (shipped.Levels[7].Name, shipped.Levels[7].Shadows));

        // A level that leaves shadows out, or gives something other than true or false, draws none.
        string file = Path.Combine(Path.GetTempPath(), "gloam-quality-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{"levels": [{"name": "A", "shadows": true}, {"name": "B"}, {"name": "C", "shadows": "yes"}]}""");
        try
        {
            QualitySettings read = QualitySettings.Read(file, faults);
            Assert.Equal([true, false, false], read.Levels.Select(l => l.Shadows));
            read.Level = 0;
            // Current follows Level, so index 0 gives "A", the one entry that draws shadows.
            Assert.True(read.Current.Shadows);
        }
        finally { File.Delete(file); }
    }
}

