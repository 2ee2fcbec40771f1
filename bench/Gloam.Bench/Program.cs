/*
 * Finds the benchmark suites in this assembly by reflection and runs those named on the command
 * line, in the order given. A class takes part when it carries SuiteAttribute and implements
 * ISuite, so a new one needs no registration. Main passes each suite the console to print to, and
 * returns 0 once all have run or 2 on a usage error.
 */
using System.Reflection;

namespace Gloam.Bench;

/// <summary>A benchmark suite run by name: <c>dotnet run -c Release --project bench/Gloam.Bench -- NAME</c>.</summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class SuiteAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

internal interface ISuite
{
    /// <summary>Runs and prints one line per figure: <c>name value unit</c>.</summary>
    void Run(TextWriter output);
}

/// <summary>A suite that takes arguments after its name (<c>fuzz 100000</c>).</summary>
internal interface IArgumentSuite : ISuite
{
    void Run(TextWriter output, IReadOnlyList<string> arguments);
}

internal static class Program
{
    private static int Main(string[] args)
    {
        var suites = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type t in typeof(Program).Assembly.GetTypes())
        {
            SuiteAttribute? a = t.GetCustomAttribute<SuiteAttribute>();
            if (a != null && typeof(ISuite).IsAssignableFrom(t)) suites[a.Name] = t;
        }
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Gloam.Bench SUITE [ARGUMENTS] [SUITE...]; suites: " + string.Join(", ", suites.Keys));
            return 2;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Only the first word can fail here, since the loop below takes later unknown words as
            // arguments.
            if (!suites.TryGetValue(name, out Type? type))
            {
                Console.Error.WriteLine($"no suite '{name}'; suites: " + string.Join(", ", suites.Keys));
                return 2;
            }
            var suite = (ISuite)Activator.CreateInstance(type)!;
            // Words up to the next known suite name belong to this suite: "render quick physics"
            // runs render with [quick], then physics. Advancing i here keeps the outer loop from
            // reading them as suites.
            var arguments = new List<string>();
            while (i + 1 < args.Length && !suites.ContainsKey(args[i + 1])) arguments.Add(args[++i]);
            if (suite is IArgumentSuite withArguments) withArguments.Run(Console.Out, arguments);
            else if (arguments.Count > 0)
            {
                Console.Error.WriteLine($"suite '{name}' takes no arguments (got {string.Join(' ', arguments)})");
                return 2;
            }
            else suite.Run(Console.Out);
        }
        return 0;
    }
}
