
namespace Gloam.Game.Tests.Content;

/// <summary>
/// Mutants of every shipped scene and template through the validator and, when accepted, through a
/// headless world: nothing escapes, nothing hangs, every refusal says where, and what is accepted
/// runs without a fault. A few thousand here; the bench runs any number (<c>fuzz N</c>).
/// </summary>
public class LevelFuzzTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    [Fact]
    public void Mutants_of_the_shipped_levels_are_refused_where_they_are_wrong_or_run_without_a_fault()
    {
        // Every accepted mutant runs five frames; those with a seed divisible by ten run three seconds.
        using var fuzzer = new LevelFuzzer(Content, new FuzzOptions { LongRunEvery = 10, LongRunSeconds = 3f, ShortRunSeconds = 0.1f, Workers = 4 });
        FuzzReport report = fuzzer.Run(3000, firstSeed: 1);

        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults.Take(10)));
        Assert.Equal(3000, report.Mutants);
        Assert.Equal(report.Mutants, report.Refused + report.Accepted);
        Assert.True(report.Accepted > 300 && report.Refused > 1500, $"{report.Accepted} accepted, {report.Refused} refused");
        Assert.True(report.RunLong > 30, $"{report.RunLong} run long");
    }

    [Fact]
    public void The_mutator_makes_the_same_mutant_from_the_same_seed_and_covers_every_shipped_file()
    {
        using var fuzzer = new LevelFuzzer(Content);
        Assert.Contains(fuzzer.Corpus, f => f.RelativePath == "build.json");
        Assert.Equal(Directory.GetFiles(Path.Combine(Content, "scenes"), "*.json").Length, fuzzer.Corpus.Count(f => f.IsScene));
        Assert.Equal(Directory.GetFiles(Path.Combine(Content, "templates"), "*.json").Length, fuzzer.Corpus.Count(f => f.IsTemplate));
        Assert.Contains("kit_test", fuzzer.HostsOf("Player"));
        Assert.Contains("ai_arena", fuzzer.HostsOf("Shell"));   // through the object pool

        var touched = new HashSet<string>(StringComparer.Ordinal);
        for (int seed = 1; seed <= 400; seed++)
        {
            Mutant a = fuzzer.Make(seed), b = fuzzer.Make(seed);
            Assert.Equal(a.Bytes, b.Bytes);
            Assert.Equal(a.Changes, b.Changes);
            touched.Add(a.Original.RelativePath);
        }
        Assert.Equal(fuzzer.Corpus.Count, touched.Count);
    }

    [Fact]
    public void A_fault_in_an_accepted_level_is_reported_with_the_seed_that_makes_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gloam-fuzz-self-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "templates"));
        File.WriteAllText(Path.Combine(folder, "build.json"), """{"scenes": ["boom"]}""");
        File.WriteAllText(Path.Combine(folder, "scenes", "boom.json"), """{"objects": [{"name": "Bomb", "components": [{"type": "ThrowsOnStart"}]}, {"name": "Crate", "template": "Crate"}]}""");
        File.WriteAllText(Path.Combine(folder, "templates", "Crate.json"), """{"name": "Crate", "components": [{"type": "BoxCollider"}]}""");
        try
        {
            using var fuzzer = new LevelFuzzer(folder, new FuzzOptions { Workers = 2, Components = GameSetup.Components.With<ThrowsOnStart>() });
            FuzzReport report = fuzzer.Run(60, firstSeed: 7);
            Assert.NotEmpty(report.Faults);
            Assert.All(report.Faults, f => Assert.Matches(@"^seed \d+ \((scenes/boom\.json|templates/Crate\.json|build\.json): .*\): (running 'boom': frame 1|starting): ThrowsOnStart on 'Bomb' failed in first enabled: System.InvalidOperationException: broken on purpose", f));
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "scenes", "boom.json")), fuzzer.Corpus.Single(f => f.IsScene).Bytes);   // the shipped file is never changed
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>A component that fails as it starts, to show the fuzzer reports what fails.</summary>
public sealed class ThrowsOnStart : Gloam.Engine.Core.Component
{
    protected override void OnFirstEnabled() => throw new InvalidOperationException("broken on purpose");
}
