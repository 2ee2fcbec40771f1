using Gloam.Engine.Core;

namespace Gloam.Game.Weapons;

/// <summary>Marks the on-screen zoom button; the first one made registers. Nothing reads it yet.</summary>
public sealed class ZoomButtonInstance : Component
{
    public static readonly Registered<ZoomButtonInstance> ZoomButtonInstanceComponent = new("ZoomButtonInstanceComponent");

    protected override void OnCreated() => Register();

    /// <summary>Registers this button when no other is registered.</summary>
    internal void Register() => ZoomButtonInstanceComponent.RegisterIfEmpty(this);
}
