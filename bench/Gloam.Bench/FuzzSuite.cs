using System.Globalization;
using Gloam.Testing;

namespace Gloam.Bench;

/// <summary>
/// The level-data fuzzer at any size: <c>fuzz [N] [FIRST-SEED]</c> checks N mutants (1,000 by
/// default) of the shipped scenes and templates, running every accepted one for three seconds, and
/// prints each fault found (to the error stream, with the seed that makes it) before its figures.
/// </summary>
[Suite("fuzz")]
internal sealed class FuzzSuite : IArgumentSuite
{
    public void Run(TextWriter output) => Run(output, []);

    public void Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        int count = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : 1000;
        int firstSeed = arguments.Count > 1 ? int.Parse(arguments[1], CultureInfo.InvariantCulture) : 1;
        using var fuzzer = new LevelFuzzer(FindContent(), new FuzzOptions { LongRunEvery = 1, LongRunSeconds = 3f });
        FuzzReport report = fuzzer.Run(count, firstSeed);
        foreach (string fault in report.Faults) Console.Error.WriteLine(fault);
        output.WriteLine($"fuzz.mutants {report.Mutants} files");
        output.WriteLine($"fuzz.refused {report.Refused} files");
        output.WriteLine($"fuzz.accepted {report.Accepted} files");
        output.WriteLine($"fuzz.faults {report.Faults.Count} faults");
        output.WriteLine($"fuzz.seconds {report.Elapsed.TotalSeconds:F1} s");
    }

    private static string FindContent()
    {
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "src", "Gloam.Desktop", "content");
                if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("src/Gloam.Desktop/content was not found above the working folder.");
    }
}
