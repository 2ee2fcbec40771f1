using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Game.Levels;

/// <summary>
/// The way out of a level: a trigger volume that, when the living player walks in, shows
/// <see cref="message"/>, fades the screen, and loads <see cref="nextScene"/> (a name from the build
/// list, optionally followed by "@" and a spawn point there, as a portal names it; empty reloads the
/// level). It fires once.
/// </summary>
public sealed class ExitVolume : Component
{
    public string nextScene = "";
    public string message = "You got out.";

    /// <summary>Optional text that shows <see cref="message"/>.</summary>
    public UIText? messageText;

    /// <summary>Seconds from walking in to the next level starting to load.</summary>
    public float delay = 2f;

    public EventHook onExit = new();

    public bool reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (reached) return;
        FirstPersonPlayer? p = other.Host.GetComponentInParent<FirstPersonPlayer>();
        if (p == null || p.IsDead) return;
        reached = true;
        if (messageText.Alive())
        {
            messageText.text = message;
            messageText.Host.SetActive(true);
            messageText.Enabled = true;
        }
        World.Log.Write(LogLevel.Info, $"Level exit reached: {Host.Path}.");
        onExit.Invoke();
        LevelFade? fade = p.levelFade;
        // Short of full cover: a full fade is the death fade, which reloads the level itself.
        if (fade.Alive()) fade.FadeTo(fade.fadeColor.WithAlpha(0.95f), MathF.Max(0.1f, delay));
        StartRoutine("Leave", Leave());
    }

    private IEnumerator<Wait> Leave()
    {
        yield return Wait.Seconds(float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f);
        if (string.IsNullOrEmpty(nextScene))
        {
            World.Scenes.LoadScene(World.Scenes.ActiveSceneName);
            yield break;
        }
        int at = nextScene.IndexOf('@', StringComparison.Ordinal);
        string scene = at < 0 ? nextScene : nextScene[..at];
        if (World.Scenes.BuildIndexOf(scene) < 0)
        {
            World.Log.Write(LogLevel.Error, $"ExitVolume on '{Host.Path}': no scene '{scene}' in the build list; staying here.");
            reached = false;
            yield break;
        }
        if (World.GetModule<ISaveSlots>() is ISlotSceneChanges slots) slots.ChangeScene(nextScene);
        else World.Scenes.LoadScene(scene);
    }
}
