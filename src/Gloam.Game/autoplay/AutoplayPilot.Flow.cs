using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Game.Levels;

namespace Gloam.Game.Autoplay;

/// <summary>One scene of a run and the simulated seconds the pilot spent in it.</summary>
public readonly record struct AutoplayLeg(string Scene, float Seconds);

// The scenes between the levels. Started in a scene without a player (the splash, the menu), the
// pilot plays the whole game: it waits out the splash, presses the menu's Continue (when the level
// it would continue has a save slot) or Play, plays each level to its exit, reads the ending a
// moment and presses its way back to the menu, closing the interstitial on the way once it allows
// it. Buttons are pressed with the pointer, down and up over them, as a person clicks.
public sealed partial class AutoplayPilot
{
    public const string PlayLabel = "Play";
    public const string ContinueLabel = "Continue";
    public const string BackLabel = "Back to the menu";

    /// <summary>Frames the pointer rests on a button before the click, so the button shows it is pointed at.</summary>
    public const int HoverFrames = 24;

    /// <summary>Seconds after a press with the scene still there before the pilot presses again.</summary>
    public const float PressAgainAfter = 8f;

    /// <summary>Seconds the pilot looks at the menu before it presses.</summary>
    public float menuSeconds = 1.5f;

    /// <summary>Seconds it reads the ending before it presses the way back.</summary>
    public float endingSeconds = 4f;

    /// <summary>Whether this pilot plays from scene to scene to the end of the game (it started in a scene without a player).</summary>
    public bool PlaysWholeGame { get; private set; }

    /// <summary>The scenes left so far, with the seconds spent in each.</summary>
    public IReadOnlyList<AutoplayLeg> Legs => legs;

    /// <summary>The label of the last button the pilot pressed ("" before any).</summary>
    public string LastPressed { get; private set; } = "";

    private readonly List<AutoplayLeg> legs = new();
    private bool firstScene = true;
    private bool hadPlayer;
    private bool sawEnding;
    private Vector2 clickAt;
    private int clickFrames;
    private float pressedAt = -1f;
    private bool? sceneHasPlayer;

    private bool PlaysOn => continueAfterExit || PlaysWholeGame;

    private void ChooseWholeGame()
    {
        if (!firstScene) return;
        firstScene = false;
        // A level's player may be switched off while its opening cutscene plays: it is looked for among inactive objects too.
        PlaysWholeGame = !SceneHasPlayer();
    }

    /// <summary>The scene changed: the leg is kept, and past the ending the game is played through.</summary>
    private void LeaveScene(string scene)
    {
        legs.Add(new AutoplayLeg(Level, LevelSeconds));
        if (!PlaysWholeGame || !sawEnding) return;
        float total = 0f;
        foreach (AutoplayLeg leg in legs) total += leg.Seconds;
        Outcome = AutoplayOutcome.FinishedGame;
        Report = string.Create(CultureInfo.InvariantCulture,
            $"Autoplay: played the game to the ending and back to {scene} in {total / 60f:0.0} min, {legs.Count} scenes from {legs[0].Scene}.");
        World.Log.Write(LogLevel.Info, Report);
    }

    private string LeftThrough(string scene) => hadPlayer ? $"left through the exit into {scene}" : $"moved on into {scene}";

    /// <summary>A frame in a scene without a player: the splash waits, the menu and the ending are pressed on.</summary>
    private void BetweenLevels(float now)
    {
        if (FindButton(BackLabel) is { } back)
        {
            EndingStep(back, now);
            return;
        }
        if (FindButton(PlayLabel) is { } play)
        {
            MenuStep(play, now);
            return;
        }
        SetGoal("", null);
        // A level's player may be off for a long cutscene: only a scene without one is stuck here.
        if (now > stuckSeconds && !SceneHasPlayer()) Finish(AutoplayOutcome.Stuck, "found nothing to press or play");
    }

    private bool SceneHasPlayer()
    {
        sceneHasPlayer ??= World.FindComponents<Gloam.Kit.Player.FirstPersonPlayer>(includeInactive: true).Count > 0;
        return sceneHasPlayer.Value;
    }

    /// <summary>The menu: Continue when the level it continues has a save slot, Play otherwise.</summary>
    private void MenuStep(UIButton play, float now)
    {
        // A pilot put in a level stays out of the menu it may come back to.
        if (!PlaysWholeGame || now < menuSeconds) return;
        UIButton button = play;
        if (World.FindComponent<ContinueLevel>() is { } continuing && LevelProgress.Slots(World).HasSave(continuing.Target)
            && FindButton(ContinueLabel) is { } proceed) button = proceed;
        Press(button, now);
    }

    /// <summary>The ending: read a moment, then the way back to the menu.</summary>
    private void EndingStep(UIButton back, float now)
    {
        if (!PlaysWholeGame) return;
        sawEnding = true;
        if (now < endingSeconds) return;
        Press(back, now);
    }

    private void Press(UIButton button, float now)
    {
        SetGoal("button ", button.Host);
        if (now > stuckSeconds)
        {
            Finish(AutoplayOutcome.Stuck, $"pressed {LastPressed} and stayed for {stuckSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
            return;
        }
        if (pressedAt >= 0f && now - pressedAt < PressAgainAfter) return;
        pressedAt = now;
        clickAt = button.ScreenRect.Center;
        clickFrames = HoverFrames + 2;
        LastPressed = Label(button) ?? button.Host.Name;
        World.Log.Write(LogLevel.Info, $"Autoplay presses '{LastPressed}' in {Level}.");
    }

    /// <summary>The pointer over the pressed button a moment, then held one frame and let go the next: the click.</summary>
    private bool WriteClick(InputState input)
    {
        if (clickFrames <= 0) return false;
        input.PointerPosition = clickAt;
        if (clickFrames == 2) input.SetMouseButton(MouseButton.Left);
        clickFrames--;
        return true;
    }

    /// <summary>A full-screen advertisement: once its close button allows it, a click on it, as a person closes it.</summary>
    private void CloseAdvertisement(InputState input, AdNetwork ads)
    {
        if (ads.Showing is not { CanClose: true } shown) return;
        AdRect close = shown.CloseButton(input.ScreenSize);
        input.PointerPosition = new Vector2(close.X + close.W * 0.5f, close.Y + close.H * 0.5f);
        if (escapeFrame) input.SetMouseButton(MouseButton.Left);
    }

    private UIButton? FindButton(string label)
    {
        foreach (UIButton b in World.FindComponents<UIButton>())
            if (b.IsActiveAndEnabled && b.interactable && Label(b) == label) return b;
        return null;
    }

    private static string? Label(UIButton b) => b.Host.GetComponentInChildren<UIText>()?.text;
}
