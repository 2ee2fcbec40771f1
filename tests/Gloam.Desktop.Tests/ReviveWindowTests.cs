using System.Text.Json.Nodes;

namespace Gloam.Desktop.Tests;

/// <summary>
/// The paid revive played in the window by a script: the player dies in the fire pit of a copy of
/// the test level that offers revives, presses revive, watches the advertisement to its end and
/// closes it, and is alive again where they fell, without a reload.
/// </summary>
public class ReviveWindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay display;

    public ReviveWindowTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task Dying_pressing_revive_and_watching_the_advertisement_brings_the_player_back_where_they_fell()
    {
        Skip.If(display.Display == null, display.SkipReason);
        string folder = Path.Combine(Path.GetTempPath(), "gloam-revive-" + Guid.NewGuid().ToString("N"));
        try
        {
            string content = Path.Combine(folder, "content");
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
            OfferRevivesInTheFirePit(Path.Combine(content, "scenes"));
            string script = Path.Combine(folder, "revive.txt");
            // Death in the fire about 4 s in; the panel is uncovered 2 s later. The revive button
            // sits at the panel's middle; the advertisement's close button at its card's top right.
            File.WriteAllLines(script, [OpeningSkip.ScriptLine, "1 pointer 640 430", "520 tap MouseLeft", "1130 pointer 1066 113", "1131 tap MouseLeft", "1240 end"]);
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display!, ["XDG_DATA_HOME"] = Path.Combine(folder, "data") };

            // The consent answer is given up front: the form would otherwise come up, and hold the
            // game, whenever its latency ends, which is not what this test is about. 1,240 drawn
            // frames take about two minutes on a busy machine's software rasteriser.
            ProgramRun.Result r = await ProgramRun.RunAsync(["--content", content, "--scene", "kit_test", "--fixed-dt", "0.0166", "--input", script, "--print-state", "--consent", "granted"], env, timeoutSeconds: 300);

            Assert.True(r.ExitCode == 0, r.Output + r.Errors);
            string log = File.ReadAllText(Path.Combine(folder, "data", "gloam", "gloam.log"));
            Assert.Contains("GameOverUI", log);
            Assert.Contains("Rewarded ad rewarded the user. Type: coins, amount: 1.", log);
            Assert.DoesNotContain("Time has run out!", log);
            Assert.Equal(1, Count(log, "Scene 'kit_test' loaded."));   // revived, not reloaded
            string state = r.Output.Split('\n').First(l => l.StartsWith("state player ", StringComparison.Ordinal));
            string[] parts = state.Split(' ');
            Assert.InRange(float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), -10f, -8f);
            Assert.InRange(float.Parse(parts[4], System.Globalization.CultureInfo.InvariantCulture), 4f, 6f);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Count(string text, string line)
    {
        int n = 0;
        for (int i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The test level with the arena's offer: the player starts in the fire pit and the level's revive is allowed.</summary>
    private static void OfferRevivesInTheFirePit(string scenes)
    {
        string kitPath = Path.Combine(scenes, "kit_test.json");
        JsonNode kit = JsonNode.Parse(File.ReadAllText(kitPath))!;
        JsonNode arena = JsonNode.Parse(File.ReadAllText(Path.Combine(scenes, "ai_arena.json")))!;
        JsonArray objects = kit["objects"]!.AsArray();
        foreach (JsonNode? o in objects)
        {
            string name = (string)o!["name"]!;
            if (name == "Player") o["position"] = new JsonArray(-9, 1.05, 5);
            if (name != "Revive") continue;
            JsonNode settings = o["components"]![0]!["settings"]!;
            settings["BlockRevive"] = false;
            settings["GameOverUI"] = "Game Over";
            settings["TimerText"] = "Game Over/Panel/Countdown";
        }
        foreach (JsonNode? o in arena["objects"]!.AsArray())
            if ((string)o!["name"]! == "Game Over") objects.Add(o.DeepClone());
        File.WriteAllText(kitPath, kit.ToJsonString());
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
