/*
 * Exercises how a weapon prepares itself when it is selected: the ready sequence, the clamping of
 * its counts, the search for the player rig it depends on, and the suppressor. Each test builds
 * its own WeaponScene, adds a weapon whose fields are changed through the configure callback,
 * selects it, and then steps frames before reading the weapon, the motor or the log. The order
 * matters: configuration comes before selection, and many results appear only after a further
 * frame. Firing is used as a probe, since the remaining bullets show whether the weapon was really
 * allowed to shoot.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

public sealed class WeaponSetupTests
{
    /// <summary>
    /// The two rows fall on either side of the two-second mark: at 0.5 s the selection is silent
    /// and sets no delay, at 2.5 s it sets the Ready flag, a 0.6 s delay and one extra voice.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(2.5f, true)]
    public void Ready_sequence_runs_only_after_the_levels_first_two_seconds(float selectAt, bool readies)
    {
        using var s = new WeaponScene();
        // Semi-automatic fire makes a held trigger cost one round per HoldFire call, which is what
        // lets the bullet counts below be exact.
        WeaponBehavior w = s.AddWeapon(configure: x => x.semiAuto = true);
        s.Seconds(selectAt);
        // Taken before the selection so that the check counts just the voice the selection adds,
        // whatever was already playing.
        int voicesBefore = s.Voices;
        s.Select(w);

        Assert.Equal(readies, w.WeaponAnimatorComponent!.GetBool("Ready"));
        Assert.Equal(readies ? 0.6f : 0f, w.readiness.ReadyDelay, 4);
        Assert.Equal(readies ? voicesBefore + 1 : voicesBefore, s.Voices);

        // Past the settling time a first frame stamps (0.4 s), a weapon never readied fires; a readied
        // one still waits out its 0.6 s.
        s.Seconds(0.45f);
        s.HoldFire(2);
        // The weapon that was never readied is past its 0.4 s and drops from 30 to 29. The readied
        // one is still about 0.15 s short of its 0.6 s, so it keeps 30 until the next 0.2 s have
        // gone by, when both lose one more.
        Assert.Equal(readies ? 30 : 29, w.bulletsLeft);
        s.Seconds(0.2f);
        s.HoldFire(2);
        Assert.Equal(readies ? 29 : 28, w.bulletsLeft);
    }

    [Fact]
    public void Set_up_clamps_counts_and_makes_the_default_weapon_a_magazine_weapon()
    {
        using var s = new WeaponScene();
        // Both counts start above their limits: 45 loaded comes down to the 30 of a full magazine,
        // and 1200 in reserve comes down to 999.
        WeaponBehavior w = s.AddWeapon(configure: x =>
        {
            x.bulletsLeft = 45;
            x.ammo = 1200;
        });
        s.Select(w);
        s.Step();

        Assert.Equal(30, w.bulletsToReload);
        Assert.Equal(30, w.bulletsLeft);
        Assert.Equal(999, w.ammo);
        Assert.Equal(-1f, w.shootStartTime);
        Assert.Equal(0.4f, w.readiness.SettlingTime);
    }

    /// <summary>
    /// The first row meets the whole condition: no reloading, not marked nonReloadWeapon, and zero
    /// ammo. Each later row changes one of the three, and that alone keeps the weapon in view.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, true)]
    [InlineData(false, true, 0, false)]
    [InlineData(false, false, 1, false)]
    [InlineData(true, false, 0, false)]
    public void A_weapon_without_reloading_is_hidden_at_zero_ammunition(bool doReload, bool nonReload, int ammo, bool hidden)
    {
        using var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon(configure: x =>
        {
            x.doReload = doReload;
            x.nonReloadWeapon = nonReload;
            x.ammo = ammo;
        });
        s.Select(w);
        s.Step();
        Assert.Equal(hidden, s.Motor.hideWeapon);

        // The rule holds every frame, not only at selection.
        s.Motor.hideWeapon = false;
        // The flag was cleared by hand just before, so a true value here must have been written
        // again by this frame.
        s.Step();
        Assert.Equal(hidden, s.Motor.hideWeapon);
    }

    [Fact]
    public void Third_person_shrinks_the_view_model_and_shortens_the_ready_delay_until_it_ends()
    {
        using var s = new WeaponScene();
        // Without this the selection would fall in the level's first two seconds, and the ready
        // delay would be 0 instead of 0.6.
        s.PastLevelStart();
        WeaponBehavior w = s.AddWeapon();
        s.Select(w);
        Assert.Equal(0.6f, w.readiness.ReadyDelay, 4);

        s.Rig.thirdPersonActive = true;
        s.Step();
        // The mesh is scaled down to a thousandth rather than deactivated, and the ready delay
        // drops from 0.6 to 0.12 in the same frame.
        Assert.Equal(new Vector3(0.001f), w.weaponMesh!.LocalScale);
        Assert.Equal(0.12f, w.readiness.ReadyDelay, 4);

        // Every such frame shortens the delay, so a selection in third person still gets the short one.
        s.Select(w);
        // Selecting again writes the full 0.6 back; it is the following frame that cuts it to
        // 0.12, so the order of these checks matters.
        Assert.Equal(0.6f, w.readiness.ReadyDelay, 4);
        s.Step();
        Assert.Equal(0.12f, w.readiness.ReadyDelay, 4);

        s.Rig.thirdPersonActive = false;
        s.Step();
        // The uneven scale (1, 2, 1) shows that the mesh's own scale is restored, not simply a
        // uniform one.
        Assert.Equal(new Vector3(1f, 2f, 1f), w.weaponMesh.LocalScale);
        Assert.False(w.viewModel.Shrunk);
    }

    [Fact]
    public void Missing_required_references_leave_the_weapon_inert_with_one_log_line()
    {
        using var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon(configure: x => x.weaponMesh = null);
        s.Select(w);
        s.HoldFire(10);

        Assert.True(w.inert);
        Assert.Equal(30, w.bulletsLeft);
        Assert.False(w.CheckForReload());
        // One line is expected although the weapon was selected and then updated for ten frames,
        // so a failed set-up must not report itself again every frame.
        Assert.Single(s.World.Log.Lines, l => l.Text.Contains("needs weaponMesh") && l.Text.Contains("Weapons/Rifle"));

        // Given its view model later, it sets itself up once and works.
        w.weaponMesh = s.World.CreateObject("LateMesh", w.Host);
        // A single frame is enough for the inert weapon to notice its mesh and set itself up. The
        // half second that follows takes it past the 0.4 s settling time before the trigger is
        // held.
        s.Step();
        Assert.False(w.inert);
        Assert.Equal(-1f, w.shootStartTime);
        s.Seconds(0.5f);
        s.HoldFire(2);
        Assert.Equal(29, w.bulletsLeft);
    }

    /// <summary>
    /// The first value picks what the switch takes away, the second is the wording expected in the
    /// log. The wording is compared exactly, so changing a message in the weapon means changing its
    /// row.
    /// </summary>
    [Theory]
    [InlineData("camera", "a main camera")]
    [InlineData("camera rig", "a camera rig (PlayerCamera) on the main camera")]
    [InlineData("player object", "the camera rig's playerObj")]
    [InlineData("holder", "the camera rig's weaponObj")]
    [InlineData("player root", "a FirstPersonPlayer on playerObj")]
    [InlineData("aim", "the player root's aimComponent")]
    [InlineData("motor", "the player root's motor")]
    [InlineData("input", "the player root's input")]
    [InlineData("inventory", "a WeaponInventory on weaponObj")]
    [InlineData("view model", "weaponMesh")]
    [InlineData("audio source", "three audio sources on 'Player/Pivot/MainCamera/Weapons' (found 2)")]
    public void The_rig_is_only_had_whole_and_the_first_part_missing_is_named(string part, string named)
    {
        using var s = new WeaponScene();
        // The view model has no case here because it belongs to the weapon, not the scene; it is
        // left out where the weapon is configured.
        switch (part)
        {
            case "camera": s.CameraObj.Tag = "Untagged"; break;
            case "camera rig": s.World.Destroy(s.Rig); break;
            case "player object": s.Rig.playerObj = null; break;
            case "holder": s.Rig.weaponObj = null; break;
            case "player root": s.Rig.playerObj = s.World.CreateObject("Stranger"); break;
            case "aim": s.Player.aimComponent = null; break;
            // Both the reference and the component go, so neither the field nor a search of the
            // objects can still supply the part. The input and inventory cases do the same.
            case "motor": s.Player.playerMotorComponent = null; s.World.Destroy(s.Motor); break;
            case "input": s.Player.InputComponent = null; s.World.Destroy(s.Input); break;
            case "inventory": s.Motor.weaponInventoryComponent = null; s.World.Destroy(s.Inventory); break;
            case "audio source": s.World.Destroy(s.Sources[2]); break;
        }
        // The frame lets the removal take effect before the weapon exists, so the weapon meets an
        // incomplete rig from its first look.
        s.Step();
        WeaponBehavior w = s.AddWeapon(configure: x => x.weaponMesh = part == "view model" ? null : x.weaponMesh);
        s.Select(w, switching: false);
        s.Seconds(0.5f);
        s.HoldFire(10);

        Assert.True(w.inert);
        Assert.Null(w.Rig);
        Assert.Equal(30, w.bulletsLeft);
        // Exactly one error is allowed across the selection, the half second and the ten firing
        // frames, and it names a single part even if others depend on the missing one.
        LogLine line = Assert.Single(s.World.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"WeaponBehavior on '{w.Host.Path}' needs {named}; the weapon does nothing.", line.Text);
    }

    [Fact]
    public void A_selection_finds_the_required_parts_again_and_keeps_the_optional_ones_the_set_up_found()
    {
        using var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon();
        s.Select(w, switching: false);
        s.Step();
        WeaponRig first = w.Rig!;
        Assert.Same(s.Look, first.Look);
        Assert.Same(s.Inventory, first.Inventory);
        Assert.Same(s.Sources[0], first.FireSource);
        Assert.Same(s.Sources[1], first.OtherSource);
        Assert.Same(s.Sources[2], first.SecondFireSource);

        // The player's mouse look changes; a later selection keeps what the set-up found.
        s.Player.MouseLookComponent = null;
        s.Select(w, switching: false);
        // A new rig object proves that the search ran again, while its Look is still the old one
        // although the player no longer refers to it.
        Assert.NotSame(first, w.Rig);
        Assert.Same(s.Look, w.Rig!.Look);
        Assert.Same(s.Look, w.MouseLookComponent);
    }

    /// <summary>
    /// The two flags act separately: the button follows IsSuppressed and the model follows
    /// SuppressedActive, while the suppressed sound needs both. In the last row the model shows,
    /// yet the weapon keeps its plain firing sound.
    /// </summary>
    [Theory]
    [InlineData(true, true, "suppressed", true, true)]
    [InlineData(true, false, "backup", false, true)]
    [InlineData(false, true, "fire", true, false)]
    public void Suppressor_state_chooses_the_firing_sound_model_and_button(bool isSuppressed, bool active, string sound, bool modelShown, bool buttonShown)
    {
        using var s = new WeaponScene();
        SceneObject model = s.World.CreateObject("Suppressor");
        SceneObject button = s.World.CreateObject("SuppressorButton");
        s.Inventory.ButtonSupressed = button;
        WeaponBehavior w = s.AddWeapon(configure: x =>
        {
            x.IsSuppressed = isSuppressed;
            x.SuppressedActive = active;
            x.SupressedSound = WeaponScene.Clip("suppressed");
            x.FireSndBackup = WeaponScene.Clip("backup");
            x.SuppressedObject = model;
        });
        s.Select(w);
        s.Step();

        Assert.Equal(sound, w.fireSnd!.Name);
        Assert.Equal(modelShown, model.ActiveSelf);
        Assert.Equal(buttonShown, button.ActiveSelf);

        if (!isSuppressed) return;
        // Toggling flips SuppressedActive and swaps the sound at once, with no frame in between.
        // The row without a suppressor has already returned.
        w.ChangeGunsState();
        Assert.Equal(!active, w.SuppressedActive);
        Assert.Equal(active ? "backup" : "suppressed", w.fireSnd!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // a weapon that carries no suppressor ignores the key
    public void The_suppressor_key_fits_and_removes_the_suppressor_as_the_button_does(bool carries)
    {
        using var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon(configure: x =>
        {
            x.IsSuppressed = carries;
            x.SupressedSound = WeaponScene.Clip("suppressed");
            x.FireSndBackup = WeaponScene.Clip("backup");
        });
        s.Select(w);
        s.Input.Enabled = true;   // read from the keyboard
        s.Step();
        // Read after a frame, so it is the sound the set-up settled on and the one that removing
        // the suppressor must bring back.
        string before = w.fireSnd!.Name;

        s.World.Input.SetKey(Engine.Input.Key.M);
        s.Step();
        Assert.Equal(carries, w.SuppressedActive);
        Assert.Equal(carries ? "suppressed" : before, w.fireSnd!.Name);
        s.World.Input.SetKey(Engine.Input.Key.M);   // held: one press, one change
        s.Step();
        Assert.Equal(carries, w.SuppressedActive);

        // This frame passes without the key and so counts as its release; without it the next
        // SetKey would continue the same press and change nothing.
        s.Step();
        s.World.Input.SetKey(Engine.Input.Key.M);
        s.Step();
        // Holds for both rows: the second press takes the suppressor off again, and a weapon that
        // carries none never had it on.
        Assert.False(w.SuppressedActive);
        Assert.Equal(before, w.fireSnd!.Name);
    }
}
