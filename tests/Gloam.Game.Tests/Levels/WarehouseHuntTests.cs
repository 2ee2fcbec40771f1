using Gloam.Engine.Core;
using Gloam.Game.Ai;
using Gloam.Game.Story;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// The warehouse hunt's story wired as the level data says, played headless by using its objects in
/// turn as the player's use key does: the breaker refuses without the fuse, the freezer's time lock
/// opens the door only when it has run, the fuse unlocks the breaker and wakes the cold store, the
/// breaker arms the hunt, and the dawn exit opens only when the nests are gone.
/// </summary>
public sealed class WarehouseHuntTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-warehouse-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static void Run(World w, float seconds)
    {
        for (float t = 0f; t < seconds; t += Frame) w.Step(Frame);
    }

    // An object by its path in the level, switched on or not.
    private static SceneObject At(World w, string path)
    {
        string[] names = path.Split('/');
        IReadOnlyList<SceneObject> level = w.Roots;
        SceneObject? found = null;
        foreach (string name in names)
        {
            found = null;
            foreach (SceneObject o in level)
                if (o.Name == name) { found = o; break; }
            Assert.True(found != null, $"{path}: no {name}");
            level = found!.Children;
        }
        return found!;
    }

    private static void Use(World w, string path) => At(w, path).SendMessageUpwards("PickUpItem");

    private static bool Active(World w, string path) => At(w, path).ActiveInHierarchy;

    [Fact]
    public void The_story_runs_from_the_freezer_through_the_breaker_and_the_hunt_to_the_dawn_exit()
    {
        using World w = ShippedGame.Start(folder, seed: 3);
        Assert.True(w.Scenes.LoadSceneNow("campaign_3").Ok);
        Run(w, 0.5f);
        DoorScriptFX door = At(w, "FreezerFrame/Freezer Door").GetComponent<DoorScriptFX>()!;

        // Without the fuse the breaker only says so.
        Use(w, "Breaker");
        Run(w, 0.1f);
        Assert.True(Active(w, "WorldHud/Messages/NoFuse"));
        Assert.False(Active(w, "Hunt Trigger"));

        // The panel starts the time lock; the door stays shut until it has run.
        Use(w, "Freezer Panel");
        Assert.True(Active(w, "FuseGuide"));
        Assert.False(Active(w, "ColdGuide"));
        Run(w, 11f);
        Assert.False(door.open);
        Run(w, 1.5f);
        Assert.True(door.open);

        // The fuse: the breaker is unlocked, the lights die, the scare and the ghouls wait.
        Use(w, "Fuse");
        Assert.False(At(w, "Breaker").GetComponent<ItemInteract>()!.IsLocked);
        Assert.True(Active(w, "Jump Scare Cold Store") && Active(w, "Cold Nest") && Active(w, "LampFreezerAlarm"));
        Assert.False(Active(w, "LampFreezer"));
        Assert.True(Active(w, "BreakerGuide"));

        // The breaker arms the hunt on the floor; the dawn exit is not open yet.
        Use(w, "Breaker");
        Assert.True(Active(w, "Hunt Trigger") && Active(w, "HuntGuide"));
        Assert.False(Active(w, "Exit To Dawn"));
        At(w, "Hunt Trigger").GetComponent<PlayerEnterTrigger>()!.onEnter.Invoke();
        Run(w, 1f);
        Assert.True(Active(w, "HuntWest") && Active(w, "HuntEast"));
        Assert.False(Active(w, "Exit To Dawn"));

        // The nests fall as the hunt timer has them fall: the shutter rolls up and the exit opens.
        At(w, "Nests Collapse").GetComponent<AIApplyDamage>()!.ChangeHitpoints();
        Run(w, 1f);
        Assert.True(At(w, "HuntOver").GetComponent<AiEnemySpawnList>()!.DieInvoked);
        Assert.True(Active(w, "Exit To Dawn") && Active(w, "ExitGuide"));
        Assert.False(Active(w, "Dock Shutter"));
    }
}
