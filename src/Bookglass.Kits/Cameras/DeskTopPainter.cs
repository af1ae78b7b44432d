/*
 * Draws the scene with Skia into a BGRA bitmap and hands it over as an OpenCV BGR matrix. Paint
 * sets up one canvas transform, so the drawing methods work in metres with z up the picture, and
 * then calls them from the bottom layer to the top: first the planks, then each object. There is
 * no depth test, so what is drawn later covers what is already there, both between methods and
 * within each one. Shadow is the shared helper that objects call before drawing the part that
 * casts it. The methods keep no state between calls; chance comes from generators with fixed
 * seeds.
 */
using OpenCvSharp;
using SkiaSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Paints a reader's desk top for <see cref="VirtualDesk.SetSurface"/>: oiled oak planks with their grain
/// and knots, and beside the book a mug of tea, a pencil, reading glasses and a little plant, each with its
/// soft shadow. The picture covers the whole desk; the objects keep clear of a rectangle around the desk's
/// middle, where the book lies.
/// </summary>
public static class DeskTopPainter
{
    /// <summary>
    /// A square BGR picture <paramref name="pixels"/> wide of a desk <paramref name="deskSize"/> metres wide,
    /// the objects outside <paramref name="bookArea"/> (metres: left x, near z, right x, far z, the desk's
    /// middle at 0, 0). The same arguments always give the same picture.
    /// </summary>
    public static Mat Paint(int pixels, float deskSize, (float Left, float Near, float Right, float Far) bookArea)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels, 64);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(deskSize);
        using var bitmap = new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // metres on the desk to pixels: x to the right, z away from the reader (up the picture)
            var scale = pixels / deskSize;
            // Skia applies the last transform to a point first, so a point is scaled and flipped,
            // then moved to the middle. With 1000 pixels for a 2 metre desk the scale is 500, and
            // the point (0.5, 0.5) lands at pixel (750, 250). The negative z scale also makes
            // positive angles turn counter-clockwise in the finished picture.
            canvas.Translate(pixels / 2f, pixels / 2f);
            canvas.Scale(scale, -scale);
            Planks(canvas, deskSize);
            // Only the plant draws from this generator. The planks seed their own, so a change in
            // the number of planks leaves the leaves as they were.
            var random = new Random(7);
            // The offsets are measured to object centres and must exceed each object's reach to
            // keep the book area clear. The saucer's radius of 0.075 leaves 0.025 metres beside
            // the book, and the longest leaf, 0.08 from the plant's centre, leaves 0.06. An object
            // that runs past the desk's edge is cut off by the canvas.
            Mug(canvas, new SKPoint(bookArea.Right + 0.1f, bookArea.Near + 0.12f));
            Pencil(canvas, new SKPoint(bookArea.Left + 0.05f, bookArea.Near - 0.07f), -12);
            Glasses(canvas, new SKPoint(bookArea.Right + 0.12f, bookArea.Far - 0.04f), 18);
            Plant(canvas, new SKPoint(bookArea.Left - 0.14f, bookArea.Far - 0.06f), random);
        }

        // This matrix is only a header over the bitmap's memory, so the bitmap must still be alive
        // while the conversion reads it. The conversion allocates the result separately, which
        // lets both be disposed on return; the caller owns the returned matrix. Dropping alpha
        // loses nothing visible because the planks are opaque and span the desk.
        using var bgra = Mat.FromPixelData(pixels, pixels, MatType.CV_8UC4, bitmap.GetPixels());
        return bgra.CvtColor(ColorConversionCodes.BGRA2BGR);
    }

    /// <summary>
    /// Lays planks from left to right, each with its wood, grain, knots and left-hand seam in that
    /// order. The last plank may overhang and is clipped: a desk 1 metre wide gets seven, the last
    /// running from 0.46 to 0.62.
    /// </summary>
    private static void Planks(SKCanvas canvas, float size)
    {
        var half = size / 2;
        const float width = 0.16f;
        var random = new Random(3);
        using var gap = new SKPaint { Color = new SKColor(58, 36, 22), StrokeWidth = 0.003f, Style = SKPaintStyle.Stroke, IsAntialias = true };
        for (var x = -half; x < half; x += width)
        {
            // The upper bound is exclusive, so the shade runs from -14 to 13. The colour sums
            // below stay well within a byte; the light red, for example, runs from 162 to 189.
            var shade = random.Next(-14, 14);
            var light = new SKColor((byte)(176 + shade), (byte)(124 + shade), (byte)(78 + (shade / 2)));
            var dark = new SKColor((byte)(148 + shade), (byte)(100 + shade), (byte)(60 + (shade / 2)));
            using (var wood = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x, 0), new SKPoint(x + width, 0), [dark, light, dark], SKShaderTileMode.Clamp) })
            {
                canvas.DrawRect(x, -half, width, size, wood);
            }

            // grain: long wavering lines down the plank, and a knot or two they bend round
            using var grain = new SKPaint { Color = new SKColor(110, 70, 40, 70), StrokeWidth = 0.0012f, Style = SKPaintStyle.Stroke, IsAntialias = true };
            // One or two knots, kept within the middle 60 percent of the plank's width. ToArray is
            // needed: without it every pass over the sequence would draw new random positions, and
            // the grain would bend round knots other than those drawn below.
            var knots = Enumerable.Range(0, 1 + random.Next(2)).Select(_ => new SKPoint(x + (width * (0.2f + (float)random.NextDouble() * 0.6f)), -half + (float)(random.NextDouble() * size))).ToArray();
            for (var line = 0; line < 22; line++)
            {
                var along = x + (width * (line + 0.5f) / 22);
                var phase = random.NextDouble() * 6;
                using var path = new SKPath();
                for (var z = -half; z <= half; z += 0.02f)
                {
                    // Each knot pushes the line away to the side it already runs on, less so with
                    // distance: about 0.012 metres at 0.02 from the knot, and 0.0024 at 0.1. The
                    // lower limit of 0.01 keeps the division finite when a point meets the knot.
                    var bend = knots.Sum(k => 0.012f * width / Math.Max(0.01f, SKPoint.Distance(k, new SKPoint(along, z)) * 8) * Math.Sign(along - k.X));
                    var at = new SKPoint(along + (float)(0.003 * Math.Sin((z * 9) + phase)) + bend, z);
                    // Exact float comparison works here because z starts as this very value, so
                    // only the first point opens the path.
                    if (z == -half)
                    {
                        path.MoveTo(at);
                    }
                    else
                    {
                        path.LineTo(at);
                    }
                }

                canvas.DrawPath(path, grain);
            }

            using var knot = new SKPaint { Color = new SKColor(100, 60, 34, 160), Style = SKPaintStyle.Stroke, StrokeWidth = 0.002f, IsAntialias = true };
            foreach (var k in knots)
            {
                canvas.DrawOval(k, new SKSize(0.008f, 0.016f), knot);
                canvas.DrawOval(k, new SKSize(0.004f, 0.008f), knot);
            }

            // Drawn after this plank's wood so that it covers the joint with the plank to the
            // left.
            canvas.DrawLine(x, -half, x, half, gap);
        }
    }

    /// <summary>
    /// Runs the caller's drawing with a blurred, translucent paint, moved 0.02 metres right and
    /// towards the reader. Offset and blur are in the canvas's current units and axes, so the
    /// offset turns with a rotated object. The callback may alter the paint but must not keep it,
    /// as it is disposed on return.
    /// </summary>
    private static void Shadow(SKCanvas canvas, Action<SKPaint> draw, float blur = 0.008f)
    {
        using var shadow = new SKPaint { Color = new SKColor(30, 18, 8, 120), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        canvas.Save();
        canvas.Translate(0.012f, -0.016f);
        draw(shadow);
        canvas.Restore();
    }

    // a mug seen from above: white glaze, tea inside, the handle to one side, on a saucer
    private static void Mug(SKCanvas canvas, SKPoint at)
    {
        Shadow(canvas, paint => canvas.DrawCircle(at, 0.075f, paint), 0.012f);
        using (var saucer = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(at.X - 0.02f, at.Y + 0.02f), 0.09f, [new SKColor(250, 250, 246), new SKColor(200, 206, 214)], SKShaderTileMode.Clamp) })
        {
            canvas.DrawCircle(at, 0.075f, saucer);
        }

        using var rim = new SKPaint { Color = new SKColor(70, 110, 160), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.004f };
        canvas.DrawCircle(at, 0.068f, rim);
        // The second shadow falls on the saucer, so it has to come after the saucer and before the
        // mug. Moved by 0.02, the 0.045 circle reaches 0.065 from the centre, inside the saucer's
        // 0.075 before blurring.
        Shadow(canvas, paint => canvas.DrawCircle(at, 0.045f, paint));
        using (var handle = new SKPaint { Color = new SKColor(236, 236, 232), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.01f })
        {
            // Angles start at the right-hand side, so -80 with a sweep of 160 draws the half
            // facing away from the mug.
            canvas.DrawArc(new SKRect(at.X + 0.03f, at.Y - 0.022f, at.X + 0.07f, at.Y + 0.022f), -80, 160, false, handle);
        }

        using (var glaze = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(at.X - 0.015f, at.Y + 0.015f), 0.06f, [SKColors.White, new SKColor(210, 214, 222)], SKShaderTileMode.Clamp) })
        {
            canvas.DrawCircle(at, 0.045f, glaze);
        }

        using var tea = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(at, 0.038f, [new SKColor(150, 80, 30), new SKColor(90, 44, 16)], SKShaderTileMode.Clamp) };
        canvas.DrawCircle(at, 0.037f, tea);
        using var gleam = new SKPaint { Color = new SKColor(255, 240, 220, 120), IsAntialias = true };
        canvas.DrawOval(new SKPoint(at.X - 0.012f, at.Y + 0.014f), new SKSize(0.012f, 0.005f), gleam);
    }

    // a yellow pencil, sharpened, its eraser in a metal band
    private static void Pencil(SKCanvas canvas, SKPoint at, float degrees)
    {
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        // After this the pencil lies along its own x axis, centred on the origin, with its tip at
        // positive x. The -12 degrees passed by Paint tilt the tip towards the reader.
        canvas.RotateDegrees(degrees);
        const float length = 0.17f, thick = 0.008f;
        Shadow(canvas, paint => canvas.DrawRect(-length / 2, -thick / 2, length, thick, paint), 0.004f);
        using (var body = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, -thick / 2), new SKPoint(0, thick / 2), [new SKColor(250, 210, 60), new SKColor(230, 170, 30), new SKColor(250, 200, 50)], SKShaderTileMode.Clamp) })
        {
            // The body stops 0.02 short of the tip, at 0.065, where the cone takes over and runs
            // to 0.085.
            canvas.DrawRect(-length / 2, -thick / 2, length - 0.02f, thick, body);
        }

        using var wood = new SKPaint { Color = new SKColor(230, 190, 140), IsAntialias = true };
        using var cone = new SKPath();
        cone.AddPoly([new(length / 2 - 0.02f, -thick / 2), new(length / 2, 0), new(length / 2 - 0.02f, thick / 2)]);
        canvas.DrawPath(cone, wood);
        using var lead = new SKPaint { Color = new SKColor(50, 50, 55), IsAntialias = true };
        canvas.DrawCircle(length / 2 - 0.002f, 0, 0.0018f, lead);
        using var band = new SKPaint { Color = new SKColor(190, 190, 196), IsAntialias = true };
        // The band overlaps the body by 0.002 and the eraser overlaps the band by 0.001, so no
        // wood shows between them.
        canvas.DrawRect(-length / 2 - 0.008f, -thick / 2, 0.01f, thick, band);
        using var eraser = new SKPaint { Color = new SKColor(230, 120, 130), IsAntialias = true };
        canvas.DrawRoundRect(-length / 2 - 0.018f, -thick / 2, 0.011f, thick, 0.002f, 0.002f, eraser);
        canvas.Restore();
    }

    // reading glasses, folded: two round lenses with a glint, a bridge, the temples laid across
    private static void Glasses(SKCanvas canvas, SKPoint at, float degrees)
    {
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        canvas.RotateDegrees(degrees);
        const float r = 0.024f;
        Shadow(canvas, paint =>
        {
            // The paint fills by default; stroking makes the rims cast rings rather than solid
            // discs, and the wood stays bright through the translucent lenses.
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 0.004f;
            canvas.DrawCircle(-0.03f, 0, r, paint);
            canvas.DrawCircle(0.03f, 0, r, paint);
        }, 0.003f);
        using var lens = new SKPaint { Color = new SKColor(200, 220, 235, 70), IsAntialias = true };
        using var frame = new SKPaint { Color = new SKColor(40, 28, 24), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.0035f };
        using var glint = new SKPaint { Color = new SKColor(255, 255, 255, 150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.002f };
        foreach (var x in new[] { -0.03f, 0.03f })
        {
            canvas.DrawCircle(x, 0, r, lens);
            canvas.DrawCircle(x, 0, r, frame);
            // From 100 to 160 degrees the arc sits at the upper left of the lens, before the
            // glasses' own turn.
            canvas.DrawArc(new SKRect(x - (r * 0.7f), -r * 0.7f, x + (r * 0.7f), r * 0.7f), 100, 60, false, glint);
        }

        // The rims leave a gap from -0.006 to 0.006; the arc ends near 0.0075 on either side, so
        // it meets both.
        canvas.DrawArc(new SKRect(-0.008f, -0.004f, 0.008f, 0.012f), 200, 140, false, frame);
        canvas.DrawLine(-0.054f, 0.004f, 0.05f, 0.016f, frame);
        canvas.DrawLine(0.054f, 0.004f, -0.05f, 0.018f, frame);
        canvas.Restore();
    }

    // a little plant in a terracotta pot, seen from above: leaves all round the middle
    private static void Plant(SKCanvas canvas, SKPoint at, Random random)
    {
        Shadow(canvas, paint => canvas.DrawCircle(at, 0.06f, paint), 0.012f);
        using (var pot = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(at, 0.06f, [new SKColor(200, 110, 70), new SKColor(160, 80, 50)], SKShaderTileMode.Clamp) })
        {
            canvas.DrawCircle(at, 0.055f, pot);
        }

        using var soil = new SKPaint { Color = new SKColor(70, 46, 30), IsAntialias = true };
        canvas.DrawCircle(at, 0.046f, soil);
        for (var i = 0; i < 14; i++)
        {
            // The leaves are 25.7 degrees apart and shift by -10 to 9, so neighbours stay at least
            // 6.7 degrees apart and keep their order round the pot.
            var angle = (i * 360f / 14) + random.Next(-10, 10);
            var length = 0.05f + ((float)random.NextDouble() * 0.03f);
            canvas.Save();
            canvas.Translate(at.X, at.Y);
            canvas.RotateDegrees(angle);
            // The gradient is in the leaf's rotated axes, so each leaf is dark at the middle of
            // the plant and light at its tip, whatever its angle.
            using var leaf = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(length, 0), [new SKColor(40, 110, 50), new SKColor(100, 170, 80)], SKShaderTileMode.Clamp) };
            canvas.DrawOval(new SKPoint(length / 2, 0), new SKSize(length / 2, 0.011f), leaf);
            using var vein = new SKPaint { Color = new SKColor(30, 80, 40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.0012f };
            canvas.DrawLine(0.004f, 0, length * 0.95f, 0, vein);
            canvas.Restore();
        }
    }
}
