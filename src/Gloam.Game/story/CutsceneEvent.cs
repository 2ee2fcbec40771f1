using Gloam.Engine.Core;

namespace Gloam.Game.Story;

/// <summary>One entry of a cutscene: a wait counted from the entry before it, then a hook.</summary>
[Serializable]
public sealed class CutsceneEvent
{
    public float delay;
    public EventHook? onTrigger = new();
}
