using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Game.Levels;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// A headless world on the shipped content set up as the program sets one up: preferences and save
/// slots in a folder of the test's own (the player's state saved, and the level's world objects when
/// asked), the device headless, physics, and the build list read. No scene is loaded yet.
/// </summary>
internal static class ShippedGame
{
    public static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    public static World Start(string folder, int seed, bool worldState = false, bool audio = false)
    {
        var w = new World(seed);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.AddModule(new Preferences(folder, w.Log));
        var slots = new SaveSlots(w, folder);
        slots.AddSource(new PlayerSlotState());
        if (worldState) slots.AddSource(new WorldSlotState());
        w.AddModule(slots);
        w.GetOrAddModule<Device>().Headless = true;
        w.GetOrAddModule<PhysicsWorld>();
        if (audio) w.GetOrAddModule<AudioSystem>();
        w.Scenes.ReloadBuildList();
        return w;
    }
}
