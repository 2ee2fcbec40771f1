/*
 * Loads whole shipped levels and checks what the HUD shows in answer to the player's situation and
 * key presses. Load builds a world with the real content and lets it settle; Player and Hud then
 * find the player by tag and the HUD through the player's canvas. The tests move the player to a
 * marker or another character, or press a key with Tap, run the world for a while and read the
 * text or meter. Time runs at 60 frames a second.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;
using Gloam.Testing;

namespace Gloam.Game.Tests.Kit.Hud;

/// <summary>What the HUD tells the player on the shipped levels: breath, fire mode, weapons not carried, a companion's answer.</summary>
public sealed class HudFeedbackTests
{
    private const float Frame = 1f / 60f;
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    /// <summary>
    /// The content library and the physics module are put in place before the scene loads. The
    /// kit_test level has an opening that must be skipped, or the tests would start inside it. Two
    /// seconds of running then let the level settle. The caller disposes the world.
    /// </summary>
    private static World Load(string scene)
    {
        var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow(scene).Ok);
        if (scene == "kit_test") OpeningSkip.Skip(w, Frame);
        w.Run(2f, Frame);
        return w;
    }

    private static FirstPersonPlayer Player(World w) => w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;

    private static PlayerHud Hud(World w) => Player(w).canvasObj!.GetComponent<PlayerHud>()!;

    /// <summary>
    /// Presses the key for one frame, then runs 0.2 s more, so that actions which need a few frames
    /// or wait for the release have happened on return.
    /// </summary>
    private static void Tap(World w, Key key)
    {
        w.Input.SetKey(key);
        w.Step(Frame);
        w.Run(0.2f, Frame);
    }

    [Fact]
    public void The_breath_meter_shows_under_water_runs_down_and_goes_once_the_head_is_out()
    {
        using World w = Load("kit_test");
        FirstPersonPlayer player = Player(w);
        PlayerHud hud = Hud(w);
        // -1 means that no meter is shown, which keeps it apart from 0, a shown but empty one.
        Assert.Equal(-1f, hud.BreathShown);

        player.Host.Position = SceneMarkers.At(w, "Marker Pool Ladder Foot") + new Vector3(0f, 0f, 1.5f);
        w.Run(1f, Frame);
        Assert.True(player.playerMotorComponent!.holdingBreath);
        float early = hud.BreathShown;
        w.Run(2f, Frame);
        // Two more seconds must cost at least 0.15 of the meter without emptying it.
        Assert.InRange(hud.BreathShown, 0.05f, early - 0.15f);

        player.Host.Position = SceneMarkers.At(w, "Marker Pool Ladder Top") + new Vector3(0f, 0f, -1.5f);
        w.Run(0.5f, Frame);
        Assert.Equal(-1f, hud.BreathShown);
    }

    [Fact]
    public void The_ammunition_counter_names_the_fire_mode_of_a_weapon_that_has_a_choice()
    {
        using World w = Load("kit_test");
        AmmoCounter counter = Player(w).ammoUiObj!.GetComponent<AmmoCounter>()!;
        w.Run(1f, Frame);
        string first = counter.text!.text;
        Assert.Matches(@"^\d+ / \d+  (SEMI|BURST|AUTO)$", first);

        Tap(w, Key.B);
        w.Run(0.5f, Frame);
        string second = counter.text.text;
        Assert.Matches(@"  (SEMI|BURST|AUTO)$", second);
        // No shot is fired between the two readings, so the texts can differ only by the mode.
        Assert.NotEqual(first, second);

        Tap(w, Key.Alpha1);   // the pistol has no choice of mode
        w.Run(1.5f, Frame);
        Assert.Matches(@"^\d+ / \d+$", counter.text.text);
    }

    [Fact]
    public void A_weapon_key_for_a_weapon_not_carried_says_so_and_the_message_clears()
    {
        using World w = Load("kit_test");
        PlayerHud hud = Hud(w);
        WeaponInventory inventory = w.FindComponent<WeaponInventory>()!;
        int held = inventory.currentWeapon;
        // The test rests on this: the level must not hand out weapon 2, or the key would simply
        // select it.
        Assert.False(inventory.IsOwned(2));

        Tap(w, Key.Alpha2);
        Assert.Equal("No shotgun carried", hud.Message);
        Assert.True(hud.messageText!.Host.ActiveInHierarchy);
        Assert.Equal(held, inventory.currentWeapon);

        w.Run(3f, Frame);
        Assert.Equal("", hud.Message);
        Assert.False(hud.messageText.Host.ActiveSelf);
    }

    [Fact]
    public void The_companion_answers_the_use_key_on_the_screen()
    {
        using World w = Load("ai_arena");
        FirstPersonPlayer player = Player(w);
        PlayerHud hud = Hud(w);
        SceneObject companion = w.Find("Companion")!;
        // A spot 1.6 m in front of the companion. Only X and Z are taken over below, so the player
        // keeps the height of the floor it stands on.
        Vector3 at = companion.Position + companion.Forward * 1.6f;
        player.Host.Position = new Vector3(at.X, player.Host.Position.Y, at.Z);
        player.MouseLookComponent!.SetView(SceneMarkers.YawFrom(at, companion.Position), -20f);
        w.Run(0.3f, Frame);

        Tap(w, Key.F);
        Assert.StartsWith("Companion: ", hud.Message);
        string first = hud.Message;
        w.Run(0.6f, Frame);
        // The view is aimed again from the present positions, because either of the two may have
        // moved since the first answer.
        Vector3 eye = player.Host.Position;
        player.MouseLookComponent.SetView(SceneMarkers.YawFrom(eye, companion.Position), -20f);
        w.Step(Frame);
        Tap(w, Key.F);
        Assert.StartsWith("Companion: ", hud.Message);
        Assert.NotEqual(first, hud.Message);   // follow, then stay
    }
}
