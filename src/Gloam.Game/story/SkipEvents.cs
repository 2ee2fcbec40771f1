using Gloam.Engine.Core;

namespace Gloam.Game.Story;

/// <summary>
/// The skip action chosen by <see cref="Skip"/>. The value is read again after each hook, so a hook
/// that raises it lets the later hook run in the same call; one that lowers it does not go back.
/// </summary>
public sealed class SkipEvents : Component
{
    public EventHook Skip0 = new();
    public EventHook Skip1 = new();
    public EventHook Skip2 = new();
    public EventHook Skip3 = new();
    public int Skip;

    public void ChangeSkipValue(int NewSkipValue) => Skip = NewSkipValue;

    public void Enable()
    {
        if (Skip == 0) Skip0.Invoke();
        if (Skip == 1) Skip1.Invoke();
        if (Skip == 2) Skip2.Invoke();
        if (Skip == 3) Skip3.Invoke();
    }
}
