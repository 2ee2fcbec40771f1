using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A speech list: numbered lines, each with its subtitle. Playing a line shows its subtitle alone
/// and mutes the player's own sounds (and its jump sound) until the line ends; a new line replaces
/// the one playing and its subtitle stays the new line's full length.
/// </summary>
public sealed class QuestListInteract : Component
{
    public const string HideRoutine = "HideSubtitles";

    public List<AudioClip?> SpeechTracks = new();
    public List<SceneObject?> TextObjects = new();
    public AudioSource? AudioFX;

    public FirstPersonPlayer? playerComponent;
    public PlayerMotor? playerMotorComponent;

    private readonly Action hide;

    public QuestListInteract() => hide = Hide;

    protected override void OnFirstEnabled()
    {
        if (Engine.Rendering.Camera.FindMain(World) == null)
        {
            World.Log.Write(LogLevel.Error, "Main Camera not found!");
            return;
        }
        PlayerCamera? rig = KitPlayer.Rig(World);
        if (rig == null || !rig.playerObj.Alive())
        {
            World.Log.Write(LogLevel.Error, $"QuestListInteract on '{Host.Path}': the main camera has no PlayerCamera rig, or the rig has no player object; lines play without muting the player.");
            return;
        }
        playerComponent = rig.playerObj.GetComponent<FirstPersonPlayer>();
        playerMotorComponent = playerComponent.Alive() ? playerComponent.playerMotorComponent.OrNull() : null;
    }

    /// <summary>Plays line <paramref name="index"/> with its subtitle; an index outside the list does nothing.</summary>
    public void PlayTrack(int index)
    {
        if (!AudioFX.Alive() || index < 0 || index >= SpeechTracks.Count) return;
        AudioFX.clip = SpeechTracks[index];
        AudioFX.Play();
        for (int i = 0; i < TextObjects.Count; i++)
        {
            SceneObject? t = TextObjects[i];
            if (t.Alive()) t.SetActive(i == index);
        }
        StopRoutine(HideRoutine);
        StartDelayedCall(HideRoutine, AudioFX.clip?.Length ?? 0f, hide);
        if (playerComponent.Alive())
        {
            AudioSource.MuteHierarchy(playerComponent.Host);
            if (playerMotorComponent.Alive()) playerMotorComponent.jumpSoundEnabled = false;
        }
    }

    /// <summary>Stops the line; the subtitles clear and the player's sounds return on the next frame.</summary>
    public void Stop()
    {
        if (AudioFX.Alive()) AudioFX.Stop();
        StopRoutine(HideRoutine);
        StartDelayedCall(HideRoutine, 0, hide);
    }

    /// <summary>Whether a line's subtitles are up (its hide is pending).</summary>
    public bool Speaking => IsRoutineRunning(HideRoutine);

    private void Hide()
    {
        for (int i = 0; i < TextObjects.Count; i++)
        {
            SceneObject? t = TextObjects[i];
            if (t.Alive()) t.SetActive(false);
        }
        if (playerComponent.Alive())
        {
            AudioSource.UnmuteHierarchy(playerComponent.Host);
            if (playerMotorComponent.Alive()) playerMotorComponent.jumpSoundEnabled = true;
        }
    }
}
