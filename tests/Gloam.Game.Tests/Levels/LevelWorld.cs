using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// A kit scene on the level-flow fixture (build list: menu, one, two, three, four; "two" holds its
/// own player and a spawn object "Gate"), with preferences and save slots in a fresh folder.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Levels", "Fixtures", "content");

    public LevelWorld(string scene = "one", string? folder = null, bool withSlots = true)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "gloam-levels-" + Guid.NewGuid().ToString("N"));
        Kit = new KitScene(scene: scene, content: Content);
        Prefs = new Preferences(Folder, Kit.World.Log);
        World.AddModule(Prefs);
        if (withSlots)
        {
            Slots = new SaveSlots(World, Folder);
            Slots.AddSource(new Gloam.Game.Levels.PlayerSlotState());
            Slots.AddSource(new Gloam.Game.WorldObjects.WorldSlotState());
            World.AddModule(Slots);
        }
    }

    public KitScene Kit { get; }
    public World World => Kit.World;
    public Preferences Prefs { get; }
    public SaveSlots? Slots { get; }
    public string Folder { get; }

    /// <summary>A trigger box away from the player's start, to walk into with <see cref="WalkIn"/>.</summary>
    public SceneObject Volume(string name = "Exit") => Kit.Box(name, new Vector3(0f, 1f, 8f), new Vector3(2f, 2f, 2f), trigger: true);

    public void WalkIn() => Kit.PlayerObj.Position = new Vector3(0f, 1f, 8f);

    public void WalkOut() => Kit.PlayerObj.Position = Vector3.Zero + new Vector3(0f, 1f, 0f);

    /// <summary>Leaves the folder on disposal, for a second world that plays the restarted program.</summary>
    public bool KeepFolder { get; set; }

    public int LevelAt => Prefs.GetInt("levelAt", -1);

    public void Dispose()
    {
        Kit.Dispose();
        if (KeepFolder) return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
