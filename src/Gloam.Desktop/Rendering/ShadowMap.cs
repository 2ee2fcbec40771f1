using System.Numerics;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>A depth-only picture of the scene from a light, sampled by the surface shader to find what that light cannot reach.</summary>
internal sealed class ShadowMap : IDisposable
{
    private uint framebuffer;
    private uint depth;
    private float[] drawn = [];
    private int drawnLength = -1;
    private Matrix4x4 drawnFrom;

    public int Size { get; private set; }

    public uint Texture => depth;

    /// <summary>From world (renderer space) to the light's clip space.</summary>
    public Matrix4x4 ViewProjection { get; set; }

    /// <summary>Makes (or remakes at a new size) the map; false when the driver refuses it.</summary>
    public bool Prepare(int size)
    {
        if (framebuffer != 0 && Size == size) return true;
        drawnLength = -1;
        Release();
        framebuffer = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || depth == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Release();
            return false;
        }
        Size = size;
        return true;
    }

    /// <summary>
    /// True when the map already shows these casters from this light: a still light over still
    /// shapes is drawn once, not every frame. Otherwise remembers them for the next frame.
    /// </summary>
    public bool Holds(ReadOnlySpan<float> casters)
    {
        if (drawnLength == casters.Length && drawnFrom == ViewProjection && casters.SequenceEqual(drawn.AsSpan(0, drawnLength))) return true;
        if (drawn.Length < casters.Length) drawn = new float[Math.Max(casters.Length, drawn.Length * 2)];
        casters.CopyTo(drawn);
        drawnLength = casters.Length;
        drawnFrom = ViewProjection;
        return false;
    }

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public static void End()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void Release()
    {
        if (depth != 0) Rlgl.UnloadTexture(depth);
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        depth = framebuffer = 0;
        Size = 0;
    }

    public void Dispose() => Release();
}
