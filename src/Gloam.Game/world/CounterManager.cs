using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A shared count with a target (switches thrown, fuses found). When the count reaches the target
/// <see cref="CounterEvent"/> fires once, on the next frame; with <see cref="CounterToZero"/> the
/// count then starts again from 0 (the text keeps the number reached). Without it the hook fires
/// again only after the count has dropped below the target and reached it anew, never once a frame.
/// A negative target is a slip of the level data: it is reported once and the counter never fires.
/// </summary>
public sealed class CounterManager : Component, ILevelDataWarnings, ISavedState
{
    public int Counter = 1;
    public int TargetCounter = 1;
    public EventHook CounterEvent = new();
    public UIText? TextObject;
    public bool CounterToZero;

    /// <summary>Set while the count stands at the target after firing, so it fires once per reaching.</summary>
    public bool fired;

    private bool reportedTarget;

    public void IncreaseCounter() => Add(1);

    public void DecreaseCounter() => Add(-1);

    private void Add(int step)
    {
        Counter += step;
        World.Log.Write(LogLevel.Info, NumberText.Of(Counter));
        if (TextObject.Alive()) TextObject.text = NumberText.Of(Counter);
    }

    protected override void OnUpdate()
    {
        if (TargetCounter < 0)
        {
            if (!reportedTarget)
            {
                reportedTarget = true;
                World.Log.Write(LogLevel.Warning, $"CounterManager on '{Host.Path}' has a negative TargetCounter ({TargetCounter}); it never fires.");
            }
            return;
        }
        if (Counter < TargetCounter)
        {
            fired = false;
            return;
        }
        if (fired) return;
        fired = true;
        WorldState.HookTargets(World, CounterEvent);
        CounterEvent.Invoke();
        if (CounterToZero)
        {
            Counter = 0;
            fired = false;
        }
    }

    public void SaveState(IDictionary<string, string> state)
    {
        state["count"] = SavedText.Of(Counter);
        state["fired"] = SavedText.Of(fired);
        if (TextObject.Alive()) state["text"] = TextObject.text ?? "";
    }

    // The hook's lasting work is in the world record, so a count that had fired does not fire again.
    public void LoadState(IReadOnlyDictionary<string, string> state)
    {
        SavedText.Read(state, "count", ref Counter);
        SavedText.Read(state, "fired", ref fired);
        if (TextObject.Alive() && state.TryGetValue("text", out string? text)) TextObject.text = text;
    }

    public void AddLevelDataWarnings(ICollection<LevelDataWarning> warnings)
    {
        if (TargetCounter < 0) warnings.Add(new LevelDataWarning(nameof(TargetCounter), "a negative target is never reached as meant; the counter never fires"));
    }
}
