using System.Text.Json;
using Gloam.Engine.Data;

namespace Gloam.Game.Levels;

/// <summary>
/// Which of the game's registered components the shipped content places: a component counts as used
/// when a scene or a template names it as a component's type (an override's type included). The
/// validator warns of the rest, so a component built and never placed in a level is noticed.
/// </summary>
public static class ComponentCoverage
{
    /// <summary>
    /// Components the program adds itself rather than level data: the automatic player, and the
    /// combat buttons that the player's <c>CombatButtons</c> fits onto the on-screen controls.
    /// </summary>
    public static readonly IReadOnlySet<string> AddedByProgram = new HashSet<string>(StringComparer.Ordinal)
    {
        "AutoplayPilot", "GrenadeButtonInstance", "SilencerButtonInstance", "ZoomButtonInstance",
    };

    /// <summary>The game's (not the engine's or the kit's) registered components no scene or template uses, by name, sorted.</summary>
    public static List<string> Unused(string contentFolder, ComponentRegistry registry)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (string folder in new[] { "scenes", "templates" })
        {
            string dir = Path.Combine(contentFolder, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*.json"))
            {
                try
                {
                    using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
                    Collect(doc.RootElement, used);
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    // A broken file is the validator's fault to report; it places nothing.
                }
            }
        }
        var unused = new List<string>();
        foreach (Type t in registry.Types)
            if (t.Assembly == typeof(GameSetup).Assembly && !used.Contains(t.Name) && !AddedByProgram.Contains(t.Name)) unused.Add(t.Name);
        unused.Sort(StringComparer.Ordinal);
        return unused;
    }

    private static void Collect(JsonElement e, HashSet<string> used)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if ((p.NameEquals("components") || p.NameEquals("overrides")) && p.Value.ValueKind == JsonValueKind.Array)
                        foreach (JsonElement c in p.Value.EnumerateArray())
                            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out JsonElement type) && type.ValueKind == JsonValueKind.String)
                                used.Add(type.GetString()!);
                    Collect(p.Value, used);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement x in e.EnumerateArray()) Collect(x, used);
                break;
        }
    }
}
