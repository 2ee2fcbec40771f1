using System.Diagnostics;
using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;
using Gloam.Engine.Scenes;
using Gloam.Engine.UI;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// Keeps the window alive while a scene loads. A load runs inside one frame, so a long one would
/// leave the last picture standing still; once a load has taken longer than a frame, each further
/// step of it (at most one a frame) draws the UI as it stands, which is the level's loading screen
/// (the old level's while its successor is read, the new one's as it comes alive; the last picture
/// in the moment between), with a progress bar under it. A load that fits in a frame draws nothing of its own.
/// </summary>
internal sealed class LoadingFrames : IDisposable
{
    /// <summary>A load shorter than this shows no progress, and progress is drawn no more often than this.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly World world;
    private readonly TextPainter text;
    private readonly TextureCache textures = new();
    private readonly UIPainter painter;
    private readonly Action<float> onProgress;
    private readonly Stopwatch sinceStart = new();
    private double lastDrawn;
    private RenderTexture2D picture;
    private bool hasPicture;

    public LoadingFrames(World world, string? fontPath)
    {
        this.world = world;
        text = new TextPainter(fontPath);
        painter = new UIPainter(text, textures);
        onProgress = OnProgress;
        world.Scenes.LoadProgress += onProgress;
    }

    private void OnProgress(float fraction)
    {
        if (fraction <= 0f)
        {
            sinceStart.Restart();
            lastDrawn = 0;
            return;
        }
        double now = sinceStart.Elapsed.TotalSeconds;
        if (now < FrameSeconds || now - lastDrawn < FrameSeconds) return;
        lastDrawn = now;
        Draw(Math.Clamp(fraction, 0f, 1f));
    }

    private void Draw(float fraction)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The UI goes into a picture kept from frame to frame: between the old scene going and the
        // new one's canvases coming alive there is none, and the last picture stands in for it.
        if (!hasPicture || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (hasPicture) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(w, h);
            hasPicture = picture.Id != 0;
            if (hasPicture)
            {
                Raylib.BeginTextureMode(picture);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.EndTextureMode();
            }
        }
        if (hasPicture && world.GetModule<UISystem>() is { } ui)
        {
            ui.Build();
            if (ui.Items.Count > 0)
            {
                Raylib.BeginTextureMode(picture);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                painter.Draw(ui);
                Raylib.EndTextureMode();
            }
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (hasPicture)
        {
            Texture2D t = picture.Texture;
            // Render textures are stored upside down.
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        int barW = Math.Max(40, w * 2 / 5), barH = Math.Max(4, h / 120);
        int x = (w - barW) / 2, y = h * 5 / 8;
        Raylib.DrawRectangle(x - 2, y - 2, barW + 4, barH + 4, new Raylib_cs.Color(0, 0, 0, 200));
        Raylib.DrawRectangle(x, y, barW, barH, new Raylib_cs.Color(255, 255, 255, 48));
        Raylib.DrawRectangle(x, y, (int)(barW * fraction), barH, new Raylib_cs.Color(219, 219, 214, 235));
        Raylib.EndDrawing();

    }

    public void Dispose()
    {
        world.Scenes.LoadProgress -= onProgress;
        if (hasPicture) Raylib.UnloadRenderTexture(picture);
        textures.Dispose();
        text.Dispose();
    }
}
