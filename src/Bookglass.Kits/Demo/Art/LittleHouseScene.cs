/*
 * Paints a still sunset scene in a single override, Backdrop, working from the sky forward to the
 * garden. Its order matters, since layers overlap: the hill hides the lower part of the far ridge,
 * and trees, house, fence and flowers are set on the hill. Most positions are fractions of the
 * picture size, while small details such as flowers, birds and line widths use fixed canvas units.
 * No state is kept, and the random details use fixed seeds, so the same size repeats the same
 * layout.
 */
using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>A little house on a green hill at sunset, with its garden, fence, trees and flower beds.</summary>
internal sealed class LittleHouseScene : Scene
{
    public override void Backdrop(SKCanvas canvas, float width, float height)
    {
        Ink.Sky(canvas, width, height, height * 0.6f, new SKColor(250, 170, 110), new SKColor(246, 120, 120), new SKColor(140, 90, 150));

        var sun = new SKPoint(width * 0.22f, height * 0.34f);
        // The halo goes under the disc, which keeps a sharp rim, and the clouds come later so that
        // they can drift across the sun.
        Ink.Glow(canvas, sun, height * 0.25f, new SKColor(255, 230, 150, 160));
        using (var disc = Ink.Fill(new SKColor(255, 236, 170)))
        {
            canvas.DrawCircle(sun, height * 0.07f, disc);
        }

        Clouds(canvas, width, height);
        var area = new SKRect(0, 0, width, height);
        // With this baseline and amplitude the ridge line stays between 0.4 and 0.5 of the height,
        // and its gradient starts at the highest possible peak. The shape fills down to the bottom
        // edge; the hill covers the surplus.
        using (var far = Ink.Ridge(area, height * 0.5f, height * 0.1f, 5, 4))
        using (var farPaint = Ink.Vertical(height * 0.4f, height * 0.6f, new SKColor(120, 130, 150), new SKColor(96, 110, 120)))
        {
            canvas.DrawPath(far, farPaint);
        }

        using (var hill = new SKPath())
        using (var grass = Ink.Vertical(height * 0.5f, height, new SKColor(120, 170, 80), new SKColor(50, 110, 60)))
        {
            hill.MoveTo(-2, height + 2);
            hill.LineTo(-2, height * 0.66f);
            // The crest is about 0.54 of the height at the middle, not 0.5, because the curve does
            // not reach its control points. The ground line of the house, at 0.6, therefore lies
            // on grass.
            hill.CubicTo(width * 0.3f, height * 0.5f, width * 0.7f, height * 0.5f, width + 2, height * 0.64f);
            hill.LineTo(width + 2, height + 2);
            hill.Close();
            // The shadow is shifted upwards, onto the ridge behind; a downward one would vanish
            // under the hill itself.
            Ink.Shadowed(canvas, hill, grass, 10, 0, -4);
        }

        Trees(canvas, width, height);
        House(canvas, width, height);
        Fence(canvas, width, height);
        Flowers(canvas, width, height);
        Birds(canvas, width, height);
    }

    private static void Clouds(SKCanvas canvas, float width, float height)
    {
        var random = new Random(8);
        using var cloud = Ink.Fill(new SKColor(255, 226, 210, 200));
        for (var i = 0; i < 5; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var y = (float)(height * (0.08 + (random.NextDouble() * 0.25)));
            var size = height * (0.03f + (float)(random.NextDouble() * 0.03));
            for (var j = 0; j < 4; j++)
            {
                // Odd puffs sit 0.4 of the size higher and are 1.3 times as large, which gives the
                // bumpy top. Centres are 1.1 sizes apart, so neighbours overlap, and the
                // translucent paint is denser there.
                canvas.DrawCircle(x + (j * size * 1.1f), y - (j % 2 * size * 0.4f), size * (1 + (j % 2 * 0.3f)), cloud);
            }
        }
    }

    private static void House(SKCanvas canvas, float width, float height)
    {
        // These four values anchor walls, roof, windows, door and the start of the path. The
        // chimney and smoke take only their x from them, so a change of height needs those
        // adjusted by hand.
        var left = width * 0.42f;
        var right = width * 0.74f;
        var ground = height * 0.6f;
        var eaves = height * 0.42f;
        using var wall = Ink.Vertical(eaves, ground, new SKColor(250, 236, 205), new SKColor(220, 196, 160));
        using (var walls = new SKPath())
        {
            // The rectangle is wrapped in a path because Shadowed accepts only paths.
            walls.AddRect(new SKRect(left, eaves, right, ground));
            Ink.Shadowed(canvas, walls, wall, 8, 6, 4);
        }

        using var roofPaint = Ink.Vertical(height * 0.28f, eaves, new SKColor(200, 60, 50), new SKColor(140, 36, 40));
        using (var roof = Ink.Polygon(new(left - (width * 0.03f), eaves), new((left + right) / 2, height * 0.27f), new(right + (width * 0.03f), eaves)))
        {
            Ink.Shadowed(canvas, roof, roofPaint, 6, 3, 4);
        }

        using var tiles = Ink.Stroke(new SKColor(110, 30, 30, 160), 1.2f);
        for (var i = 1; i < 6; i++)
        {
            // Height and half-width both grow by the same sixth, so each line ends on the roof
            // slopes. For i = 3 the line is at 0.345 of the height and reaches 0.095 of the width
            // to each side. Peak and eaves are left out.
            var y = height * 0.27f + ((eaves - (height * 0.27f)) * i / 6);
            var half = ((right - left) / 2 + (width * 0.03f)) * i / 6;
            canvas.DrawLine(((left + right) / 2) - half, y, ((left + right) / 2) + half, y, tiles);
        }

        using var brick = Ink.Fill(new SKColor(150, 70, 60));
        // The foot, at 0.37 of the height, lies just below the roof slope on the chimney's right
        // side, about 0.365; a shorter stack would show a gap there. It is drawn after the roof so
        // that it stands in front.
        canvas.DrawRect(right - (width * 0.08f), height * 0.27f, width * 0.04f, height * 0.1f, brick);
        using var smoke = Ink.Stroke(new SKColor(240, 230, 230, 160), 3f);
        using (var curl = new SKPath())
        {
            curl.MoveTo(right - (width * 0.06f), height * 0.26f);
            curl.CubicTo(right - (width * 0.1f), height * 0.2f, right, height * 0.18f, right - (width * 0.04f), height * 0.1f);
            canvas.DrawPath(curl, smoke);
        }

        using var glass = Ink.Vertical(eaves, ground, new SKColor(255, 226, 130), new SKColor(250, 180, 80));
        using var frame = Ink.Stroke(new SKColor(90, 60, 40), 2f);
        // The windows cover 0.12 to 0.34 and 0.66 to 0.88 of the wall, evenly placed around the
        // door at 0.42 to 0.58.
        foreach (var x in new[] { left + ((right - left) * 0.12f), left + ((right - left) * 0.66f) })
        {
            // The glass gradient runs from eaves to ground, so a window shows only the stretch of
            // it at its own height.
            var window = new SKRect(x, eaves + (height * 0.04f), x + ((right - left) * 0.22f), eaves + (height * 0.1f));
            canvas.DrawRect(window, glass);
            canvas.DrawRect(window, frame);
            canvas.DrawLine(window.MidX, window.Top, window.MidX, window.Bottom, frame);
            canvas.DrawLine(window.Left, window.MidY, window.Right, window.MidY, frame);
        }

        using var door = Ink.Fill(new SKColor(100, 60, 40));
        var doorRect = new SKRect(left + ((right - left) * 0.42f), ground - (height * 0.1f), left + ((right - left) * 0.58f), ground);
        canvas.DrawRoundRect(doorRect, 3, 3, door);
        using var knob = Ink.Fill(new SKColor(240, 200, 90));
        canvas.DrawCircle(doorRect.Right - 4, doorRect.MidY, 2, knob);
        using var path = Ink.Fill(new SKColor(220, 200, 160));
        using (var way = new SKPath())
        {
            // The path leaves the door at door width and widens to 0.26 to 0.42 of the picture at
            // the bottom, passing 2 units beyond the edge. Flowers has matching limits of its own
            // to keep blooms off this lower part.
            way.MoveTo(doorRect.Left, ground);
            way.CubicTo(doorRect.Left - (width * 0.05f), height * 0.8f, width * 0.3f, height * 0.9f, width * 0.26f, height + 2);
            way.LineTo(width * 0.42f, height + 2);
            way.CubicTo(width * 0.46f, height * 0.9f, doorRect.Right + (width * 0.05f), height * 0.8f, doorRect.Right, ground);
            way.Close();
            canvas.DrawPath(way, path);
        }
    }

    private static void Trees(SKCanvas canvas, float width, float height)
    {
        // One sequence serves all the trees, with shade, x and y drawn per clump, so changing an
        // early tree's clump count reshapes the later ones.
        var random = new Random(12);
        // Position is a fraction of the picture, and the third number is the crown size as a
        // fraction of the height. Using the height for both directions keeps crowns round in a
        // picture of any proportions.
        foreach (var (x, y, size) in new[] { (0.12f, 0.62f, 0.1f), (0.86f, 0.6f, 0.09f), (0.32f, 0.56f, 0.06f), (0.95f, 0.7f, 0.12f) })
        {
            using var trunk = Ink.Fill(new SKColor(100, 66, 44));
            canvas.DrawRect((width * x) - (height * 0.01f), height * (y - 0.02f), height * 0.02f, height * 0.08f, trunk);
            for (var i = 0; i < 6; i++)
            {
                // Shade is 0 to 39, so the brightest channel reaches 179 and the byte casts cannot
                // wrap.
                var shade = (byte)random.Next(40);
                // The gradient is centred on the crown, not on the clump, so the six clumps
                // together read as one ball, light inside and dark at the rim.
                using var leaves = Ink.Radial(new SKPoint(width * x, height * (y - size)), height * size, new SKColor((byte)(70 + shade), (byte)(140 + shade), 70), new SKColor(30, (byte)(90 + shade), 50));
                var cx = (width * x) + (float)((random.NextDouble() - 0.5) * height * size);
                var cy = (height * (y - size)) + (float)((random.NextDouble() - 0.5) * height * size * 0.8);
                using var blob = new SKPath();
                blob.AddCircle(cx, cy, height * size * 0.55f);
                Ink.Shadowed(canvas, blob, leaves, 5, 2, 3);
            }
        }
    }

    private static void Fence(SKCanvas canvas, float width, float height)
    {
        using var wood = Ink.Fill(new SKColor(245, 240, 230));
        using var edge = Ink.Stroke(new SKColor(120, 100, 80), 1f);
        for (var x = width * 0.02f; x < width * 0.4f; x += width * 0.035f)
        {
            // The feet follow a gentle slope, from about 0.721 of the height at the first of the
            // eleven pickets to 0.735 at the last. The rail below is a separate line with fixed
            // ends, so it has to be moved along with them.
            var y = height * 0.72f + ((x / width) * height * 0.04f);
            var picket = new SKRect(x, y - (height * 0.07f), x + (width * 0.02f), y);
            canvas.DrawRect(picket, wood);
            canvas.DrawRect(picket, edge);
        }

        canvas.DrawLine(width * 0.01f, height * 0.68f, width * 0.41f, height * 0.7f, edge);
    }

    private static void Flowers(SKCanvas canvas, float width, float height)
    {
        var random = new Random(31);
        SKColor[] petals = [new(250, 90, 120), new(255, 210, 80), new(180, 120, 230), new(255, 255, 250), new(255, 140, 60)];
        using var stem = Ink.Stroke(new SKColor(40, 100, 40), 1.2f);
        for (var i = 0; i < 140; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var y = (float)(height * (0.74 + (random.NextDouble() * 0.25)));
            // Skips blooms that would land on the lower garden path. A skipped flower has used two
            // random numbers and not the later ones for size and colour, so altering these limits
            // changes the flowers that follow as well.
            if (x > width * 0.26f && x < width * 0.44f && y > height * 0.85f)
            {
                continue;
            }

            // Blooms may grow larger nearer the viewer: the radius is at least 2 units and stays
            // below about 4.6 at the back and 5.5 at the front.
            var size = 2f + (float)(random.NextDouble() * 3.5 * (y / height));
            canvas.DrawLine(x, y, x, y + (size * 2.5f), stem);
            using var paint = Ink.Fill(petals[random.Next(petals.Length)]);
            for (var p = 0; p < 5; p++)
            {
                // Five petals stand 72 degrees apart, one size from the centre. At 0.7 of the size
                // in radius they overlap their neighbours and form a closed ring.
                var angle = p * Math.PI * 2 / 5;
                canvas.DrawCircle(x + (float)(Math.Cos(angle) * size), y + (float)(Math.Sin(angle) * size), size * 0.7f, paint);
            }

            using var heart = Ink.Fill(new SKColor(250, 220, 60));
            // The petals leave a hole up to about 0.43 of the size from the centre; the heart is
            // just large enough to fill it, and comes last to cover their inner edges.
            canvas.DrawCircle(x, y, size * 0.45f, heart);
        }
    }

    private static void Birds(SKCanvas canvas, float width, float height)
    {
        using var ink = Ink.Stroke(new SKColor(80, 40, 60), 1.6f);
        // The last number is half the wingspan in canvas units, so birds keep their size when the
        // picture grows. With 10, a bird spans 20 units and its wings arch 2.5 units.
        foreach (var (x, y, s) in new[] { (0.55f, 0.12f, 10f), (0.62f, 0.16f, 7f), (0.5f, 0.2f, 6f), (0.8f, 0.1f, 8f) })
        {
            using var bird = new SKPath();
            bird.MoveTo((width * x) - s, height * y);
            bird.QuadTo((width * x) - (s / 2), (height * y) - (s / 2), width * x, height * y);
            bird.QuadTo((width * x) + (s / 2), (height * y) - (s / 2), (width * x) + s, height * y);
            canvas.DrawPath(bird, ink);
        }
    }
}
