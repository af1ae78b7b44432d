/*
 * Paints a lantern festival split into still and moving layers. Backdrop fills the whole picture,
 * so it has to come before the others; Front adds the houses, street and cords, and Moving and
 * Overlay draw the lanterns for a given phase. No state passes between calls: Moving rebuilds its
 * random choices from a fixed seed, so only the phase changes a frame. Strings and Overlay each
 * hold the same cord heights and sags, and these must agree for the lanterns to hang on their
 * cords.
 */
using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>A festival night in an old street: paper lanterns swaying on strings between the roofs, sky lanterns rising over them.</summary>
internal sealed class LanternsScene : Scene
{
    private static readonly SKColor[] Paper = [new(250, 90, 70), new(255, 190, 70), new(240, 100, 150), new(255, 140, 60), new(190, 120, 240), new(255, 220, 110)];


    public override void Backdrop(SKCanvas canvas, float width, float height)
    {
        Ink.Sky(canvas, width, height, height, new SKColor(20, 20, 60), new SKColor(70, 40, 90), new SKColor(150, 70, 80));

        Ink.Stars(canvas, new SKRect(0, 0, width, height * 0.4f), 70, 31);
    }

    public override void Moving(SKCanvas canvas, float width, float height, double phase)
    {
        // sky lanterns rising: each crosses the sky a whole number of times a loop, so the loop closes
        var random = new Random(52);
        // Reseeding on each call gives a lantern the same column, starting offset and size in each
        // frame. The draws happen in that order, so a new one in the loop would rearrange the
        // lanterns after it.
        for (var i = 0; i < 12; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var turns = 1;
            // The random offset spreads the lanterns along the climb, and the remainder wraps
            // them: phase 0.8 with offset 0.5 gives 0.3. The phase must not be negative, because
            // the remainder keeps its sign and could put a lantern below its start.
            var along = ((phase * turns) + random.NextDouble()) % 1.0;
            // The climb runs from 0.75 of the height to 0.1 above the top edge, beyond the largest
            // half-height of 0.05, so the body has left the picture before it wraps.
            var y = (float)((height * 0.75) - (along * height * 0.85));
            var size = height * (0.025f + (float)(random.NextDouble() * 0.025));
            // Opaque for the first three quarters of the climb, then fading evenly to nothing,
            // which hides the jump back to the start. At 0.875 the alpha is 127, and the glow gets
            // half of that, 63.
            var fade = (byte)(255 * Math.Min(1.0, (1 - along) * 4));
            var drift = width * 0.02f * Swing(phase, 2, i * 0.1);
            var at = new SKPoint(x + drift, y);
            Ink.Glow(canvas, at, size * 2.5f, new SKColor(255, 180, 90, (byte)(fade / 2)));
            using var body = Ink.Vertical(at.Y - size, at.Y + size, new SKColor(255, 240, 190, fade), new SKColor(240, 130, 60, fade));
            canvas.DrawRoundRect(new SKRect(at.X - (size * 0.7f), at.Y - size, at.X + (size * 0.7f), at.Y + size), size * 0.3f, size * 0.3f, body);
        }
    }

    public override void Front(SKCanvas canvas, float width, float height)
    {
        // Cords come after the houses because they cross in front of the walls.
        Roofs(canvas, width, height);
        Strings(canvas, width, height);
    }

    /// <summary>The hanging lanterns, swaying in front of the roofs.</summary>
    public override void Overlay(SKCanvas canvas, float width, float height, double phase)
    {
        for (var row = 0; row < 2; row++)
        {
            var count = row == 0 ? 6 : 5;
            for (var i = 0; i < count; i++)
            {
                // Centres each lantern in its equal share of the cord, so half a share stays free
                // at both ends.
                var t = (i + 0.5f) / count;
                var sag = height * (row == 0 ? 0.14f : 0.1f);
                var top = height * (row == 0 ? 0.46f : 0.6f);
                // This is the curve Strings draws, solved for height: its control point is at half
                // the width and twice the sag, so x grows evenly with t and the drop is 4 * sag *
                // t * (1 - t). The third lantern of the lower row has t = 0.5 and hangs at 0.7 of
                // the height, the lowest point of its cord.
                var anchor = new SKPoint(width * t, top + (4 * sag * t * (1 - t)));
                var angle = 12f * Swing(phase, 2, (i * 0.11) + (row * 0.3));
                // The second row starts three colours further on, so lanterns with the same index
                // differ between rows; the remainder wraps its fourth lantern back to the first
                // colour.
                Hanging(canvas, anchor, height * (row == 0 ? 0.08f : 0.1f), angle, Paper[(i + (row * 3)) % Paper.Length]);
            }
        }
    }

    private static void Roofs(SKCanvas canvas, float width, float height)
    {
        using var wall = Ink.Vertical(height * 0.45f, height, new SKColor(70, 40, 50), new SKColor(30, 18, 28));
        using var tile = Ink.Vertical(height * 0.4f, height * 0.55f, new SKColor(50, 30, 50), new SKColor(20, 14, 26));
        using var lit = Ink.Fill(new SKColor(255, 200, 110));
        // One body draws both houses: the sign picks the outer edge and inner wall and mirrors the
        // offsets. The shadow shift, side * -4, falls towards the street on both sides, and the
        // eaves reach 0.04 of the width past the wall.
        foreach (var side in new[] { -1, 1 })
        {
            var edge = side < 0 ? 0 : width;
            var inner = side < 0 ? width * 0.16f : width * 0.84f;
            using var house = Ink.Polygon(new(edge, height * 0.42f), new(inner, height * 0.5f), new(inner, height), new(edge, height));
            Ink.Shadowed(canvas, house, wall, 8, side * -4, 4);
            using var eaves = Ink.Polygon(new(edge, height * 0.36f), new(inner + (side * -width * 0.04f), height * 0.47f), new(inner + (side * -width * 0.04f), height * 0.5f), new(edge, height * 0.41f));
            canvas.DrawPath(eaves, tile);
            // Four windows per house, with tops at 0.56, 0.68, 0.8 and 0.92 of the height; the
            // first sits clear below the eaves.
            for (var y = height * 0.56f; y < height * 0.95f; y += height * 0.12f)
            {
                var near = side < 0 ? width * 0.03f : width * 0.88f;
                canvas.DrawRect(near, y, width * 0.08f, height * 0.06f, lit);
            }
        }

        // The street fills exactly the gap between the inner walls, 0.16 to 0.84 of the width, so
        // it must change along with them.
        using var street = Ink.Vertical(height * 0.86f, height, new SKColor(80, 50, 60), new SKColor(40, 24, 34));
        canvas.DrawRect(width * 0.16f, height * 0.86f, width * 0.68f, height * 0.14f, street);
        using var cobble = Ink.Stroke(new SKColor(120, 80, 90, 150), 1f);
        var random = new Random(27);
        for (var i = 0; i < 50; i++)
        {
            var x = (width * 0.17f) + (float)(random.NextDouble() * width * 0.66);
            var y = (height * 0.87f) + (float)(random.NextDouble() * height * 0.12);
            canvas.DrawOval(new SKPoint(x, y), new SKSize(width * 0.012f, height * 0.006f), cobble);
        }
    }

    private static void Strings(SKCanvas canvas, float width, float height)
    {
        using var cord = Ink.Stroke(new SKColor(30, 20, 30), 1.5f);
        foreach (var (top, sag) in new[] { (0.46f, 0.14f), (0.6f, 0.1f) })
        {
            using var line = new SKPath();
            line.MoveTo(0, height * top);
            // A quadratic curve reaches only half way to its control point, hence twice the sag:
            // the upper cord dips from 0.46 to 0.6 of the height.
            line.QuadTo(width * 0.5f, height * (top + (2 * sag)), width, height * top);
            canvas.DrawPath(line, cord);
        }
    }

    private static void Hanging(SKCanvas canvas, SKPoint anchor, float size, float degrees, SKColor colour)
    {
        canvas.Save();
        // Turning the canvas about the anchor lets the rest be drawn upright while the top stays
        // on the cord. The restore at the end is what keeps the tilt from adding up over the
        // lanterns.
        canvas.RotateDegrees(degrees, anchor.X, anchor.Y);
        // Measured down from the anchor in units of size, the cord ends at 0.3, where the body
        // starts; the body ends at 1.2 and the tassel at 1.5.
        var centre = new SKPoint(anchor.X, anchor.Y + (size * 0.75f));
        Ink.Glow(canvas, centre, size * 1.2f, colour.WithAlpha(120));
        using var cord = Ink.Stroke(new SKColor(30, 20, 30), 1.2f);
        canvas.DrawLine(anchor.X, anchor.Y, centre.X, centre.Y - (size * 0.45f), cord);
        using var body = Ink.Radial(centre, size * 0.6f, new SKColor(255, 245, 210), colour);
        canvas.DrawRoundRect(new SKRect(centre.X - (size * 0.4f), centre.Y - (size * 0.45f), centre.X + (size * 0.4f), centre.Y + (size * 0.45f)), size * 0.25f, size * 0.25f, body);
        using var ribs = Ink.Stroke(colour.WithAlpha(220), 1f);
        for (var r = 1; r < 4; r++)
        {
            // Ribs cut the body, 0.9 of the size tall, into four equal parts.
            var y = centre.Y - (size * 0.45f) + (r * size * 0.225f);
            canvas.DrawLine(centre.X - (size * 0.4f), y, centre.X + (size * 0.4f), y, ribs);
        }

        using var tassel = Ink.Stroke(new SKColor(200, 40, 40), 2f);
        canvas.DrawLine(centre.X, centre.Y + (size * 0.45f), centre.X, centre.Y + (size * 0.75f), tassel);
        canvas.Restore();
    }
}
