using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Scenes;
using Gloam.Engine.UI;

namespace Gloam.Kit.Player;

/// <summary>
/// A full-screen colour fade drawn by a UI image on its own canvas object. A fade to an opaque
/// colour ends covering the screen: with <see cref="ReloadScene"/> set the level then reloads (from
/// the save slot of the current build index when it holds a game) and the object hides itself one
/// second later; with it clear the screen simply stays covered.
/// </summary>
public sealed class LevelFade : Component
{
    private const string FadeRoutine = "Fade";

    public bool ReloadScene = true;
    public Color fadeColor = Color.Black;

    /// <summary>The image that covers the screen; found on this object or below when left empty.</summary>
    public UIImage? fadeImage;

    /// <summary>Scaled seconds between full cover (with a reload) and hiding the fade's object.</summary>
    public float hideDelay = 1f;

    /// <summary>When above zero, a level starts covered and clears over this many seconds.</summary>
    public float fadeInOnStart;

    /// <summary>True from the moment a fade reaches full cover until another fade starts.</summary>
    public bool Covered { get; private set; }

    public bool Fading => IsRoutineRunning(FadeRoutine);

    /// <summary>How many reloads this fade has asked for.</summary>
    public int ReloadsRequested { get; private set; }

    // A fade cut short by its object being switched off (the player hidden for the cinema view
    // while dead) carries on when the object is back: a death must still end in the reload.
    private bool unfinished;
    private Color unfinishedTarget;
    private float unfinishedLeft;

    protected override void OnCreated()
    {
        FindImage();
    }

    protected override void OnEnabled()
    {
        if (unfinished && !Fading) StartRoutine(FadeRoutine, Fade(unfinishedTarget, unfinishedLeft));
    }

    protected override void OnFirstEnabled()
    {
        if (fadeInOnStart > 0f)
        {
            SetImageColor(fadeColor.WithAlpha(1f));
            FadeTo(fadeColor.WithAlpha(0f), fadeInOnStart);
        }
    }

    /// <summary>Stops a fade in progress (and a pending hide), leaving the colour where it is.</summary>
    public void StopFades()
    {
        unfinished = false;
        StopRoutine(FadeRoutine);
    }

    /// <summary>Shows the fade's object and blends its colour to <paramref name="color"/> over <paramref name="duration"/> scaled seconds.</summary>
    public void FadeTo(Color color, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            World.Log.Write(LogLevel.Warning, $"LevelFade on '{Host.Path}' was given a duration of {duration}; it fades at once.");
            duration = 0f;
        }
        if (!Host.ActiveSelf) Host.SetActive(true);
        if (!Host.ActiveInHierarchy)
        {
            World.Log.Write(LogLevel.Warning, $"LevelFade on '{Host.Path}' cannot fade: a parent object is inactive.");
            return;
        }
        StopFades();
        Covered = false;
        StartRoutine(FadeRoutine, Fade(color, duration));
    }

    /// <summary>A fade to opaque <see cref="fadeColor"/> (for event hooks).</summary>
    public void FadeToColor(float duration) => FadeTo(fadeColor.WithAlpha(1f), duration);

    /// <summary>A fade to clear that hides the object at its end (for event hooks).</summary>
    public void FadeToClear(float duration) => FadeTo(CurrentColor.WithAlpha(0f), duration);

    public Color CurrentColor => fadeImage.Alive() ? fadeImage.color : fadeColor.WithAlpha(0f);

    private IEnumerator<Wait> Fade(Color target, float duration)
    {
        Color from = CurrentColor;
        float t = 0f;
        unfinished = true;
        unfinishedTarget = target;
        while (t < duration)
        {
            SetImageColor(Color.Lerp(from, target, t / duration));
            unfinishedLeft = duration - t;
            yield return Wait.NextFrame;
            t += World.Time.FrameTime;
        }
        unfinished = false;
        SetImageColor(target);
        if (target.a < 0.999f)
        {
            if (target.a <= 0.001f) Host.SetActive(false);
            yield break;
        }
        Covered = true;
        if (!ReloadScene) yield break;
        ReloadLevel();
        yield return Wait.Seconds(hideDelay);
        Host.SetActive(false);
    }

    private void ReloadLevel()
    {
        SceneManager scenes = World.Scenes;
        string name = scenes.ActiveSceneName;
        if (name.Length == 0)
        {
            World.Log.Write(LogLevel.Warning, $"LevelFade on '{Host.Path}' reached full cover but no scene is loaded; nothing reloads.");
            return;
        }
        int slot = scenes.ActiveBuildIndex;
        ISaveSlots saves = World.GetModule<ISaveSlots>() ?? NoSaveSlots.Instance;
        bool resume = slot >= 0 && saves.HasSave(slot);
        ReloadsRequested++;
        scenes.LoadScene(name);
        if (resume) saves.Load(slot);
    }

    private void FindImage()
    {
        if (!fadeImage.Alive()) fadeImage = Host.GetComponentInChildren<UIImage>(includeInactive: true);
    }

    private void SetImageColor(Color c)
    {
        FindImage();
        if (fadeImage.Alive()) fadeImage.color = c;
    }
}
