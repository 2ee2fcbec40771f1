using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Scenes;
using Gloam.Engine.UI;
using Gloam.Game;
using Gloam.Game.Levels;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Desktop.Tests;

/// <summary>
/// The hot reload of <c>--watch</c>, headless on a copy of the shipped content: an edit to the
/// running scene or to a template it uses reloads it with the player where they stood, looking
/// where they looked, with what they carried; a broken edit shows its located faults and leaves
/// the running scene alone until the file is mended.
/// </summary>
public sealed class SceneWatchTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const string Scene = "hud_test";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-watch-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(folder, "content");
    private string SceneFile => Path.Combine(Content, "scenes", Scene + ".json");
    private DateTime written = DateTime.UtcNow.AddMinutes(-10);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>An edit on disk, with a file time of its own (file times can be coarse).</summary>
    private void Write(string path, string text)
    {
        File.WriteAllText(path, text);
        written = written.AddSeconds(2);
        File.SetLastWriteTimeUtc(path, written);
    }

    private void EditScene(Func<string, string> change) => Write(SceneFile, change(File.ReadAllText(SceneFile)));

    private static string WithObject(string scene, string entry)
    {
        int end = scene.LastIndexOf(']');
        return scene[..end].TrimEnd() + ",\n  " + entry + "\n " + scene[end..];
    }

    private World Start()
    {
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Content);
        Write(Path.Combine(Content, "templates", "WatchedPost.json"),
            """{ "name": "WatchedPost", "scale": [0.3, 2, 0.3], "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" } ] }""");
        var w = new World(9);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.AddModule(new Preferences(Path.Combine(folder, "data"), w.Log));
        w.GetOrAddModule<Device>().Headless = true;
        w.GetOrAddModule<AudioSystem>();
        w.Scenes.ReloadBuildList();
        Assert.True(w.Scenes.LoadSceneNow(Scene).Ok);
        return w;
    }

    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) w.Step(Dt);
    }

    private static FirstPersonPlayer Player(World w) => w.FindComponent<FirstPersonPlayer>()!;

    [Fact]
    public void An_edit_reloads_the_scene_with_the_player_kept_and_a_broken_one_shows_its_faults_and_changes_nothing()
    {
        using World w = Start();
        var watcher = new SceneWatcher(w);
        watcher.Carried.Add(new PlayerSlotState());
        watcher.Carried.Add(new PlayerViewState());
        Run(w, 0.5f);
        Assert.False(watcher.Poll());   // starts watching the scene
        Assert.Contains("scenes/hud_test.json", watcher.WatchedFiles);
        Assert.Contains("templates/Player.json", watcher.WatchedFiles);

        // Where the player stands, looks and what they carry when the designer saves.
        FirstPersonPlayer player = Player(w);
        player.Host.Position = new Vector3(2.5f, 1.05f, -1.5f);
        player.MouseLookComponent!.SetView(75f, -12f);
        WeaponInventory inventory = player.Host.GetComponentInChildren<WeaponInventory>(true)!;
        var shotgun = (WeaponBehavior)inventory.WeaponAt(2)!;
        shotgun.haveWeapon = true;
        shotgun.ammo = 7;
        Run(w, 0.1f);
        Vector3 stood = player.Host.Position;
        Assert.False(watcher.Poll());   // nothing changed yet

        EditScene(s => WithObject(s, """{ "name": "Post", "template": "WatchedPost", "position": [2, 1, 6] }"""));
        Assert.True(watcher.Poll());
        Assert.Equal(1, watcher.Reloads);
        Assert.NotNull(w.Find("Post"));
        Assert.Contains("templates/WatchedPost.json", watcher.WatchedFiles);
        Run(w, 0.1f);
        FirstPersonPlayer again = Player(w);
        Assert.NotSame(player, again);
        Assert.True(Vector3.Distance(stood, again.Host.Position) < 0.1f, $"the player is at {again.Host.Position}, stood at {stood}");
        Assert.Equal(75f, again.MouseLookComponent!.ViewYaw, 2);
        Assert.Equal(-12f, again.MouseLookComponent.ViewPitch, 2);
        var shotgunAgain = (WeaponBehavior)again.Host.GetComponentInChildren<WeaponInventory>(true)!.WeaponAt(2)!;
        Assert.True(shotgunAgain.haveWeapon);
        Assert.Equal(7, shotgunAgain.ammo);

        // A template the scene uses changes: the scene reloads with the new copy.
        Write(Path.Combine(Content, "templates", "WatchedPost.json"),
            """{ "name": "WatchedPost", "scale": [0.3, 3.5, 0.3], "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" } ] }""");
        Assert.True(watcher.Poll());
        Assert.Equal(3.5f, w.Find("Post")!.LocalScale.Y, 3);

        // A broken edit: the faults, located, are shown and logged; the running scene stays.
        SceneObject post = w.Find("Post")!;
        string good = File.ReadAllText(SceneFile);
        EditScene(s => s.Replace("\"name\": \"Post\", \"template\": \"WatchedPost\"", "\"name\": \"Post\", \"template\": \"NoSuchPost\"")
                        .Replace("\"intensity\"", "\"intensty\""));
        Assert.False(watcher.Poll());
        Assert.Equal(2, watcher.Reloads);
        Assert.Contains(watcher.Faults, f => f.StartsWith("scenes/hud_test.json: Post: ", StringComparison.Ordinal) && f.Contains("NoSuchPost", StringComparison.Ordinal));
        Assert.Contains(watcher.Faults, f => f.StartsWith("scenes/hud_test.json: ", StringComparison.Ordinal) && f.Contains("intensty", StringComparison.Ordinal));
        Assert.True(post.Alive() && post.ActiveInHierarchy, "the running scene was unloaded");
        SceneObject overlay = w.Find(SceneWatcher.OverlayName)!;
        string shown = overlay.GetComponentInChildren<UIText>()!.text;
        foreach (string fault in watcher.Faults) Assert.Contains(fault, shown, StringComparison.Ordinal);
        int warnings = w.Log.Count(LogLevel.Warning);
        Run(w, 0.2f);
        Assert.False(watcher.Poll());   // the same broken file is not tried again
        Assert.Equal(warnings, w.Log.Count(LogLevel.Warning));

        // Mended: it reloads, and the faults go from the screen.
        Write(SceneFile, good);
        Assert.True(watcher.Poll());
        Assert.Empty(watcher.Faults);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }
}
