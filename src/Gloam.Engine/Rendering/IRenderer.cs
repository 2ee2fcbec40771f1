using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>Draws a world once per frame, after its step. The desktop program has the real one.</summary>
public interface IRenderer
{
    void Draw(World world);
}
