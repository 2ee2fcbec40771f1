/*
 * Drives the player through the kit_test scene and checks movement, view, fire, use and two
 * ladders by reading component state after a set time. Each test builds its own world in a fixed
 * order: assets and physics, then the scene, then the skip of the opening. It then writes input
 * flags, mouse axes or positions, steps in frames of 0.02 s and asserts. The first class shares
 * its set-up in Load and Player; the ladder tests do the same steps inline and run until the
 * player passes a marker or a frame cap ends the loop.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Kit;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Content;

/// <summary>
/// The shipped test level and player prefab, played headless with the input written by hand. The
/// level's markers stand where the player's root goes: as high above the floor as its Player object.
/// </summary>
public class ShippedLevelTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    private static World Load()
    {
        var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
        Assert.Equal("kit_test", w.Scenes.ActiveSceneName);
        OpeningSkip.Skip(w);
        return w;
    }

    /// <summary>
    /// Switches the player's input component off, so flags such as moveY keep the value a test
    /// gives them. Call it after Load, since it needs the player in the scene.
    /// </summary>
    private static (FirstPersonPlayer player, PlayerMotor motor, PlayerInput input) Player(World w)
    {
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        PlayerInput input = player.InputComponent!;
        input.Enabled = false;   // the test writes the flags
        return (player, player.playerMotorComponent!, input);
    }

    [Fact]
    public void The_player_lands_walks_and_the_level_fades_in_without_faults()
    {
        using World w = Load();
        var (player, motor, input) = Player(w);
        Assert.NotNull(player.levelFade);
        Assert.NotNull(player.aimComponent);
        Assert.NotNull(player.MouseLookComponent);
        Assert.NotNull(player.viewModelPivotComponent);
        w.Run(1.5f, 0.02f);
        Assert.True(motor.grounded);
        Assert.False(player.levelFade!.Host.ActiveSelf);   // the start-of-level fade has cleared and hidden itself

        Vector3 start = player.Host.Position;
        input.moveY = 1f;
        w.Run(1f, 0.02f);
        // One second of forward input must cover 3 to 4.5 units along +Z, which holds only while
        // the player starts the level facing that way.
        Assert.InRange(player.Host.Position.Z - start.Z, 3f, 4.5f);
        Assert.Equal(0, w.Log.Count(LogLevel.Error) + w.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void The_prefabs_view_pitches_the_camera_turns_the_body_and_switches_to_third_person()
    {
        using World w = Load();
        // The input component stays enabled here, unlike in the other tests, because the mouse
        // axes and the H key are fed through the world's input.
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        SceneObject camera = w.FindWithTag("MainCamera")!;
        PlayerCamera rig = camera.GetComponent<PlayerCamera>()!;
        ThirdPersonBody body = player.Host.GetComponentInChildren<ThirdPersonBody>()!;
        MeshRenderer hand = player.viewModelPivotComponent!.Host.GetComponentInChildren<MeshRenderer>()!;
        w.Run(1f, 0.02f);
        Assert.False(body.IsVisible);
        Assert.True(hand.Enabled);

        for (int i = 0; i < 20; i++)
        {
            w.Input.AddAxis("Mouse Y", 3f);
            w.Input.AddAxis("Mouse X", 2f);
            w.Step(0.02f);
        }
        // Forward.Y above 0.5 is a pitch of more than 30 degrees, and a root Forward.X beyond 0.3
        // is a turn of more than 17 degrees off the Z axis. The root's Forward.Y must stay 0:
        // pitch belongs to the camera, yaw to the body.
        Assert.True(camera.Forward.Y > 0.5f, $"camera forward {camera.Forward}");
        Assert.Equal(0f, player.Host.Forward.Y, 4);
        Assert.True(MathF.Abs(player.Host.Forward.X) > 0.3f, $"root forward {player.Host.Forward}");

        w.Input.SetKey(Key.H);
        w.Step(0.02f);
        Assert.True(rig.thirdPersonActive);
        Assert.True(body.IsVisible);
        Assert.False(hand.Enabled);
        Assert.Equal(0, w.Log.Count(LogLevel.Error) + w.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Standing_in_the_fire_pit_kills_the_player_and_the_level_reloads()
    {
        using World w = Load();
        var (player, _, _) = Player(w);
        w.Run(1f, 0.02f);
        player.Host.Position = SceneMarkers.At(w, "Marker Fire Pit");
        // Death is checked after 4.2 s in the pit and the reload 1.3 s later, so a change to the
        // fire's damage or the reload delay can move either past its check.
        w.Run(4.2f, 0.02f);
        Assert.True(player.IsDead);
        w.Run(1.3f, 0.02f);
        // The reload replaces the player object: the old reference must report itself gone, and
        // the new player is looked up by tag again.
        Assert.False(player.Alive());
        FirstPersonPlayer again = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        Assert.Equal(100f, again.hitPoints);
    }

    [Fact]
    public void The_terminal_answers_the_use_key()
    {
        using World w = Load();
        var (player, _, input) = Player(w);
        w.Run(1f, 0.02f);
        SceneObject terminal = w.Find("Terminal")!;
        PlayerUse use = player.Host.GetComponentInChildren<PlayerUse>()!;
        player.Host.Position = SceneMarkers.At(w, "Marker Terminal Front");
        w.Step(0.02f);
        // Aimed as the player aims, through the mouse look (the camera itself only jolts with kicks).
        Vector3 d = terminal.Position - use.Host.Position;
        // Yaw is measured from +Z towards +X and pitch from the horizon upwards, both in degrees.
        // An offset of (1, 0, 1) gives yaw 45 and pitch 0; (0, 1, 1) gives yaw 0 and pitch 45.
        player.MouseLookComponent!.SetView(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, MathF.Asin(d.Y / d.Length()) * 180f / MathF.PI);
        w.Step(0.02f);
        Assert.Equal("[F] Use", use.usePrompt!.text);
        PlayerHud hud = player.Host.GetComponentInChildren<PlayerHud>()!;
        Assert.Same(hud.promptText, use.usePrompt);   // one prompt on the screen: the HUD's line
        Assert.Equal("[F] Use", hud.Prompt);
        input.usePress = true;
        w.Step(0.02f);
        Assert.True(w.Log.Contains("Used Terminal"));
    }
}

public class ShippedPoolTests
{
    [Fact]
    public void A_swimmer_rises_to_the_pool_ladder_and_climbs_out()
    {
        using var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "shipped-content"));
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
        OpeningSkip.Skip(w);
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        PlayerMotor motor = player.playerMotorComponent!;
        PlayerInput input = player.InputComponent!;
        input.Enabled = false;
        w.Step(0.02f);
        Vector3 foot = SceneMarkers.At(w, "Marker Pool Ladder Foot");
        Vector3 top = SceneMarkers.At(w, "Marker Pool Ladder Top");
        player.Host.Position = foot;
        // Faces from the ladder's foot towards its top with a level view, so forward input pushes
        // into the ladder.
        player.MouseLookComponent!.SetView(SceneMarkers.YawFrom(foot, top), 0f);
        w.Run(0.5f, 0.02f);
        Assert.True(motor.swimming);
        Assert.True(motor.holdingBreath);

        input.moveY = 1f;
        input.jumpHold = true;
        bool climbed = false;
        // Stops as soon as the player is past the top. The cap of 400 frames is 8 s, after which
        // the assert below reports where the player got stuck.
        for (int i = 0; i < 400 && !SceneMarkers.Past(player.Host.Position, foot, top); i++)
        {
            w.Step(0.02f);
            // Remembered across frames, since the climb is over before the asserts run. Climbing
            // and the lowered gun must be true in the same frame.
            climbed |= motor.climbing && motor.lowerGunForClimb;
        }
        Assert.True(climbed);
        Assert.True(SceneMarkers.Past(player.Host.Position, foot, top), $"still in the pool at {player.Host.Position}");
        w.Run(0.5f, 0.02f);
        Assert.True(motor.grounded);
        Assert.False(motor.swimming);
        Assert.Equal(100f, player.hitPoints);
    }

    [Fact]
    public void Walking_into_the_tower_ladder_climbs_onto_the_tower()
    {
        using var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "shipped-content"));
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
        OpeningSkip.Skip(w);
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        PlayerMotor motor = player.playerMotorComponent!;
        PlayerInput input = player.InputComponent!;
        input.Enabled = false;
        w.Step(0.02f);
        Vector3 foot = SceneMarkers.At(w, "Marker Tower Ladder Foot");
        Vector3 top = SceneMarkers.At(w, "Marker Tower Ladder Top");
        player.Host.Position = foot;
        player.MouseLookComponent!.SetView(SceneMarkers.YawFrom(foot, top), 0f);
        input.moveY = 1f;
        bool climbed = false;
        // Reaching the top is not enough: the player must also be grounded, so the loop does not
        // stop while the player is still on the ladder.
        for (int i = 0; i < 400 && !(motor.grounded && SceneMarkers.Reached(player.Host.Position, foot, top)); i++)
        {
            w.Step(0.02f);
            climbed |= motor.climbing;
        }
        Assert.True(climbed);
        Assert.True(SceneMarkers.Reached(player.Host.Position, foot, top), $"ended at {player.Host.Position}, the top is at {top}");
        Assert.False(motor.climbing);
    }
}
