using System.Numerics;
using System.Text.Json;
using System.Text;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;
using Gloam.Engine.Scenes;
using Gloam.Game;
using Gloam.Kit.Player;
using Xunit.Abstractions;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Plays every shipped scene with seeded random input for a while, reloading and switching scenes
/// and killing the player on the way, and expects a clean log, no faults and a clean shutdown.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;
    private const int Frames = 30 * 60;
    private const string KitLevel = "kit_test";

    // Levels that carry the player prefab, where a run kills the player once per fresh visit.
    private static bool HasPlayer(string scene) => scene is KitLevel or "ai_arena";

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> BuildScenes()
    {
        using JsonDocument build = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "build.json")));
        var data = new TheoryData<string>();
        foreach (JsonElement s in build.RootElement.GetProperty("scenes").EnumerateArray()) data.Add(s.GetString()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void A_scene_survives_half_a_minute_of_random_play_reloads_switches_and_a_death(string startScene)
    {
        var world = new World(7);
        world.Log.WriteToConsole = false;
        world.Assets = GameSetup.ContentLibrary(Content);
        world.Scenes.ReloadBuildList();
        // The modules the program attaches, the preferences in a folder of the test's own.
        string prefs = Path.Combine(Path.GetTempPath(), "gloam-soak-" + Guid.NewGuid().ToString("N"));
        world.AddModule(new Preferences(prefs, world.Log));
        world.GetOrAddModule<Device>().Headless = true;
        world.GetOrAddModule<AudioSystem>();
        SceneLoadResult loaded = world.Scenes.LoadSceneNow(startScene);
        Assert.True(loaded.Ok, string.Join("\n", loaded.Faults));

        var dice = new Random(12345 + world.Scenes.BuildIndexOf(startScene)); // string hashes differ between runs
        var input = new RandomPlayer(dice);
        int count = world.Scenes.SceneCount;
        int frame = 0, kills = 0, deathReloads = 0, killAt = HasPlayer(startScene) ? 60 : -1;
        FirstPersonPlayer? killed = null;
        var visited = new HashSet<string> { startScene };
        int loads = 0, loadedFrame = -10;
        var stale = new List<string>();
        world.Scenes.SceneLoaded += scenes =>
        {
            loads++;
            output.WriteLine($"frame {frame}: loaded {scenes.ActiveSceneName}");
            loadedFrame = frame;
            visited.Add(scenes.ActiveSceneName);
            if (killed != null)
            {
                // The dead player's fade (destroyed with it by now) asked for this reload.
                if (killed.levelFade is { ReloadsRequested: > 0 }) deathReloads++;
                killed = null;
            }
            // Each fresh visit to the kit level kills its player once, a second in.
            else if (HasPlayer(scenes.ActiveSceneName)) killAt = frame + 60;
        };

        for (frame = 0; frame < Frames; frame++)
        {
            input.Write(world.Input);
            SceneManager scenes = world.Scenes;

            // Reloads and switches land in the middle of frames, as a level script's would; not
            // while the dead player's fade is on its way to the reload it owes.
            if (frame % 300 == 150 && killed == null)
            {
                if ((frame / 300) % 2 == 0) scenes.LoadScene(scenes.ActiveBuildIndex);
                // Out of the menu the way its play button goes: into the first level.
                else if (scenes.ActiveSceneName == "menu") scenes.LoadScene(1);
                else scenes.LoadScene((scenes.ActiveBuildIndex + 1) % count);
            }
            if (frame == killAt && HasPlayer(scenes.ActiveSceneName))
            {
                // K or the opening cutscene may have switched to a cinema camera, which hides the
                // player: come back to it first.
                foreach (CinemaViewToggle toggle in world.FindComponents<CinemaViewToggle>()) toggle.ShowPlayerView();
                killed = world.FindComponent<FirstPersonPlayer>();
                Assert.True(killed != null, "no player in the level:\n" + Lines(world, LogLevel.Error));
                killed.BlockReviveReward = true;   // a plain restart: a revive offer would spend ten of the run's seconds
                killed.ApplyDamage(1000f);
                Assert.True(killed.IsDead);
                kills++;
                output.WriteLine($"frame {frame}: the player is killed");
            }
            // Deaths pace interstitials: close one as a player would, once it offers its close button.
            if (world.GetModule<AdNetwork>()?.Showing is { CanClose: true } ad) ad.PressClose();
            world.Step(Dt);
            // A frame after a load the engine's lists have let go of the scene before.
            if (frame == loadedFrame + 2) StaleHolders.Probe(world, $"after loading {world.Scenes.ActiveSceneName} (frame {frame})", stale);
        }
        StaleHolders.Probe(world, "at the end", stale);

        Report(world, visited, kills, deathReloads);
        Assert.True(visited.Count >= 3, $"the run visited only {string.Join(", ", visited)}");
        // A run that never reaches a level with a player (the splash and the menu have none) has no one to kill.
        bool metPlayer = false;
        foreach (string v in visited) metPlayer |= HasPlayer(v);
        Assert.True(kills > 0 || !metPlayer, "the player was never killed");
        int owed = killed != null ? 1 : 0; // the last death may be too near the end
        Assert.True(deathReloads >= kills - owed, $"{kills} deaths but only {deathReloads} reloads after one");

        Assert.True(world.Log.Count(LogLevel.Error) == 0, "errors:\n" + Lines(world, LogLevel.Error));
        string repeated = RepeatedWarnings(world, 6);
        Assert.True(repeated.Length == 0, "warnings logged again and again:\n" + repeated);
        Assert.Equal(0, world.Lifecycle.FaultCount);
        int panels = 0;
        foreach (SceneObject root in world.Roots)
            if (root.Name == TouchControls.PanelName) panels++;
        Assert.True(panels <= 1, $"{panels} on-screen control panels after {loads} loads");
        Assert.True(stale.Count == 0, "the engine still holds destroyed objects:\n" + string.Join("\n", stale));

        Exception? thrown = Record.Exception(world.Dispose);
        Assert.Null(thrown);
        try { Directory.Delete(prefs, recursive: true); } catch (IOException) { }
        Assert.True(world.Log.Count(LogLevel.Error) == 0, "errors while shutting down:\n" + Lines(world, LogLevel.Error));
    }

    private void Report(World world, HashSet<string> visited, int kills, int reloads)
    {
        output.WriteLine($"visited {string.Join(", ", visited)}; {kills} death(s), {reloads} reload(s) after one");
        foreach (LogLine line in world.Log.Lines)
            if (line.Level != LogLevel.Info) output.WriteLine($"{line.Level}: {line.Text}");
    }

    private static string Lines(World world, LogLevel level)
    {
        var sb = new StringBuilder();
        foreach (LogLine line in world.Log.Lines)
            if (line.Level == level) sb.AppendLine(line.Text);
        return sb.ToString();
    }

    /// <summary>Warning texts (numbers aside) logged more than <paramref name="most"/> times.</summary>
    private static string RepeatedWarnings(World world, int most)
    {
        var counts = new Dictionary<string, int>();
        foreach (LogLine line in world.Log.Lines)
        {
            if (line.Level != LogLevel.Warning) continue;
            var sb = new StringBuilder(line.Text.Length);
            foreach (char ch in line.Text) sb.Append(char.IsDigit(ch) ? '#' : ch);
            string key = sb.ToString();
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var bad = new StringBuilder();
        foreach ((string text, int n) in counts)
            if (n > most) bad.AppendLine($"{n}x {text}");
        return bad.ToString();
    }

    /// <summary>Keys and buttons held for a random number of frames, the mouse moved and clicked, as a restless player would.</summary>
    private sealed class RandomPlayer(Random dice)
    {
        private static readonly Key[] Keys =
        [
            Key.W, Key.A, Key.S, Key.D, Key.Space, Key.C, Key.Z, Key.LeftShift, Key.Q, Key.E,
            Key.F, Key.H, Key.K, Key.Tab, Key.R, Key.V, Key.T, Key.Alpha1, Key.Alpha2,
        ];

        private readonly int[] keyFrames = new int[Keys.Length];
        private readonly int[] mouseFrames = new int[3];
        private Vector2 pointer = new(640, 360);

        public void Write(InputState input)
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                if (keyFrames[i] > 0) keyFrames[i]--;
                // Movement is held often and long; toggles and actions are tapped now and then.
                else if (dice.NextDouble() < (i < 4 ? 0.04 : 0.006)) keyFrames[i] = dice.Next(1, i < 4 ? 90 : 12);
                if (keyFrames[i] > 0) input.SetKey(Keys[i]);
            }
            for (int b = 0; b < mouseFrames.Length; b++)
            {
                if (mouseFrames[b] > 0) mouseFrames[b]--;
                else if (dice.NextDouble() < 0.01) mouseFrames[b] = dice.Next(1, 40);
                if (mouseFrames[b] > 0) input.SetMouseButton((MouseButton)b);
            }

            input.AddAxis("Horizontal", (Held(3) ? 1f : 0f) - (Held(1) ? 1f : 0f));
            input.AddAxis("Vertical", (Held(0) ? 1f : 0f) - (Held(2) ? 1f : 0f));
            input.AddAxis("Mouse X", (float)(dice.NextDouble() * 2 - 1) * 0.5f);
            input.AddAxis("Mouse Y", (float)(dice.NextDouble() * 2 - 1) * 0.3f);
            if (dice.NextDouble() < 0.01) input.AddAxis("Mouse ScrollWheel", dice.NextDouble() < 0.5 ? -0.1f : 0.1f);

            pointer = Vector2.Clamp(pointer + new Vector2(dice.Next(-20, 21), dice.Next(-20, 21)), Vector2.Zero, input.ScreenSize);
            input.PointerPosition = pointer;
            if (dice.NextDouble() < 0.002) input.CursorLocked = !input.CursorLocked;
        }

        private bool Held(int i) => keyFrames[i] > 0;
    }
}
