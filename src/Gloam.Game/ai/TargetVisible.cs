using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>Fires its hook on every frame in which the watched NPC can see its target.</summary>
public sealed class TargetVisible : Component
{
    public AI? AIComponent;
    public EventHook OnTargetVisible = new();

    protected override void OnUpdate()
    {
        if (AIComponent.Alive() && AIComponent.targetVisible) OnTargetVisible.Invoke();
    }
}
