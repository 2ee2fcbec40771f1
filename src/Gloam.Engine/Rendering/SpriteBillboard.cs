using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A sprite drawn in the scene at its object's position, always turned to face the camera, of
/// <see cref="size"/> world units (times the object's scale). Without a sprite it is a plain
/// coloured square. Shown while enabled on an active object.
/// </summary>
public sealed class SpriteBillboard : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public Vector2 size = Vector2.One;

    public void Show() => Enabled = true;

    public void Hide() => Enabled = false;

    public void SetVisible(bool visible) => Enabled = visible;
}
