/*
 * Keeps a square image as an array of rows, bottom row first, which drawing calls change in turn
 * until ToTexture hands it over. Disc, Line and Ring give Cover a signed depth, positive inside
 * the shape, and it turns that into soft edges. Rect and Triangle take a pixel whole or not at
 * all, and Frame and Qr are built from Rect. These shapes end in Blend, so later ones lie over
 * earlier ones, while Gradient writes the array directly.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;

namespace Bookglass.App.scene;

/// <summary>A square pixel buffer with the few shapes the onboarding pictures need, blended over what is there.</summary>
internal sealed class PixelPainter(int size, Color32 ground)
{
    private readonly Color32[] pixels = [.. Enumerable.Repeat(ground, size * size)];

    /// <summary>
    /// Replaces what is there instead of blending, so it has to come before the shapes. Dividing by
    /// size - 1 makes the last row exactly the top colour, and needs at least two rows.
    /// </summary>
    public void Gradient(Color32 bottom, Color32 top)
    {
        for (var y = 0; y < size; y++)
        {
            var t = (float)y / (size - 1);
            var row = new Color32(Mix(bottom.R, top.R, t), Mix(bottom.G, top.G, t), Mix(bottom.B, top.B, t), 255);
            for (var x = 0; x < size; x++)
            {
                pixels[(y * size) + x] = row;
            }
        }
    }

    /// <summary>
    /// Clips to the buffer, because Blend does no bounds check: x = -5 with width 20 paints columns
    /// 0 to 14. A width or height of zero or less paints nothing.
    /// </summary>
    public void Rect(int x, int y, int width, int height, Color32 color)
    {
        for (var py = Math.Max(0, y); py < Math.Min(size, y + height); py++)
        {
            for (var px = Math.Max(0, x); px < Math.Min(size, x + width); px++)
            {
                Blend(px, py, color, 1f);
            }
        }
    }

    public void Frame(int x, int y, int width, int height, int thickness, Color32 color)
    {
        Rect(x, y, width, thickness, color);
        Rect(x, y + height - thickness, width, thickness, color);
        Rect(x, y, thickness, height, color);
        Rect(x + width - thickness, y, thickness, height, color);
    }

    public void Disc(Vector2 centre, float radius, Color32 color) => Cover(p => radius - Vector2.Distance(p, centre), color);

    /// <summary>A stroke of the given width with round ends.</summary>
    public void Line(Vector2 from, Vector2 to, float width, Color32 color) =>
        Cover(p => (width / 2f) - SegmentDistance(p, from, to), color);

    /// <summary>A ring, or the part of it from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> counter-clockwise.</summary>
    public void Ring(Vector2 centre, float radius, float width, Color32 color, float startDegrees = 0f, float sweepDegrees = 360f) =>
        Cover(
            p =>
            {
                var angle = (MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * 180f / MathF.PI) - startDegrees;
                // The remainder keeps the sign of the angle, so a turn is added to bring it into 0
                // to 360. With a start of 270, a point to the left gives 180 - 270 = -90, which
                // becomes 270.
                angle = ((angle % 360f) + 360f) % 360f;
                // Outside the sweep, -1 yields zero cover, so an arc's ends are cut hard while its
                // rims stay soft.
                return angle <= sweepDegrees ? (width / 2f) - MathF.Abs(Vector2.Distance(p, centre) - radius) : -1f;
            },
            color);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 color)
    {
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                var d1 = Side(p, a, b);
                var d2 = Side(p, b, c);
                var d3 = Side(p, c, a);
                var negative = d1 < 0f || d2 < 0f || d3 < 0f;
                var positive = d1 > 0f || d2 > 0f || d3 > 0f;
                // A point inside has the same sign against the three edges, whichever way round
                // the corners are given. Zero counts as neither sign, so centres exactly on an
                // edge are painted.
                if (!(negative && positive))
                {
                    Blend(px, py, color, 1f);
                }
            }
        }
    }

    /// <summary>A square of 9 × 9 modules with the three finder marks of a QR code and a fixed pattern between them.</summary>
    public void Qr(int x, int y, int width, Color32 light, Color32 dark)
    {
        const int modules = 9;
        // Whole-number division keeps modules equal: width 120 gives 13 pixels each, so the
        // pattern spans 117, and the light square 143 with its one-module margin.
        var module = width / modules;
        Rect(x - module, y - module, (modules + 2) * module, (modules + 2) * module, light);
        for (var my = 0; my < modules; my++)
        {
            for (var mx = 0; mx < modules; mx++)
            {
                if (QrModule(mx, my, modules))
                {
                    Rect(x + (mx * module), y + (my * module), module, module, dark);
                }
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(size, size) { Name = name };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static bool QrModule(int x, int y, int modules)
    {
        static bool Finder(int fx, int fy) => fx is >= 0 and < 3 && fy is >= 0 and < 3;

        var far = modules - 3;
        // Rows run upward, so the marks fall bottom left, top left and top right. Other modules
        // depend on position alone and encode no text: (4, 0) gives 28 % 5 = 3, so it stays light.
        return Finder(x, y) || Finder(x, y - far) || Finder(x - far, y - far) || ((x * 7) + (y * 3)) % 5 < 2;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var along = b - a;
        // Clamping measures points beyond an end from that end, which rounds the stroke. A line of
        // no length takes t = 0, avoiding a division by zero, and becomes a disc.
        var t = along == Vector2.Zero ? 0f : Math.Clamp(Vector2.Dot(p - a, along) / along.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (along * t));
    }

    // blends every pixel by how far inside the shape its centre lies, with a one-pixel soft edge
    private void Cover(Func<Vector2, float> inside, Color32 color)
    {
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                // The added half centres the soft edge on the outline: a pixel centre on it gets
                // 0.5, half a pixel inside 1, half a pixel outside 0.
                var cover = Math.Clamp(inside(new Vector2(px + 0.5f, py + 0.5f)) + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    Blend(px, py, color, cover);
                }
            }
        }
    }

    private static float Side(Vector2 p, Vector2 a, Vector2 b) => ((p.X - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (p.Y - b.Y));

    private static byte Mix(byte from, byte to, float t) => (byte)Math.Round(from + ((to - from) * t));

    private void Blend(int x, int y, Color32 color, float cover)
    {
        var index = (y * size) + x;
        var under = pixels[index];
        var alpha = color.A / 255f * cover;
        var outAlpha = alpha + (under.A / 255f * (1f - alpha));
        // Nothing visible above or below; leaving here also keeps the division by outAlpha from
        // meeting zero.
        if (outAlpha <= 0f)
        {
            return;
        }

        // Colours are stored unmultiplied by alpha, hence the division: white at half cover on a
        // clear ground gives 127.5 / 0.5 = 255, so soft edges do not darken.
        byte Channel(byte top, byte bottom) => (byte)Math.Round(((top * alpha) + (bottom * (under.A / 255f) * (1f - alpha))) / outAlpha);
        pixels[index] = new Color32(Channel(color.R, under.R), Channel(color.G, under.G), Channel(color.B, under.B), (byte)Math.Round(outAlpha * 255f));
    }
}
