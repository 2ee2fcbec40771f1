namespace Gloam.Engine.Core;

/// <summary>
/// A module every world can make for itself, with no settings, the first time something asks for
/// it through <see cref="World.GetOrAddModule{T}"/> (physics when the first collider is enabled,
/// the UI when the first canvas is).
/// </summary>
public interface IOnDemandModule<TSelf> : IFrameModule where TSelf : class, IOnDemandModule<TSelf>
{
    /// <summary>Makes the module of <paramref name="world"/>; only the world calls this, once.</summary>
    static abstract TSelf Create(World world);
}
