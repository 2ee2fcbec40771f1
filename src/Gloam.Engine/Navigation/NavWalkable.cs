using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>Makes the colliders of this object and its children ground for the bake, whatever their layer.</summary>
public sealed class NavWalkable : Component
{
}
