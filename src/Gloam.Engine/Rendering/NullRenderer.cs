using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>The renderer of headless runs: draws nothing, but still ends the frame's debug lines.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Draw(World world) => world.Debug.Clear();
}
