/*
 * Paints a looping dusk garden on top of the Scene base class, whose Paint calls Backdrop and then
 * Moving. Backdrop works from far to near (sky, moon, hedge, leaves, lawn, pond, flowers), and
 * later shapes cover parts of earlier ones, so the order matters. Moving derives the lanterns and
 * fireflies from phase alone and keeps no state between frames. Scattered details come from Random
 * objects with fixed seeds, so a repeated call puts them in the same places.
 */
using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>A garden at dusk: hedges and a moon gate, silver flowers, a pond, swaying lanterns and fireflies.</summary>
internal sealed class MoonGardenScene : Scene
{

    public override void Backdrop(SKCanvas canvas, float width, float height)
    {
        Ink.Sky(canvas, width, height, height * 0.6f, new SKColor(26, 40, 80), new SKColor(70, 70, 130), new SKColor(160, 120, 170));

        Ink.Stars(canvas, new SKRect(0, 0, width, height * 0.35f), 50, 5);
        // The disc spans 0.17 to 0.43 of the height and the hedge starts at 0.28, so the moon is
        // painted first and its lower part shows through the gate.
        var moon = new SKPoint(width * 0.5f, height * 0.3f);
        Ink.Glow(canvas, moon, height * 0.3f, new SKColor(230, 235, 255, 110));
        using (var disc = Ink.Radial(moon, height * 0.14f, new SKColor(250, 250, 255), new SKColor(210, 214, 240)))
        {
            canvas.DrawCircle(moon, height * 0.13f, disc);
        }

        // the moon gate: a round opening in the hedge wall
        using (var hedge = new SKPath())
        using (var leaves = Ink.Vertical(height * 0.25f, height * 0.7f, new SKColor(40, 90, 80), new SKColor(20, 50, 50)))
        {
            hedge.AddRect(new SKRect(-2, height * 0.28f, width + 2, height * 0.68f));
            using var gate = new SKPath();
            // A radius of 0.2 around 0.48 runs from 0.28 to 0.68 of the height, exactly the
            // hedge's own extent, so the opening touches its top and bottom. Leaves repeats this
            // centre; move both together.
            gate.AddCircle(width * 0.5f, height * 0.48f, height * 0.2f);
            hedge.Op(gate, SKPathOp.Difference, hedge);
            Ink.Shadowed(canvas, hedge, leaves, 8, 0, 6);
        }

        // Leaves fall as low as 0.68 of the height while the lawn begins at 0.66, so the lawn has
        // to come afterwards to cover the foot of the hedge.
        Leaves(canvas, width, height);
        using (var lawn = Ink.Vertical(height * 0.66f, height, new SKColor(50, 100, 90), new SKColor(24, 60, 56)))
        {
            canvas.DrawRect(0, height * 0.66f, width, height * 0.34f, lawn);
        }

        Pond(canvas, width, height);
        Flowers(canvas, width, height);
    }

    public override void Moving(SKCanvas canvas, float width, float height, double phase)
    {
        // a string of lanterns across the top, each swinging on its own beat of the loop
        using var cord = Ink.Stroke(new SKColor(40, 30, 40), 1.5f);
        using (var line = new SKPath())
        {
            line.MoveTo(0, height * 0.06f);
            line.QuadTo(width * 0.5f, height * 0.2f, width, height * 0.06f);
            canvas.DrawPath(line, cord);
        }

        // One colour for each lantern: the loop below indexes up to 6, so more lanterns need more
        // entries here.
        SKColor[] paper = [new(250, 120, 90), new(255, 200, 90), new(240, 110, 160), new(255, 160, 70), new(200, 130, 240), new(250, 220, 120), new(120, 200, 240)];
        for (var i = 0; i < 7; i++)
        {
            var t = (i + 0.5f) / 7f;
            // The cord's Bezier curve solved at t: its end and control heights 0.06, 0.2 and 0.06
            // reduce to 0.06 + 0.28t(1 - t), and x is simply width times t. The middle lantern (i
            // = 3, t = 0.5) hangs at 0.13 of the height, right on the cord.
            var anchor = new SKPoint(width * t, (height * 0.06f) + (height * 0.28f * t * (1 - t)));
            var angle = 14f * Swing(phase, 2, i * 0.13);
            Lantern(canvas, anchor, height * 0.11f, angle, paper[i]);
        }

        // Seeded anew on each call, so every frame gets the same 22 fireflies and only phase moves
        // them. Adding or reordering draws in the loop shifts all the later ones.
        var random = new Random(77);
        for (var i = 0; i < 22; i++)
        {
            var cx = (float)(random.NextDouble() * width);
            var cy = (float)(height * (0.45 + (random.NextDouble() * 0.45)));
            // One or two whole turns sideways and one more vertically, so the path closes when the
            // loop ends; a fraction here would make the firefly jump.
            var turns = 1 + random.Next(2);
            var offset = random.NextDouble();
            var at = new SKPoint(cx + (width * 0.05f * Swing(phase, turns, offset)), cy + (height * 0.04f * Swing(phase, turns + 1, offset + 0.25)));
            // Stays between 0.1 and 1, so the alphas below run from about 20 to 200 and 25 to 255
            // and fit a byte.
            var light = 0.55f + (0.45f * Swing(phase, 3, offset));
            Ink.Glow(canvas, at, height * 0.03f, new SKColor(220, 255, 140, (byte)(200 * light)));
            using var dot = Ink.Fill(new SKColor(250, 255, 200, (byte)(255 * light)));
            canvas.DrawCircle(at, 1.8f, dot);
        }
    }

    private static void Lantern(SKCanvas canvas, SKPoint anchor, float size, float degrees, SKColor colour)
    {
        canvas.Save();
        // Turning the canvas about the anchor swings cord, body and caps as one piece; Restore
        // undoes it before the next lantern is drawn.
        canvas.RotateDegrees(degrees, anchor.X, anchor.Y);
        using var cord = Ink.Stroke(new SKColor(40, 30, 40), 1.2f);
        canvas.DrawLine(anchor.X, anchor.Y, anchor.X, anchor.Y + (size * 0.3f), cord);
        // The body's half height is 0.5 of size, so a centre at 0.8 puts its top at 0.3, where the
        // short cord ends.
        var centre = new SKPoint(anchor.X, anchor.Y + (size * 0.8f));
        Ink.Glow(canvas, centre, size * 1.1f, colour.WithAlpha(110));
        using var body = Ink.Radial(centre, size * 0.55f, new SKColor(255, 250, 220), colour);
        using var shape = new SKPath();
        shape.AddOval(new SKRect(centre.X - (size * 0.38f), centre.Y - (size * 0.5f), centre.X + (size * 0.38f), centre.Y + (size * 0.5f)));
        canvas.DrawPath(shape, body);
        using var ribs = Ink.Stroke(colour.WithAlpha(200), 1f);
        for (var r = -2; r <= 2; r++)
        {
            canvas.DrawOval(centre, new SKSize(Math.Abs(r) * size * 0.09f, size * 0.5f), ribs);
        }

        using var cap = Ink.Fill(new SKColor(50, 30, 30));
        canvas.DrawRect(centre.X - (size * 0.2f), centre.Y - (size * 0.56f), size * 0.4f, size * 0.1f, cap);
        canvas.DrawRect(centre.X - (size * 0.2f), centre.Y + (size * 0.46f), size * 0.4f, size * 0.1f, cap);
        canvas.Restore();
    }

    private static void Leaves(SKCanvas canvas, float width, float height)
    {
        var random = new Random(90);
        for (var i = 0; i < 260; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var y = (float)(height * (0.28 + (random.NextDouble() * 0.4)));
            // Keeps leaves out of the gate. The limit is 0.01 of the height wider than the
            // opening, because a leaf reaches 0.012 from its own centre.
            if (SKPoint.Distance(new SKPoint(x, y), new SKPoint(width * 0.5f, height * 0.48f)) < height * 0.21f)
            {
                continue;
            }

            // At most 59, so the largest green is 149 and none of the byte casts wrap.
            var shade = (byte)random.Next(60);
            using var leaf = Ink.Fill(new SKColor((byte)(30 + shade), (byte)(90 + shade), (byte)(70 + (shade / 2)), 220));
            canvas.Save();
            canvas.RotateDegrees((float)(random.NextDouble() * 360), x, y);
            canvas.DrawOval(new SKPoint(x, y), new SKSize(height * 0.012f, height * 0.006f), leaf);
            canvas.Restore();
        }
    }

    private static void Pond(SKCanvas canvas, float width, float height)
    {
        var pond = new SKRect(width * 0.28f, height * 0.76f, width * 0.72f, height * 0.92f);
        using (var water = Ink.Vertical(pond.Top, pond.Bottom, new SKColor(120, 130, 190), new SKColor(40, 50, 110)))
        using (var shape = new SKPath())
        {
            shape.AddOval(pond);
            Ink.Shadowed(canvas, shape, water, 5, 0, -3);
        }

        Ink.Glow(canvas, new SKPoint(pond.MidX, pond.MidY), pond.Height * 0.4f, new SKColor(240, 240, 255, 140));
        using var pad = Ink.Fill(new SKColor(60, 140, 90));
        using var bloom = Ink.Fill(new SKColor(250, 210, 230));
        foreach (var (x, y) in new[] { (0.36f, 0.82f), (0.6f, 0.86f), (0.45f, 0.89f), (0.66f, 0.8f) })
        {
            // Sweeping 320 degrees from 20 leaves a 40-degree notch facing right. The pad measures
            // 24 by 10 pixels at any picture size; only its position scales.
            canvas.DrawArc(new SKRect((width * x) - 12, (height * y) - 5, (width * x) + 12, (height * y) + 5), 20, 320, true, pad);
            canvas.DrawCircle(width * x, (height * y) - 2, 3, bloom);
        }
    }

    private static void Flowers(SKCanvas canvas, float width, float height)
    {
        var random = new Random(64);
        using var stem = Ink.Stroke(new SKColor(150, 190, 170), 1f);
        using var petal = Ink.Fill(new SKColor(235, 240, 255));
        using var heart = Ink.Fill(new SKColor(200, 210, 255));
        for (var i = 0; i < 90; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var y = (float)(height * (0.68 + (random.NextDouble() * 0.3)));
            // The pond's bounding rectangle widened by 0.01 on each side. Flowers are drawn after
            // the pond and would otherwise stand on the water.
            if (x > width * 0.27f && x < width * 0.73f && y > height * 0.75f && y < height * 0.93f)
            {
                continue;
            }

            // Lower flowers can grow larger, which makes them look nearer: up to about 4.7 pixels
            // at the top of the band and 5.9 at the bottom.
            var size = 2f + (float)(random.NextDouble() * 4 * (y / height));
            canvas.DrawLine(x, y, x + (float)((random.NextDouble() - 0.5) * 4), y + (size * 3), stem);
            for (var p = 0; p < 6; p++)
            {
                canvas.Save();
                canvas.RotateDegrees(p * 60, x, y);
                canvas.DrawOval(new SKPoint(x, y - size), new SKSize(size * 0.4f, size * 0.9f), petal);
                canvas.Restore();
            }

            canvas.DrawCircle(x, y, size * 0.35f, heart);
        }
    }
}
