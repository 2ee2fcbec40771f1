/*
 * Plays the depot of campaign_1 without a window, stepping the world at a fixed rate and reading
 * the state of named level objects. Start loads the level and skips the opening; each test then
 * teleports the player or calls an item's PickUpItem, runs for a stretch of game time, and checks
 * which objects are switched on. At finds objects by path, switched on or not, so a renamed object
 * in the level data breaks these tests. The waits follow the level's own timings and must change
 * with them.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Game.Ai;
using Gloam.Game.Platform;
using Gloam.Game.Story;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;
using Gloam.Testing;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// The blackout street's depot, played headless on the shipped level: the cutscene's dolly down the
/// depot, the fuse and the power box, the hunt and its ladder, and the bridge that opens when the
/// hunt is held out.
/// </summary>
public sealed class StreetDepotTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// A fresh name for each test instance keeps preferences and saves from leaking between tests.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-depot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing may leave no folder to delete, which is fine; other failures
        // still surface.
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private World Start()
    {
        World w = ShippedGame.Start(folder, seed: 3);
        Assert.True(w.Scenes.LoadSceneNow("campaign_1").Ok);
        // The opening cutscene has to be over first, as it would otherwise hold the view and the
        // player while the depot is tested.
        OpeningSkip.Skip(w, Dt);
        // The depot's own fights are not under test here: nothing the hunters do ends the run.
        FirstPersonPlayer player = Player(w);
        // Both values are raised together, so the current hit points do not stand above the
        // maximum.
        player.maximumHitPoints = player.hitPoints = 1e6f;
        return w;
    }

    /// <summary>
    /// Inactive players are included because a cutscene switches the player off, and the tests ask
    /// about it in that state.
    /// </summary>
    private static FirstPersonPlayer Player(World w) => w.FindComponent<FirstPersonPlayer>(includeInactive: true)!;

    /// <summary>An object by its path from a top-level object, active or not.</summary>
    private static SceneObject At(World w, string path)
    {
        // Splits at the first slash only: "Depot/Ladder" gives the root "Depot" and the child path
        // "Ladder", and deeper paths go whole to FindChild.
        string[] parts = path.Split('/', 2);
        foreach (SceneObject root in w.Roots)
        {
            if (root.Name != parts[0]) continue;
            SceneObject? found = parts.Length == 1 ? root : root.FindChild(parts[1]);
            // When several roots share the name, one without the child is passed over and the
            // search goes on.
            if (found != null) return found;
        }
        throw new InvalidOperationException($"no object {path}");
    }

    private static void Run(World w, float seconds, Action? eachFrame = null)
    {
        // Rounding guards against a quotient just under a whole number: 0.5 s is 30 frames, where
        // plain truncation could drop one.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            // Runs before the step, so a key set here is seen by the frame about to be played.
            eachFrame?.Invoke();
            w.Step(Dt);
        }
    }

    private static void Teleport(World w, Vector3 feet)
    {
        FirstPersonPlayer player = Player(w);
        player.Host.Position = feet;
        // The step lets the world see the player at the new place before the next move or check.
        w.Step(Dt);
    }

    [Fact]
    public void Walking_into_the_depot_plays_its_cutscene_a_push_down_the_depot_that_X_takes_further_then_gives_control_back()
    {
        using World w = Start();
        SceneObject cutsceneCamera = At(w, "Cutscene Camera");
        SceneObject dolly = At(w, "Depot Cameras/Depot Dolly/Shot Depot Dolly");
        // Two placements with a step after each make the world see the player move from z 76 to z
        // 79, as a walk in would.
        Teleport(w, new Vector3(0f, 1.05f, 76f));
        Teleport(w, new Vector3(0f, 1.05f, 79f));
        Run(w, 0.5f);
        Assert.Equal("Shot Depot Gate", CameraBrain.ViewHeldBy(w)?.Name);
        float startZ = cutsceneCamera.Position.Z;

        // The blend to the dolly shot carries the view north, down the depot.
        Run(w, 6f);
        Assert.Equal("Shot Depot Dolly", CameraBrain.ViewHeldBy(w)?.Name);
        float pushedZ = cutsceneCamera.Position.Z;
        Assert.True(pushedZ > startZ + 8f, $"the view went from z {startZ} to {pushedZ}");

        // Held X dollies the shot further in, and the view goes with it, as far as the track allows.
        float before = dolly.Position.Z;
        // The key is set again before each of the 60 frames, which is what holding it means here.
        // The accepted range puts the dolly's pace at about 1.5 units a second.
        Run(w, 1f, () => w.Input.SetKey(Key.X));
        Assert.InRange(dolly.Position.Z - before, 1.2f, 1.8f);
        Assert.True(cutsceneCamera.Position.Z > pushedZ + 1f);

        Run(w, 6f);
        Assert.True(Player(w).IsActiveAndEnabled, "the player did not get control back");
        Assert.True(At(w, "FuseGuide").ActiveSelf);
        Assert.True(At(w, "Depot Story UI/Subtitles/Objective Line").ActiveSelf);
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_skip_button_skips_the_depot_cutscene_to_its_objective_not_the_opening_one()
    {
        using World w = Start();
        Run(w, 5f); // the opening's objective has had its time
        Assert.False(At(w, "Opening Story UI/Subtitles/Objective Line").ActiveSelf);
        Teleport(w, new Vector3(0f, 1.05f, 76f));
        Teleport(w, new Vector3(0f, 1.05f, 79f));
        Run(w, 2f);
        Assert.False(Player(w).IsActiveAndEnabled);
        var skip = (SkipButtonInstance)GameSlots.SkipButton.Value!;
        // The pattern also fails when there is no button at all, so the click below has a target.
        Assert.True(skip.button is { interactable: true });

        skip.button.Click();
        Run(w, 0.2f);
        Assert.True(Player(w).IsActiveAndEnabled);
        Assert.True(At(w, "FuseGuide").ActiveSelf);
        Assert.True(At(w, "Depot Story UI/Subtitles/Objective Line").ActiveSelf);
        Assert.False(At(w, "Depot Story UI/Subtitles/Depot Line 0").ActiveSelf);
        Assert.False(At(w, "Opening Story UI/Subtitles/Objective Line").ActiveSelf);
        // The rest of the cutscene does not take the view back.
        Run(w, 12f);
        // By now more than 14 s have passed since the cutscene began, longer than the unskipped
        // one needs to hand control back in the test above, so a late camera or player change
        // would have shown.
        Assert.True(Player(w).IsActiveAndEnabled);
    }

    [Fact]
    public void The_power_box_is_dead_without_the_fuse_and_with_it_lights_the_depot_starts_the_hunt_and_the_bridge_opens_when_it_is_held()
    {
        using World w = Start();
        ItemInteract box = At(w, "Power Box").GetComponent<ItemInteract>()!;
        SceneObject lamps = At(w, "Depot Lamps");
        SceneObject bridge = At(w, "Bridge Gate");
        SceneObject exit = At(w, "Exit To Canal");
        Teleport(w, new Vector3(-12f, 4.05f, 110f));

        // Used through its method, so neither aim nor the use key matters. This first use comes
        // before the fuse is taken and must change nothing but the message.
        box.PickUpItem();
        w.Step(Dt);
        Assert.True(At(w, "WorldHud/Messages/NoFuse").ActiveSelf);
        Assert.False(lamps.ActiveSelf);
        Assert.False(At(w, "Hunt Timeline").ActiveSelf);

        At(w, "Breaker Fuse").GetComponent<ItemPickup>()!.PickUpItem();
        w.Step(Dt);
        Assert.True(At(w, "PowerGuide").ActiveSelf);
        box.PickUpItem();
        w.Step(Dt);
        Assert.True(lamps.ActiveSelf);
        Assert.True(At(w, "Power Box/Lit").ActiveSelf);
        Assert.True(At(w, "DockGuide").ActiveSelf);

        // The hunt comes in waves while the bridge stays shut and the way out stays closed.
        Run(w, 5f);
        // Five seconds in, the first wave is out and a later one is still waiting.
        Assert.True(At(w, "Creatures/HuntA1").ActiveSelf);
        Assert.False(At(w, "Creatures/HuntD1").ActiveSelf);
        // Together with the waits around it, this places the opening between about 85 and 91 s
        // after the power comes on. An active gate object means the bridge is shut.
        Run(w, 80f);
        Assert.True(bridge.ActiveSelf);
        Assert.False(exit.ActiveSelf);
        Run(w, 6f);
        Assert.False(bridge.ActiveSelf);
        Assert.True(exit.ActiveSelf);
        Assert.True(At(w, "ExitGuide").ActiveSelf);
        Assert.False(At(w, "DockGuide").ActiveSelf);
    }

    [Fact]
    public void Hunters_from_the_drain_climb_the_ladder_onto_the_dock_facing_it()
    {
        using World w = Start();
        AILinkLadder ladder = At(w, "Depot/Ladder").GetComponent<AILinkLadder>()!;
        SceneObject face = At(w, "Depot/LadderFace");
        SceneObject hunter = At(w, "Creatures/HuntA1");
        Teleport(w, new Vector3(-12f, 4.05f, 112f));
        // Switched on directly, so the climb is tested without the fuse, the power box or the
        // waves.
        hunter.SetActive(true);

        bool climbed = false;
        // Starts at the lowest dot product of two unit directions, so any climbing frame can raise
        // it. The 0.9 asked for below means within about 26 degrees of the ladder's facing.
        float facing = -1f;
        float highest = 0f;
        Run(w, 20f, () =>
        {
            // The ladder must be held by this very hunter; another climber would not count.
            if (ladder.Climbing && ladder.NPC == hunter)
            {
                climbed = true;
                facing = MathF.Max(facing, Vector3.Dot(hunter.Forward, face.Forward));
            }
            // Measured in every frame, climbing or not, since the top is reached as the climb
            // ends.
            highest = MathF.Max(highest, hunter.Position.Y);
        });
        Assert.True(climbed, "the hunter never took the ladder");
        Assert.True(facing > 0.9f, $"the climber faced {facing} of the ladder's way");
        Assert.True(highest > 2.8f, $"the hunter got no higher than {highest}");
        // The ladder must be free again after the climb, or the next hunter could not take it.
        Assert.False(ladder.Climbing);
    }
}
