/*
 * Holds weapons to a contract for four settings whose features do not exist: a weapon that asks
 * for one logs a single warning and carries on without it. AskFor switches a setting on by name,
 * and NotAvailable picks the resulting lines out of the world's log. Two tests run weapons in a
 * WeaponScene. The last writes a small content folder and runs ContentValidator over it, where the
 * same settings must appear as warnings and not as faults.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

/// <summary>Settings for the melee weapons, the bow and the thrown weapons, which are not built yet.</summary>
public sealed class UnbuiltFeatureTests
{
    /// <summary>
    /// A name missing from the switch sets nothing and raises no error, so a new setting needs its
    /// own case here before a test can ask for it.
    /// </summary>
    private static void AskFor(WeaponBehavior w, string field)
    {
        switch (field)
        {
            case "meleeSwingDelay": w.meleeSwingDelay = 0.3f; break;
            case "offhandMeleeAttack": w.offhandMeleeAttack = true; break;
            case "fireOnRelease": w.fireOnRelease = true; break;
            case "projectilePoolIndex": w.projectilePoolIndex = 2; break;
        }
    }

    /// <summary>
    /// Lines are recognised by their wording alone, so changing the phrase in the warning makes
    /// these tests find none.
    /// </summary>
    private static List<LogLine> NotAvailable(WeaponScene s) =>
        s.World.Log.Lines.Where(l => l.Text.Contains("not available", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// 30 rounds left means that no shot was taken and 29 that one was spent; strikes tells whether
    /// the body in front lost any health.
    /// </summary>
    [Theory]
    [InlineData("meleeSwingDelay", 30, false)]      // the swing is the shot, and it is not there
    [InlineData("offhandMeleeAttack", 29, true)]    // the melee key does nothing; the gun still fires
    [InlineData("fireOnRelease", 30, false)]        // nothing releases, so it never fires
    [InlineData("projectilePoolIndex", 29, false)]  // the round is spent and nothing flies
    public void A_weapon_set_up_for_what_is_not_built_says_so_once_and_goes_without(string field, int roundsLeft, bool strikes)
    {
        using var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon("Knife", x =>
        {
            x.semiAuto = true;
            AskFor(x, field);
        });
        s.Select(w, switching: false);
        s.Seconds(0.5f);
        (var health, _) = s.NpcBody();
        // The melee key is held together with the trigger, so the offhand row shows both at once:
        // no melee attack, yet one round gone and a hit. With semiAuto set, five held frames still
        // spend at most one round.
        s.Input.meleePress = true;
        s.HoldFire(5);
        s.Input.meleePress = false;

        Assert.Equal(roundsLeft, w.bulletsLeft);
        Assert.Equal(strikes, health.hitPoints < 1000f);
        LogLine line = Assert.Single(NotAvailable(s));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("/Weapons/Knife'", line.Text, StringComparison.Ordinal);
        Assert.Contains($"({field})", line.Text, StringComparison.Ordinal);

        // Once per weapon, however often it is taken in hand.
        s.Select(w);
        s.Step(10);
        Assert.Single(NotAvailable(s));
        Assert.DoesNotContain(s.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("WeaponBehavior", StringComparison.Ordinal));
    }

    [Fact]
    public void One_line_names_every_feature_a_weapon_asks_for_and_the_empty_hands_and_plain_guns_say_nothing()
    {
        using var s = new WeaponScene();
        WeaponBehavior bow = s.AddWeapon("Bow", x =>
        {
            AskFor(x, "fireOnRelease");
            AskFor(x, "projectilePoolIndex");
        });
        s.AddWeapon("Rifle");
        WeaponBehavior hands = s.AddWeapon("Hands", x =>
        {
            x.unarmed = true;
            AskFor(x, "meleeSwingDelay");
        });
        // Activating all the weapons at once gives each its chance to warn in the same step, so
        // the single line found below also proves the rifle and the empty hands silent.
        foreach (SceneObject o in s.Inventory.weaponOrder) o.SetActive(true);
        s.Step();

        LogLine line = Assert.Single(NotAvailable(s));
        Assert.Contains("/Weapons/Bow'", line.Text, StringComparison.Ordinal);
        Assert.Contains("(fireOnRelease)", line.Text, StringComparison.Ordinal);
        Assert.Contains("(projectilePoolIndex)", line.Text, StringComparison.Ordinal);

        // One list serves both calls: it must still be empty after the hands, so the two entries
        // checked at the end come from the bow alone.
        var warnings = new List<LevelDataWarning>();
        ((ILevelDataWarnings)hands).AddLevelDataWarnings(warnings);
        Assert.Empty(warnings);
        ((ILevelDataWarnings)bow).AddLevelDataWarnings(warnings);
        Assert.Equal(["fireOnRelease", "projectilePoolIndex"], warnings.Select(x => x.Field));
    }

    [Fact]
    public void Checking_content_warns_about_each_such_setting_and_leaves_the_content_valid()
    {
        // The random suffix keeps runs that overlap from sharing a folder, and the finally block
        // removes it even when an assertion fails.
        string root = Path.Combine(Path.GetTempPath(), "gloam-unbuilt-weapons-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["armoury"] }""");
            File.WriteAllText(Path.Combine(root, "templates", "Knife.json"), """
                { "name": "Knife", "components": [
                    { "type": "WeaponBehavior", "settings": { "meleeSwingDelay": 0.3, "offhandMeleeAttack": true } } ] }
                """);
            File.WriteAllText(Path.Combine(root, "scenes", "armoury.json"), """
                { "objects": [
                    { "name": "Rack", "children": [{ "name": "Knife", "template": "Knife" }] },
                    { "name": "Grenade", "components": [{ "type": "WeaponBehavior", "settings": { "fireOnRelease": true } }] }
                ] }
                """);

            ContentReport report = ContentValidator.Check(root, GameSetup.Components, GameSetup.AddLoaders);

            Assert.Empty(report.Faults);
            // Two warnings come from the template and one from the grenade. The rack's child uses
            // the same template and adds none, so a setting is reported where it is written.
            Assert.Equal(3, report.Warnings.Count);
            Assert.Contains(report.Warnings, l => l.StartsWith("scenes/armoury.json: Grenade: WeaponBehavior.fireOnRelease: ", StringComparison.Ordinal));
            Assert.Contains(report.Warnings, l => l.StartsWith("templates/Knife.json: Knife: WeaponBehavior.meleeSwingDelay: ", StringComparison.Ordinal));
            Assert.Contains(report.Warnings, l => l.StartsWith("templates/Knife.json: Knife: WeaponBehavior.offhandMeleeAttack: ", StringComparison.Ordinal));
            Assert.All(report.Warnings, l => Assert.Contains("not available yet", l, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
