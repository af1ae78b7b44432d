/*
 * Paints a page in layers, each covering the last: a diagonal gradient, then random shapes, then
 * lines of text. One Random, created from the seed in Paint and passed to PaintGradient, feeds
 * every choice, so the order and number of draws are part of the result. PaintPng runs the same
 * painting and returns only the encoded bytes.
 */
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Paints made-up printed pages for tests, benchmarks and demos: a gradient, shapes, lines and text, all
/// drawn from a seed, so the same seed always gives the same page and different seeds different pages.
/// </summary>
public static class PagePainter
{
    /// <summary>
    /// The seed picks words by position, so editing this list changes the text on existing pages.
    /// </summary>
    private static readonly string[] Words =
    [
        "atlas", "river", "orbit", "pixel", "maple", "quartz", "harbor", "violet", "ember", "glacier",
        "canyon", "lantern", "meadow", "cobalt", "saffron", "tundra", "zephyr", "basalt", "nectar", "prism",
    ];

    /// <summary>A BGR page of the given size; the caller disposes it.</summary>
    public static Mat Paint(int seed, int width = 640, int height = 480)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3);
        // Must come first: the new Mat's pixels are not initialised, and the gradient writes every
        // one of them.
        PaintGradient(page, random);
        var unit = Math.Min(width, height);
        var shapes = 40 + random.Next(30);
        for (var i = 0; i < shapes; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var centre = new Point(random.Next(width), random.Next(height));
            // From 2% to 14% of the shorter side, so 9 to 67 pixels on a page of 640 by 480.
            var size = (int)(unit * (0.02 + (random.NextDouble() * 0.12)));
            // One shape in three gets -1, which OpenCV takes as filled; the others get an outline,
            // 1 to 4 pixels wide when the shorter side is 480.
            var thickness = random.Next(3) == 0 ? -1 : 1 + random.Next(Math.Max(2, unit / 120));
            switch (random.Next(5))
            {
                case 0:
                    Cv2.Rectangle(page, new Rect(centre.X - size, centre.Y - (size / 2), size * 2, size), colour, thickness);
                    break;
                case 1:
                    Cv2.Circle(page, centre, size, colour, thickness, LineTypes.AntiAlias);
                    break;
                case 2:
                    // A line cannot be filled, so it draws a width of its own instead of using
                    // thickness, which may be -1.
                    Cv2.Line(page, centre, new Point(random.Next(width), random.Next(height)), colour, 1 + random.Next(Math.Max(2, unit / 100)), LineTypes.AntiAlias);
                    break;
                case 3:
                    // Three to five corners around the centre, in random order, so the outline may
                    // cross itself. ToArray fixes the points, as each pass over the lazy query
                    // would draw new ones.
                    var points = Enumerable.Range(0, 3 + random.Next(3))
                        .Select(_ => new Point(centre.X + random.Next(-size, size + 1), centre.Y + random.Next(-size, size + 1))).ToArray();
                    Cv2.FillPoly(page, [points], colour, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Ellipse(page, centre, new Size(size, Math.Max(1, size / 2)), random.Next(180), 0, 360, colour, thickness, LineTypes.AntiAlias);
                    break;
            }
        }

        var lines = 4 + random.Next(6);
        for (var i = 0; i < lines; i++)
        {
            var text = string.Join(' ', Enumerable.Range(0, 2 + random.Next(3)).Select(_ => Words[random.Next(Words.Length)]));
            var scale = unit / 480.0 * (0.6 + random.NextDouble());
            var ink = random.Next(2) == 0 ? Scalar.All(20) : new Scalar(random.Next(128), random.Next(128), random.Next(128));
            // The baseline starts in the left half at any height, and text that runs off the page
            // is clipped. The cast picks one of the eight Hershey faces, numbered 0 to 7.
            Cv2.PutText(page, text, new Point(random.Next(width / 2), random.Next(height)), (HersheyFonts)random.Next(8), scale, ink, Math.Max(1, unit / 300), LineTypes.AntiAlias);
        }

        return page;
    }

    /// <summary>The same page encoded as PNG bytes, as a marker image is downloaded.</summary>
    public static byte[] PaintPng(int seed, int width = 640, int height = 480)
    {
        using var page = Paint(seed, width, height);
        // PNG is lossless, so decoding gives back the pixels of Paint; the page itself is disposed
        // here.
        return page.ImEncode(".png");
    }

    private static void PaintGradient(Mat page, Random random)
    {
        // The top-left colour is light, 150 to 249 per channel, and the far one is 0 to 199.
        var from = new Vec3b((byte)(150 + random.Next(100)), (byte)(150 + random.Next(100)), (byte)(150 + random.Next(100)));
        var to = new Vec3b((byte)random.Next(200), (byte)random.Next(200), (byte)random.Next(200));
        var rows = page.AsRows<Vec3b>();
        var width = page.Cols;
        var height = page.Rows;
        var diagonal = width + height;
        for (var y = 0; y < height; y++)
        {
            var row = rows[y];
            for (var x = 0; x < width; x++)
            {
                // Runs from 0 at the top left to just under 1 at the bottom right: 1118 / 1120 on
                // a page of 640 by 480.
                var t = (double)(x + y) / diagonal;
                // Bytes subtract as int, so a falling channel works: from 200 to 100 at t = 0.5
                // gives 150. The mix stays between the two ends and fits a byte.
                row[x] = new Vec3b(
                    (byte)(from.Item0 + ((to.Item0 - from.Item0) * t)),
                    (byte)(from.Item1 + ((to.Item1 - from.Item1) * t)),
                    (byte)(from.Item2 + ((to.Item2 - from.Item2) * t)));
            }
        }
    }
}
