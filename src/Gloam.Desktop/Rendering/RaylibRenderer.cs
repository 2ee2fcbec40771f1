using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Raylib_cs;
using EngineCamera = Gloam.Engine.Rendering.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Draws a world into the window: the shapes through the lit shader, billboards, see-through
/// shapes far to near, the debug lines and labels, then the UI on top. A screenshot asked for is
/// read back from the finished frame before it is shown.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RenderQueue queue = new();
    private readonly PrimitiveShapes shapes = new();
    private readonly LitShader lit = new();
    private readonly TextureCache textures = new();
    private readonly TextPainter text;
    private readonly UIPainter ui;
    private readonly AdOverlayPainter ads;
    private RlMaterial material;
    private readonly int[] chosen = new int[RenderQueue.MaxLightsPerObject];
    private int lightLimit = RenderQueue.MaxLightsPerObject;
    private string? screenshotPath;
    private bool warnedNoCamera;
    private readonly RenderSettings noFog = new();
    private RenderTexture2D scaledView;
    private bool hasScaledView;

    public RaylibRenderer(string? fontPath)
    {
        text = new TextPainter(fontPath);
        ui = new UIPainter(text, textures);
        ads = new AdOverlayPainter(text);
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        if (!lit.Valid) Log.Error("The lighting shader did not compile; shapes are drawn unlit.");
    }

    /// <summary>Draws the UI overlay (off for comparison shots of the bare scene).</summary>
    public bool ShowUI { get; set; } = true;

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void Draw(World world)
    {
        queue.Collect(world);
        QualitySettings quality = world.GetOrAddModule<QualitySettings>();
        textures.Filtering = quality.Current.TextureFiltering;
        RenderSettings settings = world.Render;
        if (!quality.Current.Fog && settings.FogEnabled)
        {
            noFog.ambient = settings.ambient;
            noFog.skyColor = settings.skyColor;
            noFog.fogColor = settings.fogColor;
            noFog.fogDensity = 0f;
            settings = noFog;
        }
        EngineCamera? camera = queue.Camera;

        // A lowered resolution draws the 3D view into a smaller picture first and scales it up.
        float scale = quality.ResolutionScale;
        bool scaled = camera != null && scale < 0.999f && PrepareScaledView(scale);
        if (scaled)
        {
            Raylib.BeginTextureMode(scaledView);
            ClearFor(settings, camera);
            DrawScene(world, camera!, settings, quality.Current);
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        ClearFor(settings, camera);

        if (camera != null)
        {
            warnedNoCamera = false;
            if (scaled)
            {
                Texture2D t = scaledView.Texture;
                // Render textures are stored upside down.
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            else DrawScene(world, camera, settings, quality.Current);
        }
        else if (!warnedNoCamera)
        {
            warnedNoCamera = true;
            world.Log.Write(LogLevel.Warning, "No main camera (an enabled Camera on an active object tagged \"MainCamera\"): only the UI is drawn.");
        }
        world.Debug.Clear();

        if (ShowUI && world.GetModule<UISystem>() is { } system)
        {
            system.Build();
            ui.Draw(system);
        }
        ads.Draw(world);   // the network's layer covers the game, its UI included

        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive(); // the UI is still batched; the picture must hold it
            WriteScreenshot(world, screenshotPath);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    private static void ClearFor(RenderSettings settings, EngineCamera? camera)
    {
        Gloam.Engine.Core.Color clear = settings.FogEnabled ? settings.fogColor : camera?.backgroundColor ?? Gloam.Engine.Core.Color.Black;
        Raylib.ClearBackground(UIPainter.ToRaylib(clear with { a = 1f }));
    }

    /// <summary>Makes (or remakes, after the window or the scale changed) the picture the scaled 3D view is drawn into.</summary>
    private bool PrepareScaledView(float scale)
    {
        int w = Math.Max(1, (int)(Raylib.GetScreenWidth() * scale));
        int h = Math.Max(1, (int)(Raylib.GetScreenHeight() * scale));
        if (hasScaledView && scaledView.Texture.Width == w && scaledView.Texture.Height == h) return true;
        if (hasScaledView) Raylib.UnloadRenderTexture(scaledView);
        scaledView = Raylib.LoadRenderTexture(w, h);
        hasScaledView = scaledView.Id != 0;
        if (hasScaledView) Raylib.SetTextureFilter(scaledView.Texture, TextureFilter.Bilinear);
        return hasScaledView;
    }

    private void DrawScene(World world, EngineCamera camera, RenderSettings settings, QualityLevel level)
    {
        Vector3 eye = queue.CameraPosition;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, queue.CameraRotation);
        Vector3 up = Vector3.Transform(Maths.Up, queue.CameraRotation);
        var view = new Camera3D
        {
            Position = RendererSpace.Point(eye),
            Target = RendererSpace.Point(eye + forward),
            Up = RendererSpace.Point(up),
            FovY = Math.Clamp(camera.fieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        float near = MathF.Max(0.001f, camera.nearClipPlane);
        Rlgl.SetClipPlanes(near, MathF.Max(near + 0.01f, MathF.Min(camera.farClipPlane, level.ViewDistance)));
        Raylib.BeginMode3D(view);

        lit.SetFrame(settings, RendererSpace.Point(eye));
        lightLimit = Math.Clamp(level.PixelLightCount, 0, RenderQueue.MaxLightsPerObject);
        bool perObjectLights = queue.Lights.Count > lightLimit;
        if (!perObjectLights)
        {
            // Few enough lights for every object to have them all.
            for (int i = 0; i < queue.Lights.Count; i++) chosen[i] = i;
            lit.SetLights(queue, chosen.AsSpan(0, queue.Lights.Count));
        }

        IReadOnlyList<MeshDraw> opaque = queue.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawShape(opaque[i], perObjectLights);
        DrawOutlines();

        // Billboards are soft-edged: they blend over what is behind them and hide nothing.
        Rlgl.DisableDepthMask();
        IReadOnlyList<BillboardDraw> billboards = queue.Billboards;
        for (int i = 0; i < billboards.Count; i++)
        {
            BillboardDraw b = billboards[i];
            Texture2D t = textures.Get(b.Sprite);
            Raylib.DrawBillboardPro(view, t, new Rectangle(0, 0, t.Width, t.Height), RendererSpace.Point(b.Position), view.Up, b.Size, b.Size * 0.5f, 0f, UIPainter.ToRaylib(b.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        IReadOnlyList<MeshDraw> transparent = queue.Transparent;
        if (transparent.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawShape(transparent[i], perObjectLights);
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

        // Particles last, blended over everything and writing no depth, so a cloud never cuts holes in itself.
        IReadOnlyList<ParticleDraw> particles = queue.Particles;
        if (particles.Count > 0 && level.Particles)
        {
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Texture2D puff = textures.Puff;
            var whole = new Rectangle(0, 0, puff.Width, puff.Height);
            for (int i = 0; i < particles.Count; i++)
            {
                ParticleDraw p = particles[i];
                var size = new Vector2(p.Size, p.Size);
                Raylib.DrawBillboardPro(view, puff, whole, RendererSpace.Point(p.Position), view.Up, size, size * 0.5f, 0f, UIPainter.ToRaylib(p.Color));
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

        IReadOnlyList<(Vector3 From, Vector3 To, Gloam.Engine.Core.Color Color)> lines = world.Debug.Lines;
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawLine3D(RendererSpace.Point(lines[i].From), RendererSpace.Point(lines[i].To), UIPainter.ToRaylib(lines[i].Color));
        Raylib.EndMode3D();

        IReadOnlyList<(Vector3 At, string Text, Gloam.Engine.Core.Color Color)> labels = world.Debug.Labels;
        placedLabels.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            Vector3 p = camera.WorldToScreenPoint(labels[i].At);
            if (p.Z <= camera.nearClipPlane) continue;
            Vector2 size = text.Measure(labels[i].Text, LabelSize);
            var rect = new Gloam.Engine.UI.ScreenRect(p.X - size.X * 0.5f, p.Y - size.Y, size.X, size.Y);
            rect = LabelStack.Place(placedLabels, rect);
            text.Draw(labels[i].Text, rect, LabelSize, Gloam.Engine.UI.TextAnchor.UpperLeft, false, UIPainter.ToRaylib(labels[i].Color), LabelShadow);
        }
    }

    private const float LabelSize = 14f;
    private static readonly Raylib_cs.Color LabelShadow = new(0, 0, 0, 200);
    private readonly List<Gloam.Engine.UI.ScreenRect> placedLabels = new();

    private void DrawShape(in MeshDraw d, bool perObjectLights)
    {
        if (perObjectLights) lit.SetLights(queue, chosen.AsSpan(0, queue.PickLights(d.Transform.Translation, RenderQueue.BoundingRadius(d), chosen.AsSpan(0, lightLimit))));
        lit.SetSurface(d.Color, d.Emission, d.Unlit || !lit.Valid);
        Raylib.DrawMesh(shapes[d.Shape], material, RendererSpace.Placement(d.Transform));
    }

    // The inflated back-face pass: each highlighted mesh grown by the outline's width and drawn inside
    // out in flat colour, so only the rim beyond the object's own silhouette shows.
    private void DrawOutlines()
    {
        IReadOnlyList<OutlineDraw> outlines = queue.Outlines;
        if (outlines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        for (int i = 0; i < outlines.Count; i++)
        {
            OutlineDraw o = outlines[i];
            Matrix4x4 t = o.Transform;
            float sx = new Vector3(t.M11, t.M12, t.M13).Length();
            float sy = new Vector3(t.M21, t.M22, t.M23).Length();
            float sz = new Vector3(t.M31, t.M32, t.M33).Length();
            var grow = Matrix4x4.CreateScale(Grown(sx, o.Width), Grown(sy, o.Width), Grown(sz, o.Width));
            lit.SetSurface(o.Color, o.Color, true);
            Raylib.DrawMesh(shapes[o.Shape], material, RendererSpace.Placement(grow * t));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
    }

    // A unit shape of this extent grown by the width on each side, as a scale of the shape itself.
    private static float Grown(float extent, float width) => extent > 1e-5f ? 1f + 2f * width / extent : 1f;

    private static void WriteScreenshot(World world, string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            world.Log.Write(ok ? LogLevel.Info : LogLevel.Error, ok ? $"Screenshot written to {path}" : $"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Error, $"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        text.Dispose();
        textures.Dispose();
        if (hasScaledView) Raylib.UnloadRenderTexture(scaledView);
        lit.Dispose();
        shapes.Dispose();
        unsafe
        {
            // The shader belongs to the lit shader object, which has unloaded it already.
            material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        Raylib.UnloadMaterial(material);
    }
}
