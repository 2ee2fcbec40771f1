using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Game.Story;
using Gloam.Game.Levels;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Content;

/// <summary>
/// The shipped flow played headless: splash, menu, the first campaign level's exit, the second level,
/// and a restart. Levels are taken by their place in the build list (level i is build index i), not
/// by name, so the campaign's levels may be renamed or replaced without touching this.
/// </summary>
public sealed class LevelFlowTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-flow-" + Guid.NewGuid().ToString("N"));

    private World Start()
    {
        World w = Levels.ShippedGame.Start(folder, seed: 9);
        Assert.True(w.Scenes.LoadSceneNow(0).Ok);
        return w;
    }

    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) w.Step(Dt);
    }

    private static UIButton Button(World w, string path) => w.Find("Menu UI")!.FindChild(path)!.GetComponent<UIButton>()!;

    [Fact]
    public void Menu_to_the_first_level_through_its_exit_to_the_second_then_a_restart_resumes_from_the_slot()
    {
        using (World w = Start())
        {
            Assert.Equal("splash", w.Scenes.ActiveSceneName);
            Run(w, 3.2f);
            Assert.Equal("menu", w.Scenes.ActiveSceneName);
            Button(w, "Main/Levels").Click();
            Run(w, 0.05f);
            Assert.True(Button(w, "Level Select/Level 1").interactable);
            Assert.False(Button(w, "Level Select/Level 2").interactable);

            Button(w, "Level Select/Level 1").Click();
            Run(w, 0.1f);
            Assert.Equal(w.Scenes.BuildList[1], w.Scenes.ActiveSceneName);
            // Entered from the menu: the opening cutscene plays, and the player skips it.
            Assert.True(w.FindComponent<OpeningCutscene>()!.played);
            OpeningSkip.Skip(w, Dt);
            FirstPersonPlayer player = w.FindComponent<FirstPersonPlayer>()!;
            player.hitPoints = 64f;
            SceneObject loading = w.FindComponent<LoadingInstance>(includeInactive: true)!.Host;
            Assert.False(loading.ActiveSelf);

            // A level may keep its exit shut until its last objective opens it: open it here.
            SceneObject exit = w.FindComponent<MoveToNextLevelFULL>(includeInactive: true)!.Host;
            exit.SetActive(true);
            player.Host.Position = exit.Position;
            Run(w, 0.05f);
            Assert.True(loading.ActiveSelf, "the loading screen is not up");
            Run(w, 0.3f);
            Assert.Equal(w.Scenes.BuildList[2], w.Scenes.ActiveSceneName);
            Assert.False(w.FindComponent<LoadingInstance>(includeInactive: true)!.Host.ActiveSelf, "the next level's loading screen hides itself");
            Assert.Equal(2, w.GetModule<Preferences>()!.GetInt("levelAt"));
            Assert.True(w.GetModule<SaveSlots>()!.HasSave(2));
            // The exit asks the ad manager for an interstitial before one has loaded: that one line is the manager's own report.
            Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text != "Interstitial ad is not ready yet.");
        }

        using (World w = Start())
        {
            Run(w, 3.2f);
            Assert.Equal("menu", w.Scenes.ActiveSceneName);
            Button(w, "Main/Levels").Click();
            Run(w, 0.05f);
            Assert.True(Button(w, "Level Select/Level 2").interactable);
            int applied = 0;
            w.GetModule<SaveSlots>()!.DataApplied += () => applied++;
            Button(w, "Level Select/Level 2").Click();
            Run(w, 0.1f);
            Assert.Equal(w.Scenes.BuildList[2], w.Scenes.ActiveSceneName);
            Assert.Equal(1, applied);
            Assert.Equal(64f, w.FindComponent<FirstPersonPlayer>()!.hitPoints);
            // The level list opened before the menu's interstitial had loaded: the manager's not-ready line, nothing else.
            Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text != "Interstitial ad is not ready yet.");
        }
    }

    [Fact]
    public void The_menu_keeps_a_banner_up_opens_the_store_shows_its_interstitial_with_the_level_list_and_plays_a_level_behind_one()
    {
        using World w = Start();
        AdNetwork ads = w.GetOrAddModule<AdNetwork>();
        Device device = w.GetOrAddModule<Device>();
        Run(w, 3.2f);
        Assert.Equal("menu", w.Scenes.ActiveSceneName);
        Run(w, 1f);                                            // the banner and the interstitial the menu asked for have loaded
        Assert.Single(ads.VisibleBanners);

        Button(w, "Main/Levels").Click();
        Run(w, 0.05f);
        FullScreenPresentation shown = Assert.IsType<FullScreenPresentation>(ads.Showing);
        Assert.False(shown.Rewarded);
        Run(w, ads.InterstitialSeconds + 0.1f);
        shown.PressClose();
        Run(w, 0.05f);
        Assert.Null(ads.Showing);
        Button(w, "Level Select/Back").Click();

        Button(w, "Main/Rate").Click();
        Button(w, "Main/More Games").Click();
        Assert.Equal(["market://details?id=" + device.ApplicationIdentifier, "market://search?q=pub:Quorin+Games"], device.OpenedUrls);

        // The level list used the menu's interstitial, so the load goes on at once after the wait.
        Button(w, "Main/Play After Ad").Click();
        Assert.True(w.Log.Contains("Nenhum interstitial pronto. Continuando o jogo..."));
        Run(w, 0.6f);
        Assert.Equal(w.Scenes.BuildList[1], w.Scenes.ActiveSceneName);
        Assert.Empty(ads.VisibleBanners);                      // the banner stayed with the menu
        Assert.Equal(0, w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_arena_portal_returns_to_the_spawn_point_in_the_first_level()
    {
        using World w = Start();
        Assert.True(w.Scenes.LoadSceneNow("ai_arena").Ok);
        Run(w, 0.1f);
        w.FindComponent<ScenePortalMoveToNextLevel>()!.UsePortal();
        Run(w, 0.5f);
        Assert.Equal("kit_test", w.Scenes.ActiveSceneName);
        SceneObject spawn = w.Find("Arena Return")!;
        SceneObject player = w.FindWithTag("Player")!;
        Assert.True(System.Numerics.Vector3.Distance(spawn.Position, player.Position) < 0.3f, $"the player is at {player.Position}");
        // A portal records the build index after its own scene, wherever the test ground sits in the list.
        Assert.Equal(w.Scenes.BuildIndexOf("ai_arena") + 1, w.GetModule<Preferences>()!.GetInt("levelAt"));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
