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
            Console.Error.WriteLine("usage: Gloam.Bench SUITE [SUITE...]; suites: " + string.Join(", ", suites.Keys));
            return 2;
        }
        foreach (string name in args)
        {
            if (!suites.TryGetValue(name, out Type? type))
            {
                Console.Error.WriteLine($"no suite '{name}'; suites: " + string.Join(", ", suites.Keys));
                return 2;
            }
            ((ISuite)Activator.CreateInstance(type)!).Run(Console.Out);
        }
        return 0;
    }
}
