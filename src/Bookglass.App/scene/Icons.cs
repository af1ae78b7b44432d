using System.Numerics;
using Bookglass.Engine.Graphics;

namespace Bookglass.App.scene;

/// <summary>
/// The viewer's icons, drawn by code in white on a clear ground so an image tints them to any colour:
/// info, link, close, full screen, the scan frame, the spinner's arc and the alert sign. Each call
/// paints a new texture; builders paint each icon once. Texture rows go bottom first, so y runs up.
/// </summary>
public static class Icons
{
    private const int Size = 128;
    private static readonly Color32 Clear = new(255, 255, 255, 0);
    private static readonly Color32 Ink = new(255, 255, 255, 255);

    /// <summary>A ring with a small "i": the info button.</summary>
    public static Texture2D Info() => Paint("icon info", p =>
    {
        p.Ring(new Vector2(64f, 64f), 54f, 9f, Ink);
        p.Disc(new Vector2(64f, 92f), 8f, Ink);
        p.Line(new Vector2(64f, 34f), new Vector2(64f, 70f), 13f, Ink);
    });

    /// <summary>Two chain links: the link button.</summary>
    public static Texture2D Link() => Paint("icon link", p =>
    {
        p.Ring(new Vector2(44f, 44f), 26f, 11f, Ink, 90f, 270f);
        p.Ring(new Vector2(84f, 84f), 26f, 11f, Ink, 270f, 270f);
        p.Line(new Vector2(50f, 50f), new Vector2(78f, 78f), 11f, Ink);
    });

    /// <summary>A cross: close.</summary>
    public static Texture2D Close() => Paint("icon close", p =>
    {
        p.Line(new Vector2(30f, 30f), new Vector2(98f, 98f), 13f, Ink);
        p.Line(new Vector2(30f, 98f), new Vector2(98f, 30f), 13f, Ink);
    });

    /// <summary>Four corners pointing out: full screen.</summary>
    public static Texture2D FullScreen() => Paint("icon full screen", p => Corners(p, 20f, 40f, 11f));

    /// <summary>Four wide corners around the middle: the frame the scan hint asks the reader to fill.</summary>
    public static Texture2D ScanFrame() => Paint("icon scan frame", p => Corners(p, 8f, 30f, 6f));

    /// <summary>Three quarters of a ring: the spinner, turned as it runs.</summary>
    public static Texture2D Spinner() => Paint("icon spinner", p => p.Ring(new Vector2(64f, 64f), 50f, 12f, Ink, 0f, 270f));

    /// <summary>A triangle with an exclamation mark cut out of it: a failure the reader can act on.</summary>
    public static Texture2D Alert() => Paint("icon alert", p =>
    {
        p.Ring(new Vector2(64f, 64f), 54f, 9f, Ink);
        p.Line(new Vector2(64f, 54f), new Vector2(64f, 94f), 13f, Ink);
        p.Disc(new Vector2(64f, 34f), 8f, Ink);
    });

    private static void Corners(PixelPainter p, float margin, float length, float width)
    {
        var (low, high) = (margin, Size - margin);
        foreach (var (x, y, dx, dy) in new[] { (low, low, 1f, 1f), (high, low, -1f, 1f), (low, high, 1f, -1f), (high, high, -1f, -1f) })
        {
            p.Line(new Vector2(x, y), new Vector2(x + (dx * length), y), width, Ink);
            p.Line(new Vector2(x, y), new Vector2(x, y + (dy * length)), width, Ink);
        }
    }

    private static Texture2D Paint(string name, Action<PixelPainter> draw)
    {
        var painter = new PixelPainter(Size, Clear);
        draw(painter);
        return painter.ToTexture(name);
    }
}
