using Gloam.Engine.Core;

namespace Gloam.Game.Story;

/// <summary>
/// Plays <see cref="events"/> in order on the scaled clock, and starts itself once, before its first
/// frame. The waits add up from the start rather than from the frame an entry happened to fire on,
/// so delays of 2, 0.5 and 3 fire at 2, 2.5 and 5.5 seconds whatever the frame length; a zero delay
/// still waits a frame, so no two entries share one.
/// </summary>
public sealed class CutsceneController : Component
{
    public const string FinishedLine = "Cutscene finalizada!";

    public List<CutsceneEvent?> events = new();

    private Routine? running;

    public bool IsPlaying => running is { IsRunning: true };

    protected override void OnFirstEnabled() => PlayCutscene();

    public void PlayCutscene()
    {
        if (running is { IsRunning: true }) StopRoutine(running);
        running = null;
        running = StartRoutine(Run());
    }

    public void StopCutscene()
    {
        if (running is { IsRunning: true }) StopRoutine(running);
        running = null;
    }

    private IEnumerator<Wait> Run()
    {
        double due = World.Time.NowPrecise;
        for (int i = 0; i < events.Count; i++)
        {
            CutsceneEvent? entry = events[i];
            due += entry?.delay ?? 0f;
            yield return Wait.Seconds(Math.Max(0.0, due - World.Time.NowPrecise));
            entry?.onTrigger?.Invoke();
        }
        World.Log.Info(FinishedLine);
        running = null;
    }
}
