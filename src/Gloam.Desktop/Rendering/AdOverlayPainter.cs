/*
 * Paints the ad network module's current state with raylib and keeps nothing between frames but
 * the text painter it was given. Draw is the way in: it reads the module from the world and paints
 * banners, then the full-screen ad, then the consent dialog, so a later layer covers the earlier
 * ones. The card, the close button and the dialog's buttons take their rectangles from
 * FullScreenPresentation and ConsentPresentation, worked out from the same screen size. Input is
 * not handled here.
 */
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Draws what the ad network puts over the window: banners at their edge, the full-screen
/// advertisement (an animated card of the network's own, its countdown and its close button) and
/// the consent dialog. It draws last, over the game's UI, as the system's layer would.
/// </summary>
internal sealed class AdOverlayPainter
{
    /// <summary>
    /// Indexed by a creative's number modulo the length, as Slogans is; both hold five entries, so
    /// a creative keeps one pairing of colour and slogan: number 7 takes entry 2 of each. The
    /// number must not be negative, because % keeps the sign and the index would throw.
    /// </summary>
    private static readonly Raylib_cs.Color[] Palette =
    [
        new(236, 94, 64, 255), new(64, 156, 236, 255), new(120, 196, 88, 255), new(220, 170, 48, 255), new(176, 96, 220, 255),
    ];

    private static readonly string[] Slogans =
    [
        "LANTERN OIL — burns all night", "NIGHTWATCH BOOTS — step softly", "ASHWOOD TEA — calm before dawn",
        "HOLLOW PINES CAMPING — book a cabin", "MOTH & CANDLE — light for every room",
    ];

    private readonly TextPainter text;

    public AdOverlayPainter(TextPainter text) => this.text = text;

    public void Draw(World world)
    {
        if (world.GetModule<AdNetwork>() is not { } network) return;
        Vector2 screen = world.Input.ScreenSize;
        foreach (BannerView banner in network.VisibleBanners) DrawBanner(banner, screen);
        if (network.Showing is { } ad) DrawFullScreen(ad, screen);
        if (network.ConsentShowing != null) DrawConsent(screen);
    }

    private void DrawBanner(BannerView banner, Vector2 screen)
    {
        const float Height = 50f, Width = 320f;
        // Centred across the window; a position other than Top goes to the bottom edge. On a 1280
        // by 720 screen x is 480 and a bottom banner starts at y 670.
        float x = (screen.X - Width) * 0.5f, y = banner.Position == AdPosition.Top ? 0f : screen.Y - Height;
        Raylib_cs.Color tone = Palette[banner.Creative % Palette.Length];
        Raylib.DrawRectangleRec(new Rectangle(x, y, Width, Height), new Raylib_cs.Color(24, 24, 28, 235));
        Raylib.DrawRectangleRec(new Rectangle(x, y, 8f, Height), tone);
        // The slogan starts past the 8 wide stripe and ends at x + 276, just short of the "Ad" tag
        // at x + 280.
        text.Draw(Slogans[banner.Creative % Slogans.Length], new ScreenRect(x + 16f, y, Width - 60f, Height), 15f, TextAnchor.MiddleLeft, true, Raylib_cs.Color.White, null);
        text.Draw("Ad", new ScreenRect(x + Width - 40f, y + 4f, 34f, 16f), 12f, TextAnchor.MiddleCenter, false, new Raylib_cs.Color(200, 200, 200, 255), null);
    }

    private void DrawFullScreen(FullScreenPresentation ad, Vector2 screen)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Raylib_cs.Color(6, 6, 10, 240));
        AdRect card = FullScreenPresentation.Card(screen);
        Raylib_cs.Color tone = Palette[ad.Creative % Palette.Length];
        Raylib.DrawRectangleGradientV((int)card.X, (int)card.Y, (int)card.W, (int)card.H, tone, new Raylib_cs.Color(20, 20, 26, 255));

        // A slow orbit of lanterns, so a frozen frame is told apart from a running advertisement.
        var centre = new Vector2(card.X + card.W * 0.5f, card.Y + card.H * 0.45f);
        // Taken from the shorter side so the ring stays inside the card: 800 by 600 gives 132,
        // which puts the lowest lantern's centre 402 below the card's top, above the slogan at
        // 432.
        float radius = MathF.Min(card.W, card.H) * 0.22f;
        for (int i = 0; i < 6; i++)
        {
            float angle = ad.Elapsed * 1.3f + i * MathF.Tau / 6f;
            var p = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            // The radius swings between 8 and 20, each lantern one radian ahead of the one before
            // it, so they do not pulse together.
            float glow = 14f + 6f * MathF.Sin(ad.Elapsed * 3f + i);
            Raylib.DrawCircleV(p, glow, new Raylib_cs.Color(255, 230, 160, 200));
        }
        Raylib.DrawCircleV(centre, radius * 0.45f, new Raylib_cs.Color(255, 244, 214, 255));

        string slogan = Slogans[ad.Creative % Slogans.Length];
        text.Draw(slogan, new ScreenRect(card.X + 24f, card.Y + card.H * 0.72f, card.W - 48f, 48f), 30f, TextAnchor.MiddleCenter, true, Raylib_cs.Color.White, new Raylib_cs.Color(0, 0, 0, 160));
        text.Draw(ad.Rewarded ? "Rewarded advertisement" : "Advertisement", new ScreenRect(card.X + 16f, card.Y + 12f, 300f, 24f), 16f, TextAnchor.MiddleLeft, false, new Raylib_cs.Color(255, 255, 255, 210), null);

        // The time left is rounded up, so 4.2 shows as 5 and 0 does not appear while time remains.
        string countdown = ad.Watched
            ? ad.Rewarded ? "Reward earned — close to continue" : "Close to continue"
            : (ad.Rewarded ? "Reward in " : "Closes in ") + MathF.Ceiling(ad.Remaining).ToString(CultureInfo.InvariantCulture) + " s";
        text.Draw(countdown, new ScreenRect(card.X, card.Y + card.H - 56f, card.W, 24f), 20f, TextAnchor.MiddleCenter, false, Raylib_cs.Color.White, null);
        // An ad of no length shows a full bar instead of dividing by zero; the clamp holds the bar
        // in its track if Elapsed runs past Length.
        float progress = ad.Length > 0f ? Math.Clamp(ad.Elapsed / ad.Length, 0f, 1f) : 1f;
        Raylib.DrawRectangleRec(new Rectangle(card.X + 24f, card.Y + card.H - 24f, card.W - 48f, 8f), new Raylib_cs.Color(255, 255, 255, 60));
        Raylib.DrawRectangleRec(new Rectangle(card.X + 24f, card.Y + card.H - 24f, (card.W - 48f) * progress, 8f), Raylib_cs.Color.White);

        // Only the close button and its warning come after this, so anything shown for the whole
        // ad has to be drawn above.
        if (!ad.CanClose) return;
        AdRect close = ad.CloseButton(screen);
        Raylib.DrawRectangleRec(new Rectangle(close.X, close.Y, close.W, close.H), new Raylib_cs.Color(0, 0, 0, 190));
        Raylib.DrawRectangleLinesEx(new Rectangle(close.X, close.Y, close.W, close.H), 2f, Raylib_cs.Color.White);
        text.Draw("X", new ScreenRect(close.X, close.Y, close.W, close.H), 24f, TextAnchor.MiddleCenter, false, Raylib_cs.Color.White, null);
        // Reached when a rewarded ad may be closed before it has been watched through; the text
        // ends 10 to the left of the button.
        if (ad.Rewarded && !ad.Watched)
            text.Draw("close now: no reward", new ScreenRect(close.X - 210f, close.Y, 200f, close.H), 14f, TextAnchor.MiddleRight, false, new Raylib_cs.Color(255, 255, 255, 200), null);
    }

    private void DrawConsent(Vector2 screen)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Raylib_cs.Color(0, 0, 0, 170));
        AdRect d = ConsentPresentation.Dialog(screen);
        Raylib.DrawRectangleRec(new Rectangle(d.X, d.Y, d.W, d.H), new Raylib_cs.Color(240, 238, 232, 255));
        text.Draw("Your privacy", new ScreenRect(d.X + 24f, d.Y + 16f, d.W - 48f, 36f), 26f, TextAnchor.MiddleLeft, false, new Raylib_cs.Color(20, 20, 24, 255), null);
        text.Draw("Gloam shows advertisements. With your consent, the advertising network may use data from this device to choose them. You can answer now or be asked again later.",
            new ScreenRect(d.X + 24f, d.Y + 60f, d.W - 48f, d.H - 140f), 17f, TextAnchor.UpperLeft, true, new Raylib_cs.Color(40, 40, 48, 255), null);
        Button(ConsentPresentation.AcceptButton(screen), "Consent", new Raylib_cs.Color(40, 110, 200, 255));
        Button(ConsentPresentation.DeclineButton(screen), "Do not consent", new Raylib_cs.Color(90, 90, 100, 255));
        Button(ConsentPresentation.LaterButton(screen), "Ask me later", new Raylib_cs.Color(150, 150, 156, 255));
    }

    private void Button(AdRect r, string label, Raylib_cs.Color fill)
    {
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W, r.H), fill);
        text.Draw(label, new ScreenRect(r.X, r.Y, r.W, r.H), 17f, TextAnchor.MiddleCenter, false, Raylib_cs.Color.White, null);
    }
}
