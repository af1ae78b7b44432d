/*
 * Paints a still harbour through one override, Backdrop, which runs the private painters from back
 * to front so that later layers cover earlier ones. Most positions are fractions of the width and
 * height passed in, and 0.55 of the height is the waterline that sky, town and sea agree on. The
 * class keeps no state: the lamp point is worked out once and handed on, and scattered details
 * come from generators with fixed seeds, so the same size gives the same layout. Each method
 * disposes the paints and paths it makes.
 */
using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>A quiet harbour at evening: a striped lighthouse on the rocks, its beam, boats at anchor, gulls, the town on the quay.</summary>
internal sealed class HarbourScene : Scene
{
    public override void Backdrop(SKCanvas canvas, float width, float height)
    {
        // The gradient ends at the waterline; below it the last colour is held, and the sea later
        // hides that part.
        Ink.Sky(canvas, width, height, height * 0.55f, new SKColor(40, 70, 120), new SKColor(120, 150, 190), new SKColor(250, 200, 150));

        Ink.Stars(canvas, new SKRect(0, 0, width, height * 0.2f), 30, 9);
        // Beam and tower share this point, so the light leaves from the lantern room. Its x is
        // also the axis of the tower.
        var lamp = new SKPoint(width * 0.74f, height * 0.2f);
        // The beam fades by alpha alone, from 170 at the lamp to 0 at the left edge, so the
        // triangle has no hard end. It goes down before the tower, which then covers its root.
        using (var beam = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(lamp, new SKPoint(0, height * 0.05f), [new SKColor(255, 250, 200, 170), new SKColor(255, 250, 200, 0)], SKShaderTileMode.Clamp) })
        using (var ray = Ink.Polygon(lamp, new(0, height * -0.02f), new(0, height * 0.16f)))
        {
            canvas.DrawPath(ray, beam);
        }

        // Houses stand exactly on the waterline, so the sea has to follow them to give their feet
        // a clean edge.
        Town(canvas, width, height);
        using (var sea = Ink.Vertical(height * 0.55f, height, new SKColor(60, 110, 150), new SKColor(20, 50, 90)))
        {
            canvas.DrawRect(0, height * 0.55f, width, height * 0.45f, sea);
        }

        // Waves are scattered over the full width of the water; the rocks come next and hide those
        // that fall under them, and the tower then stands on the rocks.
        Waves(canvas, width, height);
        Rocks(canvas, width, height);
        Lighthouse(canvas, width, height, lamp);
        Boat(canvas, new SKPoint(width * 0.2f, height * 0.72f), height * 0.12f, new SKColor(230, 90, 70));
        // This boat is lower in the picture and larger than the first, which makes it look nearer.
        // Drawing it second keeps it in front.
        Boat(canvas, new SKPoint(width * 0.42f, height * 0.84f), height * 0.16f, new SKColor(250, 240, 220));
        Gulls(canvas, width, height);
    }

    private static void Town(SKCanvas canvas, float width, float height)
    {
        // Each house takes its height first and its wall colour second from this one sequence, so
        // an extra draw, or a change of order, alters the houses after it.
        var random = new Random(6);
        SKColor[] walls = [new(230, 190, 150), new(200, 120, 110), new(240, 220, 170), new(150, 170, 190), new(220, 160, 120)];
        using var lit = Ink.Fill(new SKColor(255, 220, 130));
        using var roof = Ink.Fill(new SKColor(110, 60, 60));
        // Houses are 0.06 of the width on a step of 0.065, leaving a narrow gap. Nine fit: the
        // last starts at 0.52 and ends at 0.58, behind the foot of the rocks.
        for (var x = 0f; x < width * 0.55f; x += width * 0.065f)
        {
            var tall = height * (0.08f + (float)(random.NextDouble() * 0.08));
            using var wall = Ink.Fill(walls[random.Next(walls.Length)]);
            var house = new SKRect(x, (height * 0.55f) - tall, x + (width * 0.06f), height * 0.55f);
            canvas.DrawRect(house, wall);
            using (var top = Ink.Polygon(new(house.Left - 2, house.Top), new(house.MidX, house.Top - (height * 0.04f)), new(house.Right + 2, house.Top)))
            {
                canvas.DrawPath(top, roof);
            }

            // The lower limit leaves 0.02 of the height free, more than the 0.018 of a pane, so no
            // window crosses the waterline. A house 0.08 tall gets two rows, at 0.015 and 0.05
            // below its top; one close to 0.16 gets four.
            for (var wy = house.Top + (height * 0.015f); wy < house.Bottom - (height * 0.02f); wy += height * 0.035f)
            {
                canvas.DrawRect(house.Left + (house.Width * 0.2f), wy, house.Width * 0.22f, height * 0.018f, lit);
                canvas.DrawRect(house.Left + (house.Width * 0.58f), wy, house.Width * 0.22f, height * 0.018f, lit);
            }
        }
    }

    private static void Waves(SKCanvas canvas, float width, float height)
    {
        var random = new Random(19);
        using var crest = Ink.Stroke(new SKColor(200, 225, 240, 170), 1.6f);
        for (var i = 0; i < 70; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var y = (float)(height * (0.57 + (random.NextDouble() * 0.42)));
            // Waves grow towards the viewer: the factor is 1.07 near the horizon, at 0.57 of the
            // height, and 1.49 at 0.99.
            var size = width * 0.012f * (0.5f + (y / height));
            using var wave = new SKPath();
            wave.MoveTo(x, y);
            // Two equal humps, each twice the size wide. A quadratic curve rises only half way to
            // its control point, so a crest stands 0.3 of the size high.
            wave.QuadTo(x + size, y - (size * 0.6f), x + (size * 2), y);
            wave.QuadTo(x + (size * 3), y - (size * 0.6f), x + (size * 4), y);
            canvas.DrawPath(wave, crest);
        }
    }

    private static void Rocks(SKCanvas canvas, float width, float height)
    {
        using var stone = Ink.Vertical(height * 0.5f, height * 0.75f, new SKColor(120, 110, 110), new SKColor(50, 44, 50));
        using var rocks = new SKPath();
        rocks.MoveTo(width * 0.55f, height * 0.72f);
        rocks.LineTo(width * 0.6f, height * 0.6f);
        rocks.LineTo(width * 0.66f, height * 0.56f);
        rocks.LineTo(width * 0.72f, height * 0.5f);
        rocks.LineTo(width * 0.8f, height * 0.52f);
        rocks.LineTo(width * 0.9f, height * 0.5f);
        // Running 2 units past the right edge keeps the closing side of the outline out of the
        // picture.
        rocks.LineTo(width + 2, height * 0.56f);
        rocks.LineTo(width + 2, height * 0.76f);
        rocks.Close();
        Ink.Shadowed(canvas, rocks, stone, 6, -4, 5);
        // The cracks have their own coordinates, chosen to lie inside the outline, and are not
        // clipped to it; reshaping the rocks means checking them too.
        using var crack = Ink.Stroke(new SKColor(30, 26, 30, 160), 1.4f);
        canvas.DrawLine(width * 0.64f, height * 0.6f, width * 0.7f, height * 0.7f, crack);
        canvas.DrawLine(width * 0.82f, height * 0.54f, width * 0.86f, height * 0.66f, crack);
        canvas.DrawLine(width * 0.93f, height * 0.58f, width * 0.9f, height * 0.7f, crack);
    }

    /// <summary>
    /// Only the x of the lamp moves the whole tower. The shaft and gallery take their heights from
    /// the picture, while glow, glass and cap follow the y of the lamp, so a lamp moved up or down
    /// needs a new top as well.
    /// </summary>
    private static void Lighthouse(SKCanvas canvas, float width, float height, SKPoint lamp)
    {
        var bottom = height * 0.52f;
        var top = height * 0.24f;
        using var tower = Ink.Polygon(new(lamp.X - (width * 0.05f), bottom), new(lamp.X - (width * 0.03f), top), new(lamp.X + (width * 0.03f), top), new(lamp.X + (width * 0.05f), bottom));
        using var white = Ink.Fill(new SKColor(245, 240, 235));
        Ink.Shadowed(canvas, tower, white, 6, 4, 4);
        using var red = Ink.Fill(new SKColor(200, 50, 50));
        canvas.Save();
        // The bands are plain rectangles across the full picture; the clip trims them to the
        // tapering sides. It must be lifted before the gallery and glow, which are wider than the
        // shaft.
        canvas.ClipPath(tower, antialias: true);
        // Steps of two paint the first and third quarters red and leave the others white: red runs
        // from 0.24 to 0.31 of the height and from 0.38 to 0.45.
        for (var band = 0; band < 4; band += 2)
        {
            var y0 = top + ((bottom - top) * band / 4f);
            canvas.DrawRect(0, y0, width, (bottom - top) / 4f, red);
        }

        canvas.Restore();
        using var dark = Ink.Fill(new SKColor(40, 40, 50));
        canvas.DrawRect(lamp.X - (width * 0.04f), top - (height * 0.01f), width * 0.08f, height * 0.012f, dark);
        // The halo lies over the tower but under the glass and cap, which therefore stay crisp.
        Ink.Glow(canvas, lamp, height * 0.08f, new SKColor(255, 250, 200, 220));
        using var glass = Ink.Fill(new SKColor(255, 250, 210));
        canvas.DrawRect(lamp.X - (width * 0.022f), lamp.Y - (height * 0.03f), width * 0.044f, height * 0.03f, glass);
        using (var cap = Ink.Polygon(new(lamp.X - (width * 0.03f), lamp.Y - (height * 0.03f)), new(lamp.X, lamp.Y - (height * 0.06f)), new(lamp.X + (width * 0.03f), lamp.Y - (height * 0.03f))))
        {
            canvas.DrawPath(cap, red);
        }
    }

    /// <summary>
    /// The point is the middle of the deck, and size is the mast height to which hull and sails are
    /// scaled. The hull hangs a quarter of the size below the point.
    /// </summary>
    private static void Boat(SKCanvas canvas, SKPoint at, float size, SKColor sail)
    {
        using var hull = Ink.Vertical(at.Y, at.Y + (size * 0.25f), new SKColor(120, 70, 50), new SKColor(70, 40, 30));
        using (var body = new SKPath())
        {
            body.MoveTo(at.X - (size * 0.6f), at.Y);
            body.LineTo(at.X + (size * 0.6f), at.Y);
            body.LineTo(at.X + (size * 0.42f), at.Y + (size * 0.25f));
            body.LineTo(at.X - (size * 0.42f), at.Y + (size * 0.25f));
            body.Close();
            Ink.Shadowed(canvas, body, hull, 4, 2, 3);
        }

        using var mast = Ink.Stroke(new SKColor(60, 40, 30), 2f);
        canvas.DrawLine(at.X, at.Y, at.X, at.Y - size, mast);
        // Both sails share this gradient, which is tied to the mast rather than to either sail, so
        // their shading matches at equal heights.
        using var cloth = Ink.Vertical(at.Y - size, at.Y, sail, sail.WithAlpha(220));
        using var main = Ink.Polygon(new(at.X + 2, at.Y - (size * 0.95f)), new(at.X + (size * 0.5f), at.Y - (size * 0.1f)), new(at.X + 2, at.Y - (size * 0.1f)));
        Ink.Shadowed(canvas, main, cloth, 3, 2, 2);
        using var jib = Ink.Polygon(new(at.X - 2, at.Y - (size * 0.8f)), new(at.X - (size * 0.35f), at.Y - (size * 0.1f)), new(at.X - 2, at.Y - (size * 0.1f)));
        Ink.Shadowed(canvas, jib, cloth, 3, 2, 2);
        using var reflection = Ink.Stroke(sail.WithAlpha(90), 2f);
        // Three streaks start just under the hull, at 0.33, 0.41 and 0.49 of the size below the
        // deck.
        for (var i = 1; i < 4; i++)
        {
            canvas.DrawLine(at.X - (size * 0.3f), at.Y + (size * 0.25f) + (i * size * 0.08f), at.X + (size * 0.3f), at.Y + (size * 0.25f) + (i * size * 0.08f), reflection);
        }
    }

    private static void Gulls(SKCanvas canvas, float width, float height)
    {
        using var ink = Ink.Stroke(new SKColor(250, 250, 250), 2f);
        // The first two numbers are fractions of the picture, but the third is half the wingspan
        // in canvas units and does not scale. With 12, the bird spans 24 units and its wings arch
        // 3 units high.
        foreach (var (x, y, s) in new[] { (0.3f, 0.14f, 12f), (0.4f, 0.2f, 9f), (0.5f, 0.1f, 10f), (0.2f, 0.26f, 8f), (0.56f, 0.3f, 7f) })
        {
            using var bird = new SKPath();
            bird.MoveTo((width * x) - s, height * y);
            bird.QuadTo((width * x) - (s / 2), (height * y) - (s / 2), width * x, height * y);
            bird.QuadTo((width * x) + (s / 2), (height * y) - (s / 2), (width * x) + s, height * y);
            canvas.DrawPath(bird, ink);
        }
    }
}
