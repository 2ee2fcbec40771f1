using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.Story;

/// <summary>
/// Starts a level's opening cutscene when the level is entered afresh: from the menu, from the
/// level before it or at the start of the program, with the player at the level's own start. A
/// restart of the same level (after a death, a reload) and an arrival that puts the player
/// elsewhere (a portal's spawn point, a saved game resumed at its place) pass over it, and
/// <see cref="onPassedOver"/> shows what the end of the cutscene would have left behind (an
/// objective line, the player's view). The cutscene itself is an inactive object whose
/// <see cref="CutsceneController"/> starts when it is switched on; <see cref="onPlay"/> runs in the
/// same moment, so the first frame of the level is already the cutscene's.
/// </summary>
public sealed class OpeningCutscene : Component
{
    /// <summary>How far the arrival may move the player from the level's start and still count as a fresh start.</summary>
    public const float MovedAtArrival = 0.5f;

    [Required]
    public SceneObject? cutscene;
    public bool playOnRestart;
    public EventHook onPlay = new();
    public EventHook onPassedOver = new();

    /// <summary>Whether this level load played the cutscene (read by tests and the HUD).</summary>
    public bool played;

    private SceneObject? player;
    private Vector3 startPosition;

    protected override void OnCreated()
    {
        // The level's start, before a spawn point or a saved game moves the player (that happens
        // once the whole scene is in, before any first frame).
        player = World.FindWithTag("Player");
        if (player != null) startPosition = player.Position;
    }

    protected override void OnFirstEnabled()
    {
        if (!RequiredReferences.Check(this)) return;
        if (FreshStart())
        {
            played = true;
            cutscene!.SetActive(true);
            onPlay.Invoke();
        }
        else onPassedOver.Invoke();
    }

    private bool FreshStart()
    {
        var scenes = World.Scenes;
        bool restart = scenes.PreviousSceneName.Length > 0
            && string.Equals(scenes.PreviousSceneName, scenes.ActiveSceneName, StringComparison.Ordinal);
        if (restart && !playOnRestart) return false;
        return !player.Alive() || Vector3.Distance(player.Position, startPosition) <= MovedAtArrival;
    }
}
