/*
 * Plays the shipped "ai_arena" scene without a console and checks its supply locker, key, notice
 * board and guide markers from the player's side. Load builds a world with physics and takes over
 * the player, UseFrom moves and aims him and presses use, and On and Spawned read back what
 * changed. The one test is a single sequence on one world: each use depends on the state left by
 * the one before, so its steps cannot be reordered.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>The arena's locker, its key and notice, the notice board and the guides, used as a player uses them.</summary>
public sealed class ShippedArenaObjectsTests
{
    private const float Frame = 0.02f;

    private static (World World, FirstPersonPlayer Player) Load()
    {
        // The scene is loaded last because the assets and the physics module must be in place by
        // then. Input is switched off since the test sets position and view itself.
        var w = new World(4);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "shipped-content"));
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow("ai_arena").Ok);
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        player.InputComponent!.Enabled = false;
        return (w, player);
    }

    /// <summary>Stands the player at <paramref name="standAt"/> looking at <paramref name="target"/>, and presses use.</summary>
    private static bool UseFrom(World w, FirstPersonPlayer player, Vector3 standAt, Vector3 target)
    {
        // The body is moved first and 15 frames run, so that the camera is read at its new place.
        // The aim is then a yaw from X and Z and a pitch from Y: an offset of (0, -1, 1) gives yaw
        // 0 and pitch -45.
        player.Host.Position = standAt;
        w.Run(0.3f, Frame);
        Vector3 d = target - Camera.FindMain(w)!.Host.Position;
        player.MouseLookComponent!.SetView(MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg, MathF.Asin(d.Y / d.Length()) * Maths.Rad2Deg);
        w.Run(0.1f, Frame);
        return w.FindComponent<PlayerUse>()!.Use();
    }

    /// <summary>
    /// Also false when a parent is off. A wrong path fails on the null instead of reading as "off".
    /// </summary>
    private static bool On(World w, string path) => WorldState.FindByPath(w, path)!.ActiveInHierarchy;

    private static int Spawned(World w)
    {
        int n = 0;
        // The "or"s belong to the name pattern, so the active and 3 m checks apply to all three
        // names.
        foreach (SceneObject r in w.Roots)
            if (r.ActiveSelf && Vector3.Distance(r.Position, new Vector3(5f, 1f, -16.5f)) < 3f && r.Name is "AmmoShotgun" or "AmmoPistol" or "HealthPickup") n++;
        return n;
    }

    [Fact]
    public void The_locker_is_locked_until_its_key_is_taken_then_opens_once_with_one_item_and_the_guides_lead_on()
    {
        (World w, FirstPersonPlayer player) = Load();
        using (w)
        {
            w.Run(0.5f, Frame);
            MissionWaypoint keyGuide = w.Find("Key Guide")!.GetComponent<MissionWaypoint>()!;
            MissionWaypoint exitGuide = w.Find("Exit Guide")!.GetComponent<MissionWaypoint>()!;
            Assert.True(keyGuide.img!.Enabled && exitGuide.img!.Enabled);
            Assert.EndsWith("m", exitGuide.meter!.text);
            Vector3 locker = w.Find("Supply Locker")!.Position + new Vector3(0f, 0.4f, 0f);
            Vector3 key = w.Find("Locker Key")!.Position;

            // In front of the locked locker: the notice; used, it stays shut.
            Assert.True(UseFrom(w, player, new Vector3(5f, 1.05f, -15.6f), locker));
            Assert.True(On(w, "Arena HUD/Messages/LockerLocked") && On(w, "Arena HUD/LockIcon"));
            // Half a second gives a wrongly opened lid time to show before it is checked.
            w.Run(0.5f, Frame);
            Assert.False(WorldState.FindByPath(w, "Supply Locker/Lid")!.GetComponent<DoorScriptFX>()!.open);
            Assert.Equal(0, Spawned(w));

            Assert.True(UseFrom(w, player, key + new Vector3(-1.2f, 1f, 0.8f), key));
            Assert.False(On(w, "Locker Key"));
            Assert.True(On(w, "Arena HUD/KeyIcon"));
            Assert.False(On(w, "Supply Locker Notice"));
            w.Run(0.1f, Frame);
            Assert.False(keyGuide.img.Enabled);

            Assert.True(UseFrom(w, player, new Vector3(5f, 1.05f, -15.6f), locker));
            w.Run(1.5f, Frame);
            Assert.True(WorldState.FindByPath(w, "Supply Locker/Lid")!.GetComponent<DoorScriptFX>()!.open);
            Assert.Equal(1, Spawned(w));
            Assert.False(On(w, "Arena HUD/KeyIcon"));
            // Same spot and aim as the successful use, so only the locker's own state can make
            // this one fail.
            Assert.False(UseFrom(w, player, new Vector3(5f, 1.05f, -15.6f), locker), "the opened locker is still usable");

            Assert.True(UseFrom(w, player, new Vector3(-2f, 1.05f, -16f), w.Find("Notice Board")!.Position));
            Assert.True(On(w, "Arena HUD/Messages/Objective"));
            Assert.Equal(0, w.Log.Count(LogLevel.Error));
        }
    }
}
