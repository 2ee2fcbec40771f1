using Gloam.Engine.Core;

namespace Gloam.Game.Levels;

/// <summary>
/// The level's loading screen. Its object starts active so that this registers when the level
/// loads, then hides itself until an exit shows it.
/// </summary>
public sealed class LoadingInstance : Component
{
    public static readonly Registered<LoadingInstance> LoadingInstanceComponent = new("LoadingInstanceComponent");

    protected override void OnCreated()
    {
        LoadingInstanceComponent.RegisterIfEmpty(this);
    }

    protected override void OnFirstEnabled()
    {
        Host.SetActive(false);
    }
}
