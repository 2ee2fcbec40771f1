using Gloam.Desktop.Input;
using Gloam.Engine.Data;
using Gloam.Game;

namespace Gloam.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        ProgramOptions? options = ProgramOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"gloam: {error}");
            Console.Error.WriteLine(ProgramOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(ProgramOptions.Usage);
            return 0;
        }
        if (options.Validate) return Validate(options.Content ?? GameHost.ContentFolder);
        InputScript? script = null;
        if (options.Input != null)
        {
            // Read whole before anything runs: a fault found halfway would leave a session that proves nothing.
            var faults = new List<string>();
            script = InputScript.Load(options.Input, faults);
            if (script == null)
            {
                foreach (string fault in faults) Console.Error.WriteLine(fault);
                Console.Error.WriteLine($"gloam: the input script {options.Input} is refused; nothing was run.");
                return 1;
            }
        }
        try
        {
            return new GameHost(options, script).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"gloam: stopped by an unexpected fault: {e}");
            return 1;
        }
    }

    /// <summary>
    /// Checks every scene and template of the content folder; one line per fault and per warning,
    /// non-zero when there is a fault (warnings alone leave the content valid).
    /// </summary>
    private static int Validate(string contentFolder)
    {
        ContentReport report = ContentValidator.Check(contentFolder, GameSetup.Components, GameSetup.AddLoaders);
        foreach (string fault in report.Faults) Console.Error.WriteLine(fault);
        foreach (string warning in report.Warnings) Console.Error.WriteLine($"warning: {warning}");
        // A game component no shipped level places is worth a line: built, registered, never played.
        List<string> unused = Gloam.Game.Levels.ComponentCoverage.Unused(contentFolder, GameSetup.Components);
        foreach (string name in unused) Console.Error.WriteLine($"warning: component {name} is registered but no shipped scene or template uses it");
        int warnings = report.Warnings.Count + unused.Count;
        string warned = warnings == 0 ? "" : $", with {warnings} warning(s)";
        if (report.Faults.Count == 0)
        {
            Console.Out.WriteLine($"Content in {contentFolder} is valid{warned}.");
            return 0;
        }
        Console.Error.WriteLine($"{report.Faults.Count} fault(s) in {contentFolder}{warned}.");
        return 1;
    }
}
