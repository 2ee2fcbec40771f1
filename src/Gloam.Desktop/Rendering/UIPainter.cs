/*
 * Walks the UI item list in order and turns each item into Raylib calls, so later items cover
 * earlier ones. Images take their texture from the TextureCache and labels go to the TextPainter;
 * other element kinds draw nothing. Both helpers are borrowed and are not disposed here.
 */
using System.Numerics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Raylib_cs;
using EngineColor = Gloam.Engine.Core.Color;

namespace Gloam.Desktop.Rendering;

/// <summary>Draws the items of a world's UI over the scene, in the order the UI system lists them.</summary>
internal sealed class UIPainter
{
    private readonly TextPainter text;
    private readonly TextureCache textures;

    public UIPainter(TextPainter text, TextureCache textures)
    {
        this.text = text;
        this.textures = textures;
    }

    public void Draw(UISystem ui)
    {
        IReadOnlyList<UIItem> items = ui.Items;
        for (int i = 0; i < items.Count; i++)
        {
            UIItem item = items[i];
            switch (item.Element)
            {
                case UIImage image:
                    DrawImage(image, item.Rect);
                    break;
                case UIText label:
                    // The shadow's alpha follows the label's, 160 when opaque and 80 at half, so
                    // both fade together.
                    var shadow = label.shadow ? new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(160 * Math.Clamp(label.color.a, 0f, 1f))) : (Raylib_cs.Color?)null;
                    text.Draw(label.text, item.Rect, label.fontSize * item.Scale, label.alignment, label.wordWrap, ToRaylib(label.color), shadow);
                    break;
            }
        }
    }

    private void DrawImage(UIImage image, ScreenRect rect)
    {
        EngineColor color = image.DrawColor;
        // Leaving before the texture lookup means an invisible image does not cause its sprite to
        // load.
        if (color.a <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        Sprite? sprite = image.sprite;
        if (sprite == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
            return;
        }
        Texture2D t = textures.Get(sprite);
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (image.preserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            // The smaller ratio fits both sides: a 100 × 50 sprite in a 200 × 200 rectangle gets k
            // = 2, so 200 × 100, centred 50 down.
            float k = MathF.Min(rect.Width / sprite.Width, rect.Height / sprite.Height);
            float w = sprite.Width * k, h = sprite.Height * k;
            dest = new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        // The source uses the texture's size, not the sprite's, so the 1 × 1 white fallback fills
        // the area with the tint.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, ToRaylib(color));
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>
    /// Clamped before the cast because a byte would wrap: 1.2 gives 306, which must become 255, not
    /// 50.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
