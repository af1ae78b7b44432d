using System.Globalization;
using System.Text;
using Bookglass.Kits.Qr;
using Bookglass.Testing;
using OpenCvSharp;

namespace Bookglass.Bench.QrBench;

/// <summary>
/// Draws the bent-paper sample set: codes printed on paper that curls like a book's cover, waves, or is
/// crumpled, each warp known, then seen through a camera-like chain (a tilted view, blur, uneven light,
/// sensor noise, JPEG). Written as <c>N.jpg</c> with the exact text in <c>N.txt</c>, the way the other
/// sample folders are; the same seed draws the same set.
/// </summary>
public static class BentPaperSet
{
    public const string FolderName = "bent-1";

    private const int Count = 60;
    private const int Width = 640;
    private const int Height = 480;
    private const int SourceModulePixels = 8;

    private static readonly string[] Texts =
    [
        "http://127.0.0.1:5000/demo/manifest.json",
        "https://books.example.org/night-train/manifest.json",
        "https://cdn.example.com/b/7f3a9c2e/manifest.json?edition=2",
        "http://192.168.1.20:8080/book.json",
        "https://example.ru/книги/сказки/manifest.json",
        "https://publisher.example.net/catalogue/2027/spring/ar-atlas-of-birds/manifest.json",
        "https://a.example/m.json",
        "https://library.example.edu/ar/volumes/0042/pages/manifest.json?lang=en&v=3",
    ];

    /// <summary>Writes the set into <c>tests/testdata/qr/bent-1</c>, replacing what is there.</summary>
    public static int Write(BenchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = SourceTree.TestData("qr/" + FolderName);
        Directory.CreateDirectory(folder);
        for (var i = 0; i < Count; i++)
        {
            var random = new Random(1000 + i);
            var text = Texts[i % Texts.Length];
            var warp = (Warp)(i % 3);
            using var photo = Draw(text, warp, random);
            var name = (i + 1).ToString(CultureInfo.InvariantCulture);
            Cv2.ImWrite(Path.Combine(folder, name + ".jpg"), photo, new ImageEncodingParam(ImwriteFlags.JpegQuality, 70 + random.Next(20)));
            File.WriteAllText(Path.Combine(folder, name + ".txt"), text, new UTF8Encoding(false));
        }

        Console.WriteLine("qr-bent: " + Count + " photos in " + folder);
        return 0;
    }

    private enum Warp
    {
        Curl,
        Waves,
        Crumple,
    }

    private static Mat Draw(string text, Warp warp, Random random)
    {
        using var code = QrCodeImage.Render(text, SourceModulePixels);
        var side = code.Cols;
        var half = side / 2.0;
        var module = (double)SourceModulePixels;
        var bend = Bend(warp, random, half, module);

        // the view: the code's centre somewhere in the frame, a module 3.5 to 6 pixels wide, turned and tilted
        var scale = (3.5 + (random.NextDouble() * 2.5)) / module;
        var angle = random.NextDouble() * 2 * Math.PI;
        var tiltX = (random.NextDouble() - 0.5) * 0.0012 / scale;
        var tiltY = (random.NextDouble() - 0.5) * 0.0012 / scale;
        var centre = new Point2d((Width / 2.0) + ((random.NextDouble() - 0.5) * 120), (Height / 2.0) + ((random.NextDouble() - 0.5) * 80));
        var (cos, sin) = (Math.Cos(angle), Math.Sin(angle));

        var paper = 215 + random.Next(30);
        var desk = 50 + random.Next(80);
        var margin = side / 3;
        var mapX = new float[Height * Width];
        var mapY = new float[Height * Width];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // undo the view: frame pixel to the flat picture of the bent paper, in source pixels from its centre
                var dx = x - centre.X;
                var dy = y - centre.Y;
                var w = 1 + (tiltX * dx) + (tiltY * dy);
                var px = ((cos * dx) + (sin * dy)) / (scale * w);
                var py = ((-sin * dx) + (cos * dy)) / (scale * w);

                // undo the bend: a point of that picture to the place on the paper it shows
                var (sx, sy) = bend(px, py);
                mapX[(y * Width) + x] = (float)(sx + half + margin);
                mapY[(y * Width) + x] = (float)(sy + half + margin);
            }
        }

        // the code on a sheet wider than its quiet zone, the sheet on a desk
        using var sheet = new Mat(side + (2 * margin), side + (2 * margin), MatType.CV_8UC1, new Scalar(paper));
        using (var target = new Mat(sheet, new Rect(margin, margin, side, side)))
        {
            // ink a little lighter than black, paper a little darker than white
            code.ConvertTo(target, MatType.CV_8UC1, (paper - 25) / 255.0, 25);
        }

        using var shiftX = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, mapX);
        using var shiftY = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, mapY);
        var photo = new Mat();
        Cv2.Remap(sheet, photo, shiftX, shiftY, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(desk));

        // the camera: a little blur, light falling off across the frame, sensor noise
        Cv2.GaussianBlur(photo, photo, default, 0.6 + (random.NextDouble() * 0.7));
        var falloff = new float[Height * Width];
        var (gx, gy) = ((random.NextDouble() - 0.5) * 0.5 / Width, (random.NextDouble() - 0.5) * 0.5 / Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                falloff[(y * Width) + x] = (float)(0.95 + (gx * (x - (Width / 2.0))) + (gy * (y - (Height / 2.0))));
            }
        }

        using var light = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, falloff);
        using var lit = new Mat();
        photo.ConvertTo(lit, MatType.CV_32FC1);
        Cv2.Multiply(lit, light, lit);
        using var noise = new Mat(Height, Width, MatType.CV_32FC1);
        Cv2.Randn(noise, 0, 3 + (random.NextDouble() * 3));
        Cv2.Add(lit, noise, lit);
        lit.ConvertTo(photo, MatType.CV_8UC1);
        return photo;
    }

    /// <summary>The warp as a map from the flat picture of the bent paper back to the paper, in source pixels from the code's centre.</summary>
    private static Func<double, double, (double X, double Y)> Bend(Warp warp, Random random, double half, double module)
    {
        switch (warp)
        {
            case Warp.Curl:
            {
                // the sheet lies flat up to a line, then curls around a cylinder away from the camera, its far
                // edge turned by up to 70 degrees; paper turned past the cylinder's side is out of sight
                var start = (random.NextDouble() - 0.6) * half;
                var radius = (half - start) / (0.8 + (random.NextDouble() * 0.4));
                var vertical = random.Next(2) == 0;
                return (x, y) =>
                {
                    var (along, across) = vertical ? (x, y) : (y, x);
                    if (along > start)
                    {
                        var seen = along - start;
                        along = seen < radius ? start + (radius * Math.Asin(seen / radius)) : 1e6;
                    }

                    return vertical ? (along, across) : (across, along);
                };
            }

            case Warp.Waves:
            {
                var (ax, ay) = ((0.7 + random.NextDouble()) * module, (0.7 + random.NextDouble()) * module);
                var (lx, ly) = (half * (1.1 + random.NextDouble()), half * (1.1 + random.NextDouble()));
                var (fx, fy) = (random.NextDouble() * 6.3, random.NextDouble() * 6.3);
                return (x, y) => (x + (ax * Math.Sin((y / lx * Math.PI) + fx)), y + (ay * Math.Sin((x / ly * Math.PI) + fy)));
            }

            default:
            {
                // crumpled: a sum of smooth bumps pushing the paper this way and that
                var bumps = Enumerable.Range(0, 7 + random.Next(5)).Select(_ => (
                    X: (random.NextDouble() - 0.5) * 2.2 * half,
                    Y: (random.NextDouble() - 0.5) * 2.2 * half,
                    Radius: half * (0.25 + (random.NextDouble() * 0.3)),
                    Dx: (random.NextDouble() - 0.5) * 3.2 * module,
                    Dy: (random.NextDouble() - 0.5) * 3.2 * module)).ToArray();
                return (x, y) =>
                {
                    double sx = x, sy = y;
                    foreach (var b in bumps)
                    {
                        var d2 = (((x - b.X) * (x - b.X)) + ((y - b.Y) * (y - b.Y))) / (b.Radius * b.Radius);
                        var weight = Math.Exp(-d2);
                        sx += b.Dx * weight;
                        sy += b.Dy * weight;
                    }

                    return (sx, sy);
                };
            }
        }
    }
}
