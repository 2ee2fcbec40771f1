/*
 * Renders one frame per Draw call as a fixed order of passes that share their results through
 * fields. The queue first gathers what the world shows; Prepare then picks the shadow lights,
 * sorts shapes into batches, uploads their instance data and fills the shadow maps. DrawScene
 * draws from those batches, either straight into the window or into a smaller picture that is
 * scaled up. Prepare must therefore run before DrawScene, which reads lit, instances, shadowOn and
 * batches. EndBatches closes each run of DrawBatches calls, so that raylib's own drawing finds its
 * usual state again.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Raylib_cs;
using EngineCamera = Gloam.Engine.Rendering.Camera;
using RlMesh = Raylib_cs.Mesh;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Draws a world into the window: the shapes through the lit shader, then billboards, particles
/// and see-through shapes together far to near, the debug lines and labels, then the UI on top. A screenshot asked for is
/// read back from the finished frame before it is shown.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RenderQueue queue = new();
    private readonly PrimitiveShapes shapes = new();
    // The surface programs by the shadow maps they read, made the first time a frame needs one;
    // the plain one (no maps) also draws the maps themselves.
    private readonly LitShader?[] programs = new LitShader?[4];
    private readonly LitShader plain;
    /// <summary>
    /// The program for this frame's shadow maps, chosen in Prepare. It is one of the entries of
    /// programs, so it is not disposed on its own.
    /// </summary>
    private LitShader lit;
    /// <summary>
    /// Passed to each new program; turns false for good once a valid program reports that it does
    /// not gather.
    /// </summary>
    private bool gathers = true;
    private readonly TextureCache textures = new();
    private readonly TextPainter text;
    private readonly UIPainter ui;
    private readonly AdOverlayPainter ads;
    private readonly SurfaceBatches batches = new();
    private readonly BlendedOrder blended = new();
    /// <summary>
    /// Reused holder that lets DrawBlended pass a single narrowed batch to DrawBatches without
    /// allocating a list each time.
    /// </summary>
    private readonly SurfaceBatch[] oneBatch = new SurfaceBatch[1];
    private readonly ProceduralTextures procedural = new();
    private readonly ScreenEffects effects = new();
    private readonly ShadowMap[] shadows = [new(), new()];
    /// <summary>
    /// Slot 0 belongs to the directional light and slot 1 to the spot light, here and in the other
    /// two-element shadow arrays.
    /// </summary>
    private readonly bool[] shadowOn = new bool[2];
    /// <summary>
    /// Indices into the queue's lights, or -1 where the slot has no light this frame.
    /// </summary>
    private readonly int[] shadowLight = new int[2];
    private readonly CasterVolume?[] casterVolumes = new CasterVolume?[2];
    private readonly CasterVolume sunVolume = new(), torchVolume = new();
    // A ring of instance buffers, one written per frame: writing the buffer the previous frames are
    // still being drawn from would make the driver wait for them, and the CPU and GPU take turns.
    private const int InstanceRing = 3;
    private readonly uint[] instanceBuffers = new uint[InstanceRing];
    /// <summary>
    /// Sizes in bytes, not in instances.
    /// </summary>
    private readonly int[] instanceCapacities = new int[InstanceRing];
    private int ring;
    private uint instanceBuffer;
    private int instances;
    /// <summary>
    /// The texture kind bound to the detail unit. Kinds start at 0, so -2 matches none and forces
    /// the next textured batch to bind.
    /// </summary>
    private int boundTexture = -2;
    private double frameClock;
    private int lightLimit = RenderQueue.MaxLightsPerObject;
    private string? screenshotPath;
    private bool warnedNoCamera;
    /// <summary>
    /// Scratch copy of the world's settings, used when the quality level turns fog off, so the
    /// world's own settings stay unchanged.
    /// </summary>
    private readonly RenderSettings noFog = new();
    private RenderTexture2D scaledView;
    private bool hasScaledView;

    public RaylibRenderer(string? fontPath)
    {
        text = new TextPainter(fontPath);
        ui = new UIPainter(text, textures);
        ads = new AdOverlayPainter(text);
        // The plain program sits in slot 0, the slot for no shadow maps, so Program(0) returns it
        // without compiling again.
        programs[0] = plain = lit = new LitShader();
        if (!lit.Valid) Log.Error("The lighting shader did not compile; shapes are not drawn.");
    }

    /// <summary>Draws the UI overlay (off for comparison shots of the bare scene).</summary>
    public bool ShowUI { get; set; } = true;

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void Draw(World world)
    {
        // Must come first: the camera, the lights and the sprites used below are read from the
        // queue.
        queue.Collect(world);
        QualitySettings quality = world.GetOrAddModule<QualitySettings>();
        textures.Filtering = quality.Current.TextureFiltering;
        procedural.Filtering = quality.Current.TextureFiltering;
        frameClock = world.Time.RealNowPrecise;
        RenderSettings settings = world.Render;
        if (!quality.Current.Fog && settings.FogEnabled)
        {
            // Copied field by field, so a setting added to RenderSettings must be added here too,
            // or it keeps noFog's own value whenever quality removes the fog.
            noFog.ambient = settings.ambient;
            noFog.skyColor = settings.skyColor;
            noFog.fogColor = settings.fogColor;
            noFog.fogDensity = 0f;
            noFog.gradeTint = settings.gradeTint;
            noFog.gradeLift = settings.gradeLift;
            noFog.gradeSaturation = settings.gradeSaturation;
            noFog.gradeContrast = settings.gradeContrast;
            noFog.vignette = settings.vignette;
            noFog.filmGrain = settings.filmGrain;
            noFog.surfaceMaterial = settings.surfaceMaterial;
            settings = noFog;
        }
        EngineCamera? camera = queue.Camera;
        bool grade = quality.Current.ColorGrade;

        // A lowered resolution draws the 3D view into a smaller picture first and scales it up.
        float scale = quality.ResolutionScale;
        // A scale within a thousandth of 1 counts as full size. If the smaller picture cannot be
        // made, scaled is false and the view is drawn straight into the window.
        bool scaled = camera != null && scale < 0.999f && PrepareScaledView(scale);
        // Runs before any drawing target is opened, because the shadow maps are targets of their
        // own. The aspect comes from the window even for a scaled view, and the height is held at
        // 1 or more so that it never divides by zero.
        if (camera != null) Prepare(camera, quality.Current, (float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetScreenHeight()), settings.surfaceMaterial);
        if (scaled)
        {
            Raylib.BeginTextureMode(scaledView);
            ClearFor(settings, camera, grade);
            DrawScene(world, camera!, settings, quality.Current, grade);
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        ClearFor(settings, camera, grade);

        if (camera != null)
        {
            warnedNoCamera = false;
            if (scaled)
            {
                Texture2D t = scaledView.Texture;
                // Render textures are stored upside down.
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            else DrawScene(world, camera, settings, quality.Current, grade);
            // Drawn after the upscale, so the effects keep the window's full resolution.
            effects.Draw(world, quality.Current);
        }
        else if (!warnedNoCamera)
        {
            warnedNoCamera = true;
            world.Log.Write(LogLevel.Warning, "No main camera (an enabled Camera on an active object tagged \"MainCamera\"): only the UI is drawn.");
        }
        // Cleared only after DrawScene has read the lines and labels, and also without a camera,
        // so they do not pile up while nothing draws them.
        world.Debug.Clear();

        if (ShowUI && world.GetModule<UISystem>() is { } system)
        {
            system.Build();
            ui.Draw(system);
        }
        ads.Draw(world);   // the network's layer covers the game, its UI included

        // Read before EndDrawing, which swaps the buffers. Clearing the path afterwards makes one
        // request write one picture.
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive(); // the UI is still batched; the picture must hold it
            WriteScreenshot(world, screenshotPath);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    private static void ClearFor(RenderSettings settings, EngineCamera? camera, bool grade)
    {
        // Fog colour wins over the camera's background, so shapes fading into fog meet a backdrop
        // of the same colour; black is left for having neither. The colour is graded here because
        // no shape shader touches the empty background.
        Gloam.Engine.Core.Color clear = settings.FogEnabled ? settings.fogColor : camera?.backgroundColor ?? Gloam.Engine.Core.Color.Black;
        if (grade) clear = settings.Grade(clear);
        Raylib.ClearBackground(UIPainter.ToRaylib(clear with { a = 1f }));
    }

    /// <summary>Makes (or remakes, after the window or the scale changed) the picture the scaled 3D view is drawn into.</summary>
    private bool PrepareScaledView(float scale)
    {
        // Truncated to whole pixels and held at 1 or more: a 1280 pixel width at 0.75 gives 960.
        int w = Math.Max(1, (int)(Raylib.GetScreenWidth() * scale));
        int h = Math.Max(1, (int)(Raylib.GetScreenHeight() * scale));
        if (hasScaledView && scaledView.Texture.Width == w && scaledView.Texture.Height == h) return true;
        if (hasScaledView) Raylib.UnloadRenderTexture(scaledView);
        scaledView = Raylib.LoadRenderTexture(w, h);
        // An id of 0 means the target could not be made; the caller then draws at full size.
        hasScaledView = scaledView.Id != 0;
        if (hasScaledView) Raylib.SetTextureFilter(scaledView.Texture, TextureFilter.Bilinear);
        return hasScaledView;
    }

    private void DrawScene(World world, EngineCamera camera, RenderSettings settings, QualityLevel level, bool grade)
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
        // Far is capped by the quality level's view distance but stays at least 0.01 beyond near.
        // Prepare computes the same pair for its frustum; if the two differed, culling would not
        // match what is drawn.
        float far = MathF.Max(near + 0.01f, MathF.Min(camera.farClipPlane, level.ViewDistance));
        // Set before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        // Read after BeginMode3D, which has just loaded the two matrices.
        Matrix4x4 viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        if (lit.Valid && instances != 0)
        {
            lit.Begin();
            var size = new Vector2(Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
            // The clock counts sixtieths of a second and wraps at 4096, about every 68 seconds, so
            // the float stays small enough to keep its fraction.
            lit.SetFrame(settings, RendererSpace.Point(eye), viewProj, grade, size,
                level.Vignette ? settings.vignette : 0f, level.FilmGrain ? settings.filmGrain : 0f, (float)(frameClock * 60.0 % 4096.0));
            for (int k = 0; k < 2; k++)
                if (shadowOn[k]) lit.SetShadow(k, shadows[k].ViewProjection, new Vector3(1f / shadows[k].Size, k == 0 ? 0.0008f : 0.0004f, k == 0 ? 1.5f : 2f));
            BindTextures();
            DrawBatches(batches.Opaque, lit: true);
            if (batches.Outlines.Count > 0)
            {
                // Culls front faces, so only the far sides of the outline shapes show around the
                // objects; back-face culling is restored right after, since later drawing depends
                // on it.
                Rlgl.SetCullFace(0);
                DrawBatches(batches.Outlines, lit: true);
                Rlgl.SetCullFace(1);
            }
            EndBatches();
        }

        // Comes after the opaque shapes, so their depth already hides whatever lies behind them.
        DrawBlended(view, eye, level.Particles, lit.Valid && instances != 0);

        IReadOnlyList<(Vector3 From, Vector3 To, Gloam.Engine.Core.Color Color)> lines = world.Debug.Lines;
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawLine3D(RendererSpace.Point(lines[i].From), RendererSpace.Point(lines[i].To), UIPainter.ToRaylib(lines[i].Color));
        Raylib.EndMode3D();

        IReadOnlyList<(Vector3 At, string Text, Gloam.Engine.Core.Color Color)> labels = world.Debug.Labels;
        placedLabels.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            Vector3 p = camera.WorldToScreenPoint(labels[i].At);
            // Skips points behind the camera or nearer than the near plane, whose projected
            // position means nothing on screen.
            if (p.Z <= camera.nearClipPlane) continue;
            Vector2 size = text.Measure(labels[i].Text, LabelSize);
            // Centres the text over the point with its lower edge on it: 40 by 14 pixels at (100,
            // 50) gives a left of 80 and a top of 36.
            var rect = new Gloam.Engine.UI.ScreenRect(p.X - size.X * 0.5f, p.Y - size.Y, size.X, size.Y);
            rect = LabelStack.Place(placedLabels, rect);
            text.Draw(labels[i].Text, rect, LabelSize, Gloam.Engine.UI.TextAnchor.UpperLeft, false, UIPainter.ToRaylib(labels[i].Color), LabelShadow);
        }
    }

    /// <summary>
    /// Billboards, particles and see-through shapes, farthest first, blended over what is behind them
    /// and writing no depth: they hide nothing, and a cloud never cuts holes in itself.
    /// </summary>
    private void DrawBlended(Camera3D view, Vector3 eye, bool particles, bool shapesDrawn)
    {
        blended.Build(queue, eye, particles, shapesDrawn ? batches : null);
        IReadOnlyList<BlendedRun> runs = blended.Runs;
        if (runs.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        // Tells whether the lit program is bound, so neighbouring shape runs share one setup and
        // the state changes only between shapes and sprites.
        bool shading = false;
        for (int r = 0; r < runs.Count; r++)
        {
            BlendedRun run = runs[r];
            if (!run.Sprites)
            {
                if (!shading)
                {
                    // The frame's uniforms need no second SetFrame: they stay with the program,
                    // and DrawScene set them under the same condition that lets shapes in here.
                    lit.Begin();
                    BindTextures();
                    shading = true;
                }
                // Copies the batch with only this run's instances, since sprites lying between its
                // shapes can split one batch over several runs.
                oneBatch[0] = batches.Transparent[run.Batch] with { First = run.First, Count = run.Count };
                DrawBatches(oneBatch, lit: true);
                continue;
            }
            if (shading)
            {
                EndBatches();
                shading = false;
            }
            DrawSprites(view, run.First, run.Count);
        }
        if (shading) EndBatches();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private void DrawSprites(Camera3D view, int first, int count)
    {
        IReadOnlyList<BillboardDraw> billboards = queue.Billboards;
        IReadOnlyList<ParticleDraw> particles = queue.Particles;
        Texture2D puff = textures.Puff;
        var whole = new Rectangle(0, 0, puff.Width, puff.Height);
        // first and count address the sorted sprite order; Sprite(i) tells which of the two queue
        // lists an entry comes from and its index there.
        for (int i = first; i < first + count; i++)
        {
            (bool billboard, int index) = blended.Sprite(i);
            if (billboard)
            {
                BillboardDraw b = billboards[index];
                Texture2D t = textures.Get(b.Sprite);
                Raylib.DrawBillboardPro(view, t, new Rectangle(0, 0, t.Width, t.Height), RendererSpace.Point(b.Position), view.Up, b.Size, b.Size * 0.5f, 0f, UIPainter.ToRaylib(b.Color));
                continue;
            }
            ParticleDraw p = particles[index];
            var size = new Vector2(p.Size, p.Size);
            Raylib.DrawBillboardPro(view, puff, whole, RendererSpace.Point(p.Position), view.Up, size, size * 0.5f, 0f, UIPainter.ToRaylib(p.Color));
        }
        // raylib only collects billboards until a flush. Without this one, a later shape run would
        // be drawn before them and the far-to-near order would break.
        Rlgl.DrawRenderBatchActive();
    }

    private const float LabelSize = 14f;
    private static readonly Raylib_cs.Color LabelShadow = new(0, 0, 0, 200);
    private readonly List<Gloam.Engine.UI.ScreenRect> placedLabels = new();

    /// <summary>
    /// Gathers the frame's shapes into batches, uploads their instance data once, and draws the
    /// shadow maps; before the window's frame begins, so the 3D view and the maps share that data.
    /// </summary>
    private void Prepare(EngineCamera camera, QualityLevel level, float aspect, Gloam.Engine.Rendering.Material? surface)
    {
        Vector3 eye = queue.CameraPosition;
        float near = MathF.Max(0.001f, camera.nearClipPlane);
        float far = MathF.Max(near + 0.01f, MathF.Min(camera.farClipPlane, level.ViewDistance));
        var frustum = new Frustum(eye, queue.CameraRotation, camera.fieldOfView, aspect, near, far);
        lightLimit = Math.Clamp(level.PixelLightCount, 0, RenderQueue.MaxLightsPerObject);
        // Last frame's choices are wiped first, because ChooseShadows writes only the slots it
        // fills.
        shadowOn[0] = shadowOn[1] = false;
        casterVolumes[0] = casterVolumes[1] = null;
        shadowLight[0] = shadowLight[1] = -1;
        if (level.Shadows && plain.Valid) ChooseShadows(level, eye, Vector3.Transform(Vector3.UnitZ, queue.CameraRotation));
        // Bit 0 stands for the directional map and bit 1 for the spot map, so both together pick
        // program 3.
        lit = Program((shadowOn[0] ? 1 : 0) | (shadowOn[1] ? 2 : 0));
        // Needs the caster volumes that ChooseShadows has just set; a null entry means that map is
        // not in use.
        batches.Build(queue, frustum, eye, lightLimit, casterVolumes, surface);
        Upload();
        for (int k = 0; k < 2; k++)
        {
            // A map that already holds exactly this caster data is kept and not drawn again.
            if (!shadowOn[k] || shadows[k].Holds(CasterData(k))) continue;
            shadows[k].Begin();
            plain.BeginDepth(shadows[k].ViewProjection);
            DrawBatches(batches.Casters(k), lit: false);
            EndBatches();
            ShadowMap.End();
        }
    }

    /// <summary>
    /// The main light's map follows the camera: a square of the light's view around the ground in
    /// front of the player, snapped to whole texels so edges do not crawl as the view moves. The
    /// torch's map is the spot's own cone.
    /// </summary>
    private void ChooseShadows(QualityLevel level, Vector3 eye, Vector3 forward)
    {
        IReadOnlyList<LightDraw> lights = queue.Lights;
        int sun = -1, torch = -1;
        float sunScore = 0f, torchScore = 0f;
        for (int i = 0; i < lights.Count; i++)
        {
            LightDraw l = lights[i];
            if (l.Light.shadows == LightShadows.None) continue;
            // Luminance weights, in which green counts most and blue least.
            float brightness = 0.2126f * l.Radiance.r + 0.7152f * l.Radiance.g + 0.0722f * l.Radiance.b;
            // The score starts at 0 and must be beaten, so a black light is never chosen and the
            // first of two equals stays.
            if (l.Type == LightType.Directional && brightness > sunScore) { sun = i; sunScore = brightness; }
            else if (l.Type == LightType.Spot)
            {
                // A spot light is judged by how much of it reaches the camera, so a near dim one
                // can beat a far bright one.
                float score = brightness * Light.Attenuation(l.Type, l.Range, Vector3.Distance(l.Position, eye));
                if (score > torchScore) { torch = i; torchScore = score; }
            }
        }
        int size = Math.Clamp(level.ShadowResolution, 256, 4096);
        // When the map cannot be prepared, the slot stays off and the light shines without
        // shadows.
        if (sun >= 0 && shadows[0].Prepare(size))
        {
            LightDraw l = lights[sun];
            Vector3 dir = RendererSpace.Point(l.Direction);
            // Within about 18 degrees of vertical the usual up is nearly parallel to the light,
            // and the cross product below would shrink towards zero, so Z takes its place.
            Vector3 upHint = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Maths.Up;
            Vector3 right = Vector3.Normalize(Vector3.Cross(dir, upHint));
            Vector3 lightUp = Vector3.Cross(right, dir);
            // 9.6 metres ahead of the eye, so most of the 32 metre square lies in front of the
            // viewer.
            Vector3 centre = RendererSpace.Point(eye + forward * (SunReach * 0.6f));
            float texel = 2f * SunReach / size;
            // With a 2048 map a texel is 32 / 2048 = 0.015625 metres; a position of 3.02 along
            // right snaps down to 193 texels, or 3.015625. The distance along the light is not
            // snapped, as it does not move texels sideways.
            float r = MathF.Floor(Vector3.Dot(centre, right) / texel) * texel, u = MathF.Floor(Vector3.Dot(centre, lightUp) / texel) * texel;
            float along = Vector3.Dot(centre, dir);
            centre = right * r + lightUp * u + dir * along;
            // The light's viewpoint stands 60 metres back from the centre, half the depth range,
            // so casters on both sides of it fit in the map.
            Matrix4x4 v = Raymath.MatrixLookAt(centre - dir * SunDepth * 0.5f, centre, lightUp);
            Matrix4x4 p = Raymath.MatrixOrtho(-SunReach, SunReach, -SunReach, SunReach, 0.1f, SunDepth);
            shadows[0].ViewProjection = Raymath.MatrixMultiply(v, p);
            // The matrices are in the renderer's space, but the caster volume is kept in the
            // world's, so these vectors are converted back.
            sunVolume.Centre = WorldPoint(centre);
            sunVolume.Right = WorldPoint(right);
            sunVolume.Up = WorldPoint(lightUp);
            sunVolume.Reach = SunReach;
            sunVolume.Ball = false;
            casterVolumes[0] = sunVolume;
            shadowOn[0] = true;
            shadowLight[0] = sun;
        }
        // Half the main map's resolution but no less than 256: 2048 gives 1024, and 256 stays 256.
        if (torch >= 0 && shadows[1].Prepare(Math.Max(256, size / 2)))
        {
            LightDraw l = lights[torch];
            Vector3 at = RendererSpace.Point(l.Position), dir = RendererSpace.Point(l.Direction);
            Vector3 upHint = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Maths.Up;
            // Ten degrees wider than the spot, so the lit edge does not fall on the map's border:
            // 40 becomes 50. The upper limit keeps the perspective valid, which needs less than
            // 180.
            float fov = Math.Clamp(l.Light.spotAngle + 10f, 10f, 170f);
            Matrix4x4 v = Raymath.MatrixLookAt(at, at + dir, upHint);
            Matrix4x4 p = Raymath.MatrixPerspective(fov * Maths.Deg2Rad, 1f, 0.05f, MathF.Max(1f, l.Range));
            shadows[1].ViewProjection = Raymath.MatrixMultiply(v, p);
            torchVolume.Centre = l.Position;
            torchVolume.Reach = MathF.Max(1f, l.Range);
            // Casters are taken from the ball the light can reach, which needs only a centre and a
            // radius and no axes.
            torchVolume.Ball = true;
            casterVolumes[1] = torchVolume;
            shadowOn[1] = true;
            shadowLight[1] = torch;
        }
    }

    private LitShader Program(int maps)
    {
        // Each combination of maps is compiled once and then reused.
        if (programs[maps] is { } made) return made;
        var p = new LitShader(maps, gathers);
        if (!p.Valid)
        {
            p.Dispose();
            // Falling back to the plain program keeps the shapes visible, only without shadows.
            return plain;
        }
        if (!p.Gathers && gathers)
        {
            gathers = false;
            Log.Info("The graphics driver gathers no texels; shadows are sampled tap by tap.");
        }
        return programs[maps] = p;
    }

    /// <summary>The instance data of one shadow map's casters: they are written one after another.</summary>
    private ReadOnlySpan<float> CasterData(int map)
    {
        IReadOnlyList<SurfaceBatch> list = batches.Casters(map);
        if (list.Count == 0) return ReadOnlySpan<float>.Empty;
        // Spans from the first batch's start to the last one's end, which holds only while a map's
        // batches lie in order without gaps. Batches at 10 with 4 instances and at 14 with 6 give
        // instances 10 up to 20.
        int first = list[0].First, end = list[^1].First + list[^1].Count;
        return batches.Data.Slice(first * LitShader.InstanceFloats, (end - first) * LitShader.InstanceFloats);
    }

    /// <summary>
    /// The change between the two spaces is its own inverse, so the same function converts back.
    /// </summary>
    private static Vector3 WorldPoint(Vector3 renderer) => RendererSpace.Point(renderer);

    /// <summary>Half the side of the square the main light's shadow map covers, in metres, and the depth it spans.</summary>
    private const float SunReach = 16f, SunDepth = 120f;

    private unsafe void Upload()
    {
        // Zero first, so a frame without data leaves no old count behind and DrawScene skips the
        // shapes.
        instances = 0;
        ReadOnlySpan<float> data = batches.Data;
        if (data.Length == 0) return;
        int bytes = data.Length * sizeof(float);
        ring = (ring + 1) % InstanceRing;
        if (bytes > instanceCapacities[ring])
        {
            if (instanceBuffers[ring] != 0) Rlgl.UnloadVertexBuffer(instanceBuffers[ring]);
            // Growing to at least double keeps reallocation rare: from 1000 bytes, a need of 1200
            // gives 2000 and a need of 5000 gives 5000.
            instanceCapacities[ring] = Math.Max(bytes, instanceCapacities[ring] * 2);
            instanceBuffers[ring] = Rlgl.LoadVertexBuffer(null, instanceCapacities[ring], true);
        }
        instanceBuffer = instanceBuffers[ring];
        fixed (float* p = data) Rlgl.UpdateVertexBuffer(instanceBuffer, p, bytes, 0);
        instances = batches.InstanceCount;
    }

    private void BindTextures()
    {
        Rlgl.ActiveTextureSlot(LitShader.ShadowUnit0);
        // An unused unit gets the default texture, so no map from an earlier frame stays bound
        // there.
        Rlgl.EnableTexture(shadowOn[0] ? shadows[0].Texture : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(LitShader.ShadowUnit1);
        Rlgl.EnableTexture(shadowOn[1] ? shadows[1].Texture : Rlgl.GetTextureIdDefault());
        // Leaves the detail unit active, because DrawBatches binds surface textures to whichever
        // unit is current.
        Rlgl.ActiveTextureSlot(LitShader.DetailUnit);
        boundTexture = -2;
    }

    /// <summary>Draws batches with the bound program: per batch its lights, surface and texture, then one instanced call.</summary>
    private unsafe void DrawBatches(IReadOnlyList<SurfaceBatch> list, bool lit)
    {
        int lastSet = -1;
        for (int i = 0; i < list.Count; i++)
        {
            SurfaceBatch b = list[i];
            if (lit)
            {
                // Lights are sent only when the set changes, so neighbouring batches with the same
                // set share one upload.
                if (b.LightSet != lastSet)
                {
                    ReadOnlySpan<int> set = batches.LightSet(b.LightSet);
                    this.lit.SetLights(queue, set, shadowOn[0] ? shadowLight[0] : -1, shadowOn[1] ? shadowLight[1] : -1);
                    lastSet = b.LightSet;
                }
                bool textured = b.Texture >= 0;
                if (textured && boundTexture != b.Texture)
                {
                    Rlgl.EnableTexture(procedural.Get(b.Texture).Id);
                    boundTexture = b.Texture;
                }
                // Wrapping at 1000 seconds moves the drift by 20 and 13, both whole numbers, so
                // the repeating water texture shows no jump.
                Vector2 drift = textured && ProceduralTextures.Kinds[b.Texture] == "water" ? new Vector2(0.02f, 0.013f) * (float)(frameClock % 1000.0) : Vector2.Zero;
                this.lit.SetSurface(b.Unlit, textured, drift);
            }
            RlMesh mesh = shapes[b.Shape];
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(instanceBuffer);
            // The batch's place in the shared buffer goes into the attribute offsets, so the draw
            // call itself can count instances from zero.
            int offset = b.First * LitShader.InstanceFloats * sizeof(float);
            // Six vectors of four floats, 16 bytes apart, form one instance. They are set again
            // for each batch because the mesh's vertex array remembers the buffer and offset of
            // its previous draw.
            for (int k = 0; k < 6; k++)
            {
                uint loc = (uint)(LitShader.InstanceLocation + k);
                Rlgl.SetVertexAttribute(loc, 4, FloatType, false, LitShader.InstanceFloats * sizeof(float), offset + k * 4 * sizeof(float));
                Rlgl.EnableVertexAttribute(loc);
                // Advances the attribute once per instance instead of once per vertex.
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, b.Count);
        }
    }

    /// <summary>
    /// OpenGL's GL_FLOAT.
    /// </summary>
    private const int FloatType = 0x1406;

    private static void EndBatches()
    {
        // Unbinds what DrawBatches left bound and returns to unit 0 with the default texture,
        // which raylib's own batch drawing relies on.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
    }

    private static void WriteScreenshot(World world, string path)
    {
        try
        {
            // Made absolute first, so a bare file name resolves to the current folder and a
            // missing folder is created before the export.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            world.Log.Write(ok ? LogLevel.Info : LogLevel.Error, ok ? $"Screenshot written to {path}" : $"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File and permission errors are only logged, so a failed screenshot does not stop the
            // game; other exceptions pass through.
            world.Log.Write(LogLevel.Error, $"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Needs the window's graphics context to be still open. The plain program is freed through
    /// slot 0 of programs.
    /// </summary>
    public void Dispose()
    {
        text.Dispose();
        textures.Dispose();
        if (hasScaledView) Raylib.UnloadRenderTexture(scaledView);
        foreach (LitShader? p in programs) p?.Dispose();
        effects.Dispose();
        procedural.Dispose();
        foreach (ShadowMap m in shadows) m.Dispose();
        foreach (uint b in instanceBuffers)
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        shapes.Dispose();
    }
}
