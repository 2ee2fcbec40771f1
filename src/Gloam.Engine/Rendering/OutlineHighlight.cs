using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// While enabled on an active object, the renderer draws the silhouette of the object's meshes (its
/// own and its children's) as an outline of <see cref="color"/>, <see cref="width"/> world units
/// thick. Enabling and disabling it is the whole interface: a pickup lights up, a looked-at
/// usable object lights up.
/// </summary>
public sealed class OutlineHighlight : Component
{
    public Color color = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>How far the outline stands out from the surface, in world units.</summary>
    public float width = 0.04f;
}
