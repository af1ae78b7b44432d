/*
 * Paints a still workshop scene from back to front, so each step may cover the one before: wall
 * and lamp glow, wall gears, bench with its grain, tools, and last the bird. Backdrop sets the
 * order and hands the details to private helpers that share no state beyond the canvas. Positions
 * are fractions of the width and height, while stroke widths and a few small details are fixed
 * canvas units. Random numbers come from fixed seeds, so the same size gives the same picture.
 */
using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>A clockmaker's bench by lamplight: brass gears on the wall, tools, and a clockwork bird on its perch.</summary>
internal sealed class ClockworkBirdScene : Scene
{
    public override void Backdrop(SKCanvas canvas, float width, float height)
    {
        Ink.Sky(canvas, width, height, height * 0.7f, new SKColor(90, 60, 50), new SKColor(60, 36, 34));

        Wallpaper(canvas, width, height);
        Ink.Glow(canvas, new SKPoint(width * 0.3f, height * 0.2f), height * 0.5f, new SKColor(255, 210, 130, 90));
        // One number is drawn per gear in list order, so inserting a gear in the middle changes
        // the turn of those after it.
        var random = new Random(14);
        // Each entry is x as a share of the width, y and radius as shares of the height, and the
        // tooth count. The lowest rim ends at 0.59 of the height, clear of the bench at 0.68.
        foreach (var (x, y, r, teeth) in new[] { (0.18f, 0.22f, 0.13f, 16), (0.36f, 0.36f, 0.08f, 11), (0.82f, 0.2f, 0.15f, 20), (0.66f, 0.4f, 0.07f, 9), (0.92f, 0.48f, 0.06f, 8), (0.06f, 0.5f, 0.09f, 12) })
        {
            Gear(canvas, new SKPoint(width * x, height * y), height * r, teeth, (float)(random.NextDouble() * 30));
        }

        using (var bench = Ink.Vertical(height * 0.68f, height, new SKColor(150, 96, 56), new SKColor(90, 54, 32)))
        using (var top = new SKPath())
        {
            // Reaches 2 units past the left, right and bottom so that only the front of the wall
            // shows an edge.
            top.AddRect(new SKRect(-2, height * 0.68f, width + 2, height + 2));
            Ink.Shadowed(canvas, top, bench, 10, 0, -6);
        }

        using var grain = Ink.Stroke(new SKColor(70, 40, 24, 120), 1.2f);
        for (var i = 0; i < 14; i++)
        {
            // The lines run from 0.7 to 0.986 of the height, which keeps them all on the bench
            // top.
            var y = height * (0.7f + (i * 0.022f));
            using var line = new SKPath();
            line.MoveTo(0, y);
            line.CubicTo(width * 0.3f, y + 4, width * 0.6f, y - 4, width, y + 2);
            canvas.DrawPath(line, grain);
        }

        Tools(canvas, width, height);
        Bird(canvas, width, height);
    }

    /// <summary>
    /// Stops at 0.68 of the height, where the bench begins; a taller bench line in Backdrop needs
    /// the same change here.
    /// </summary>
    private static void Wallpaper(SKCanvas canvas, float width, float height)
    {
        using var motif = Ink.Stroke(new SKColor(130, 90, 70, 120), 1.2f);
        for (var y = height * 0.04f; y < height * 0.68f; y += height * 0.08f)
        {
            for (var x = width * 0.03f; x < width; x += width * 0.08f)
            {
                // Odd rows move by half a column. Rows start half a step down, so the division
                // gives 0.5, 1.5, 2.5 and so on, and the cast finds the row number without
                // rounding trouble.
                var shift = (int)(y / (height * 0.08f)) % 2 * width * 0.04f;
                canvas.DrawCircle(x + shift, y, height * 0.012f, motif);
                canvas.DrawLine(x + shift - (height * 0.02f), y, x + shift + (height * 0.02f), y, motif);
            }
        }
    }

    /// <summary>
    /// Builds the toothed outline first, then cuts the holes out of the path itself, so whatever is
    /// behind shows through them and the shadow and rim follow the cut shape.
    /// </summary>
    private static void Gear(SKCanvas canvas, SKPoint centre, float radius, int teeth, float turn)
    {
        using var gear = new SKPath();
        for (var i = 0; i < teeth * 4; i++)
        {
            // Four points make a tooth: low, high, high, low. A gear of 16 teeth has 64 points,
            // 5.625 degrees apart, and the slanted steps between low and high form the flanks.
            var r = (i % 4) is 1 or 2 ? radius : radius * 0.82f;
            var angle = ((i / (teeth * 4.0)) * Math.PI * 2) + (turn * Math.PI / 180);
            var point = new SKPoint(centre.X + (float)(Math.Cos(angle) * r), centre.Y + (float)(Math.Sin(angle) * r));
            if (i == 0)
            {
                gear.MoveTo(point);
            }
            else
            {
                gear.LineTo(point);
            }
        }

        gear.Close();
        using var hole = new SKPath();
        hole.AddCircle(centre.X, centre.Y, radius * 0.18f);
        // The result is written back into the same path, so each later cut works on what the
        // earlier ones left.
        gear.Op(hole, SKPathOp.Difference, gear);
        for (var spoke = 0; spoke < 5; spoke++)
        {
            using var window = new SKPath();
            var angle = (spoke * Math.PI * 2 / 5) + (turn * Math.PI / 180);
            // The windows span 0.34 to 0.66 of the radius, between the hub hole at 0.18 and the
            // tooth roots at 0.82; larger ones would soon break into either.
            window.AddCircle(centre.X + (float)(Math.Cos(angle) * radius * 0.5f), centre.Y + (float)(Math.Sin(angle) * radius * 0.5f), radius * 0.16f);
            gear.Op(window, SKPathOp.Difference, gear);
        }

        using var brass = Ink.Radial(new SKPoint(centre.X - (radius * 0.3f), centre.Y - (radius * 0.3f)), radius * 1.4f, new SKColor(255, 220, 130), new SKColor(180, 120, 40), new SKColor(110, 70, 30));
        Ink.Shadowed(canvas, gear, brass, 5, 4, 5);
        using var rim = Ink.Stroke(new SKColor(90, 56, 20), 1.2f);
        canvas.DrawPath(gear, rim);
    }

    private static void Tools(SKCanvas canvas, float width, float height)
    {
        using var steel = Ink.Vertical(height * 0.8f, height * 0.84f, new SKColor(220, 224, 230), new SKColor(120, 124, 140));
        using var handle = Ink.Fill(new SKColor(190, 50, 40));
        using (var driver = new SKPath())
        {
            driver.AddRoundRect(new SKRoundRect(new SKRect(width * 0.06f, height * 0.8f, width * 0.2f, height * 0.84f), 6));
            Ink.Shadowed(canvas, driver, handle, 4, 3, 4);
        }

        // Starts where the handle ends and is centred on its middle, at 0.82 of the height.
        canvas.DrawRect(width * 0.2f, height * 0.813f, width * 0.14f, height * 0.014f, steel);
        var random = new Random(3);
        using var brassScrew = Ink.Fill(new SKColor(220, 170, 70));
        using var steelScrew = Ink.Fill(new SKColor(180, 180, 190));
        using var slot = Ink.Stroke(new SKColor(50, 40, 30), 1f);
        for (var i = 0; i < 26; i++)
        {
            // Each screw takes three numbers in turn, x, y and then radius, so an extra draw would
            // move all the later ones.
            var at = new SKPoint((float)(random.NextDouble() * width), (float)(height * (0.86 + (random.NextDouble() * 0.12))));
            var r = 2.5f + (float)(random.NextDouble() * 3);
            canvas.DrawCircle(at, r, i % 3 == 0 ? brassScrew : steelScrew);
            canvas.DrawLine(at.X - r, at.Y, at.X + r, at.Y, slot);
        }

        // Drawn after the screws, so these two gears lie on top of any they meet.
        Gear(canvas, new SKPoint(width * 0.74f, height * 0.88f), height * 0.05f, 10, 12);
        Gear(canvas, new SKPoint(width * 0.84f, height * 0.92f), height * 0.035f, 8, 5);
    }

    private static void Bird(SKCanvas canvas, float width, float height)
    {
        // the perch: a brass stand on the bench
        using var stand = Ink.Vertical(height * 0.4f, height * 0.72f, new SKColor(240, 200, 110), new SKColor(140, 90, 40));
        // The stand comes first because the bird must cover it. The post runs from inside the
        // perch bar down into the oval foot, which leaves no gaps.
        canvas.DrawRect(width * 0.49f, height * 0.48f, width * 0.02f, height * 0.22f, stand);
        canvas.DrawOval(new SKPoint(width * 0.5f, height * 0.71f), new SKSize(width * 0.09f, height * 0.02f), stand);
        canvas.DrawRoundRect(new SKRect(width * 0.36f, height * 0.47f, width * 0.64f, height * 0.49f), 4, 4, stand);

        // The bird is measured from this point in shares of the height alone, so it keeps its
        // proportions when the width changes. The body's lowest point is 0.08 below, at 0.47, just
        // on top of the perch bar.
        var body = new SKPoint(width * 0.5f, height * 0.39f);
        using var brass = Ink.Radial(new SKPoint(body.X - (height * 0.05f), body.Y - (height * 0.06f)), height * 0.18f, new SKColor(255, 236, 170), new SKColor(210, 150, 60), new SKColor(130, 80, 30));
        using (var shape = new SKPath())
        {
            shape.AddOval(new SKRect(body.X - (height * 0.13f), body.Y - (height * 0.08f), body.X + (height * 0.1f), body.Y + (height * 0.08f)));
            shape.AddCircle(body.X + (height * 0.1f), body.Y - (height * 0.09f), height * 0.055f);
            using var tail = Ink.Polygon(new(body.X - (height * 0.1f), body.Y - (height * 0.02f)), new(body.X - (height * 0.26f), body.Y - (height * 0.12f)), new(body.X - (height * 0.24f), body.Y - (height * 0.04f)), new(body.X - (height * 0.1f), body.Y + (height * 0.04f)));
            // Joining the tail to the body and head gives one outline, so the gradient and shadow
            // run over the whole bird without seams.
            shape.Op(tail, SKPathOp.Union, shape);
            Ink.Shadowed(canvas, shape, brass, 8, 6, 6);
        }

        using var beak = Ink.Fill(new SKColor(200, 80, 40));
        // The base lies slightly inside the head circle, whose edge is at 0.155, so no gap opens
        // between them.
        using (var bill = Ink.Polygon(new(body.X + (height * 0.15f), body.Y - (height * 0.1f)), new(body.X + (height * 0.21f), body.Y - (height * 0.085f)), new(body.X + (height * 0.15f), body.Y - (height * 0.07f))))
        {
            canvas.DrawPath(bill, beak);
        }

        using var eye = Ink.Fill(new SKColor(30, 80, 120));
        canvas.DrawCircle(body.X + (height * 0.115f), body.Y - (height * 0.1f), height * 0.012f, eye);
        using var wing = Ink.Vertical(body.Y - (height * 0.06f), body.Y + (height * 0.06f), new SKColor(120, 200, 200), new SKColor(40, 120, 130));
        using var feather = Ink.Stroke(new SKColor(20, 70, 80), 1.2f);
        for (var f = 0; f < 5; f++)
        {
            using var plume = new SKPath();
            // Each plume starts further right and sits lower than the last, while the right end
            // stays put: the length goes from 0.15 to 0.102 of the height.
            plume.AddOval(new SKRect(body.X - (height * (0.1f - (f * 0.012f))), body.Y - (height * 0.04f) + (f * height * 0.012f), body.X + (height * 0.05f), body.Y + (height * 0.0f) + (f * height * 0.014f)));
            canvas.DrawPath(plume, wing);
            // Outlined before the next plume is filled, so each one hides part of the outline
            // beneath it and they look layered.
            canvas.DrawPath(plume, feather);
        }

        // the winding key on its back
        using var key = Ink.Stroke(new SKColor(120, 80, 30), 3f);
        canvas.DrawLine(body.X - (height * 0.02f), body.Y - (height * 0.08f), body.X - (height * 0.02f), body.Y - (height * 0.14f), key);
        // The two loops sit 0.025 to either side of the shaft, equal to their horizontal radius,
        // so they touch on its line.
        canvas.DrawOval(new SKPoint(body.X - (height * 0.045f), body.Y - (height * 0.16f)), new SKSize(height * 0.025f, height * 0.018f), key);
        canvas.DrawOval(new SKPoint(body.X + (height * 0.005f), body.Y - (height * 0.16f)), new SKSize(height * 0.025f, height * 0.018f), key);
        using var rivet = Ink.Fill(new SKColor(110, 70, 30));
        for (var r = 0; r < 9; r++)
        {
            // Goes from 27 to about 157 degrees; as y grows downwards, the rivets follow the
            // belly, a little inside the body's edge.
            var angle = Math.PI * (0.15 + (r * 0.09));
            canvas.DrawCircle(body.X + (float)(Math.Cos(angle) * height * 0.1f) - (height * 0.015f), body.Y + (float)(Math.Sin(angle) * height * 0.065f), 1.8f, rivet);
        }
    }
}
