using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>Base of every collider shape. The physics module gives it a body in the simulation.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports bodies entering and leaving it instead of pushing them.</summary>
    public bool isTrigger;
}
