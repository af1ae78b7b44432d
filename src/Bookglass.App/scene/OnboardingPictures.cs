/*
 * Paints each picture on a fresh PixelPainter in layers, back to front, so the order of the calls
 * decides what hides what. The gradient comes first because it overwrites the whole buffer and
 * makes it opaque. OnboardingSceneBuilder pairs the array from All with its PageTexts by index, so
 * a page added or moved there needs the same change here. Coordinates are written for a side of
 * 512 and do not scale with Size.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;

namespace Bookglass.App.scene;

/// <summary>
/// The onboarding's pictures, drawn in code so the app needs no image files for them: a book with the QR
/// code on its cover, a phone showing a page come alive, and the info button. Rows bottom first.
/// </summary>
public static class OnboardingPictures
{
    public const int Size = 512;

    private static readonly Color32 Paper = new(250, 248, 242, 255);
    private static readonly Color32 Ink = new(34, 40, 49, 255);
    private static readonly Color32 Accent = new(255, 122, 69, 255);

    /// <summary>The three pictures, one per onboarding page.</summary>
    public static Texture2D[] All() => [ScanTheCover(), PagesComeAlive(), LearnMore()];

    /// <summary>A white disc on transparent ground, for dots tinted by their image colour.</summary>
    public static Texture2D Disc(int size = 64)
    {
        var painter = new PixelPainter(size, new Color32(255, 255, 255, 0));
        // The radius stops one pixel short of the border to leave room for the soft edge: at size
        // 64 it is 31 around (32, 32), and cover reaches zero at 31.5.
        painter.Disc(new Vector2(size / 2f), (size / 2f) - 1f, new Color32(255, 255, 255, 255));
        return painter.ToTexture("disc");
    }

    private static Texture2D ScanTheCover()
    {
        var c = new PixelPainter(Size, new Color32(0, 0, 0, 0));
        c.Gradient(new Color32(92, 148, 252, 255), new Color32(160, 200, 255, 255));
        c.Disc(new Vector2(256f, 256f), 230f, new Color32(255, 255, 255, 40));
        c.Rect(120, 96, 272, 330, new Color32(41, 72, 140, 255));
        c.Rect(132, 108, 248, 306, new Color32(58, 100, 190, 255));
        c.Rect(120, 96, 22, 330, new Color32(28, 50, 100, 255));
        c.Rect(176, 330, 160, 18, Paper);
        c.Rect(196, 300, 120, 12, new Color32(200, 215, 245, 255));
        c.Qr(196, 132, 120, Paper, Ink);
        // Drawn after the code because they overlap: the code's light margin starts at y 119 and
        // would hide the frame's bottom bar at 124 to 130.
        c.Frame(168, 124, 176, 176, 6, Accent);
        return c.ToTexture("onboarding-scan");
    }

    private static Texture2D PagesComeAlive()
    {
        var c = new PixelPainter(Size, new Color32(0, 0, 0, 0));
        c.Gradient(new Color32(255, 170, 110, 255), new Color32(255, 214, 170, 255));
        c.Disc(new Vector2(256f, 256f), 230f, new Color32(255, 255, 255, 40));
        c.Rect(70, 120, 250, 300, Paper);
        for (var line = 0; line < 6; line++)
        {
            // The remainder makes bar lengths repeat as 150, 120, 90, like ragged lines of text.
            // The last bar ends at y 268, below the page's picture at 300.
            c.Rect(96, 150 + (line * 22), 150 - ((line % 3) * 30), 8, new Color32(200, 196, 188, 255));
        }

        c.Rect(96, 300, 196, 96, new Color32(120, 180, 220, 255));
        // The phone starts at x 230 and the page ends at 320, so drawing it later puts it in
        // front. Its screen repeats the blue of the page's picture.
        c.Rect(230, 76, 200, 360, Ink);
        c.Rect(242, 100, 176, 300, new Color32(24, 28, 36, 255));
        c.Rect(250, 150, 160, 200, new Color32(120, 180, 220, 255));
        c.Triangle(new Vector2(308f, 210f), new Vector2(308f, 290f), new Vector2(368f, 250f), Paper);
        c.Disc(new Vector2(330f, 84f), 6f, new Color32(90, 96, 110, 255));
        return c.ToTexture("onboarding-alive");
    }

    private static Texture2D LearnMore()
    {
        var c = new PixelPainter(Size, new Color32(0, 0, 0, 0));
        c.Gradient(new Color32(76, 190, 150, 255), new Color32(170, 230, 200, 255));
        c.Disc(new Vector2(256f, 256f), 230f, new Color32(255, 255, 255, 40));
        c.Disc(new Vector2(256f, 270f), 150f, Paper);
        c.Disc(new Vector2(256f, 350f), 22f, Accent);
        // The stem ends at y 310 and the dot above it starts at 328, which leaves a gap of 18 in
        // the letter.
        c.Rect(236, 170, 40, 140, Accent);
        c.Rect(200, 90, 112, 18, new Color32(255, 255, 255, 200));
        return c.ToTexture("onboarding-info");
    }
}
