using System.Numerics;
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// What a reader's desk does to a page that the virtual desk's camera does not: a lamp's spot with the edge of a
/// shadow across the page, a glare patch where the lamp shines back, a hand over part of the page, the smear of a
/// camera moving during its exposure (3 to 10 px, and 10 to 20 px), a lens out of focus (radius 1 to 4 px). Each is
/// laid on a camera picture before its compression, where the page lies by its true corners.
/// </summary>
public static class PageConditions
{
    /// <summary>The conditions, the first of them none, as the benchmark names them.</summary>
    public static readonly string[] Names = ["clean", "light", "glare", "hand", "smear", "blur", "defocus"];

    /// <summary>Lays the named condition on the page in an 8-bit BGR picture, in place.</summary>
    public static void Apply(Mat bgr, IReadOnlyList<Vector2> corners, string condition, Random random)
    {
        switch (condition)
        {
            case "light":
                Light(bgr, corners, random);
                break;
            case "glare":
                Light(bgr, corners, random);
                Glare(bgr, corners, random);
                break;
            case "hand":
                Hand(bgr, corners, random);
                break;
            case "smear":
                Smear(bgr, 3 + (random.NextDouble() * 7), random);
                break;
            case "blur":
                Smear(bgr, 10 + (random.NextDouble() * 10), random);
                break;
            case "defocus":
                Defocus(bgr, 1 + (random.NextDouble() * 3), random);
                break;
        }
    }

    /// <summary>The whole picture smeared along a random direction by the given length, the sensor's noise laid on after.</summary>
    private static void Smear(Mat bgr, double length, Random random)
    {
        var angle = random.NextDouble() * Math.PI;
        using var kernel = MotionSmear.Kernel(new Vector2((float)(Math.Cos(angle) * length), (float)(Math.Sin(angle) * length)));
        Cv2.Filter2D(bgr, bgr, -1, kernel, borderType: BorderTypes.Replicate);
        Noise(bgr, random);
    }

    /// <summary>The whole picture through a lens out of focus: each point spread over a disc of the given radius, the sensor's noise laid on after.</summary>
    private static void Defocus(Mat bgr, double radius, Random random)
    {
        using var kernel = DefocusDisc.Kernel(radius);
        Cv2.Filter2D(bgr, bgr, -1, kernel, borderType: BorderTypes.Replicate);
        Noise(bgr, random);
    }

    /// <summary>A sensor's noise, 2 to 5 levels: a blur before it takes out the noise the desk's camera laid on, which a real one lays on after.</summary>
    public static void Noise(Mat bgr, Random random)
    {
        using var noise = new Mat(bgr.Size(), MatType.CV_16SC3);
        new RNG((ulong)random.Next()).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(2 + (random.NextDouble() * 3)));
        using var wide = new Mat();
        bgr.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(bgr, MatType.CV_8UC3);
    }

    /// <summary>A lamp's spot, brighter than the exposure expects, and a shadow's soft edge across the page.</summary>
    private static void Light(Mat bgr, IReadOnlyList<Vector2> corners, Random random)
    {
        var (centre, size) = Extent(corners);
        var spot = Inside(corners, random);
        var spread = size * (0.25 + (random.NextDouble() * 0.3));
        var lift = 0.3 + (random.NextDouble() * 0.5);
        var angle = random.NextDouble() * Math.PI * 2;
        var (nx, ny) = (Math.Cos(angle), Math.Sin(angle));
        // the shadow's edge passes near the page's middle, its soft width a few pixels
        var edge = (centre.X * nx) + (centre.Y * ny) + ((random.NextDouble() - 0.5) * size * 0.4);
        var softness = 2 + (random.NextDouble() * 8);
        var dark = 0.45 + (random.NextDouble() * 0.25);
        using var gain = new Mat(bgr.Size(), MatType.CV_32FC1);
        var rows = gain.AsRows<float>();
        var (rowCount, columns) = (bgr.Rows, bgr.Cols);
        for (var y = 0; y < rowCount; y++)
        {
            var row = rows[y];
            for (var x = 0; x < columns; x++)
            {
                var d2 = ((x - spot.X) * (x - spot.X)) + ((y - spot.Y) * (y - spot.Y));
                var shade = 1 / (1 + Math.Exp(-(((x * nx) + (y * ny)) - edge) / softness));
                row[x] = (float)((1 + (lift * Math.Exp(-d2 / (2 * spread * spread)))) * (dark + ((1 - dark) * shade)));
            }
        }

        Scale(bgr, gain);
    }

    /// <summary>A patch where the lamp shines back off the paper: washed out towards white.</summary>
    private static void Glare(Mat bgr, IReadOnlyList<Vector2> corners, Random random)
    {
        var (_, size) = Extent(corners);
        var at = Inside(corners, random);
        var (ax, ay) = (size * (0.08 + (random.NextDouble() * 0.1)), size * (0.04 + (random.NextDouble() * 0.06)));
        var turn = random.NextDouble() * Math.PI;
        var (c, s) = (Math.Cos(turn), Math.Sin(turn));
        using var picture = new Mat();
        bgr.ConvertTo(picture, MatType.CV_32FC3);
        var rows = picture.AsRows<Vec3f>();
        var (rowCount, columns) = (bgr.Rows, bgr.Cols);
        for (var y = 0; y < rowCount; y++)
        {
            var row = rows[y];
            for (var x = 0; x < columns; x++)
            {
                var (u, v) = ((((x - at.X) * c) + ((y - at.Y) * s)) / ax, ((-(x - at.X) * s) + ((y - at.Y) * c)) / ay);
                var white = (float)Math.Exp(-((u * u) + (v * v)) * 1.5);
                if (white > 0.01f)
                {
                    var p = row[x];
                    row[x] = new Vec3f(p.Item0 + ((255 - p.Item0) * white * 1.1f), p.Item1 + ((255 - p.Item1) * white * 1.1f), p.Item2 + ((255 - p.Item2) * white * 1.1f));
                }
            }
        }

        picture.ConvertTo(bgr, MatType.CV_8UC3);
    }

    /// <summary>A hand reaching in over one side of the page: a palm and four fingers, 10 to 30 % of the page covered, shaded like skin.</summary>
    private static void Hand(Mat bgr, IReadOnlyList<Vector2> corners, Random random)
    {
        var (centre, size) = Extent(corners);
        using var page = new Mat(bgr.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(page, corners.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))), Scalar.All(255));
        var pageArea = Math.Max(1, Cv2.CountNonZero(page));
        var wanted = 0.1 + (random.NextDouble() * 0.2);
        var side = random.Next(4);
        var from = Vector2.Lerp(corners[side], corners[(side + 1) % 4], 0.25f + ((float)random.NextDouble() * 0.5f));
        var inwards = Vector2.Normalize(centre - from);
        var across = new Vector2(-inwards.Y, inwards.X);
        using var hand = new Mat(bgr.Size(), MatType.CV_8UC1, Scalar.All(0));

        // the hand grows in from the page's side until it covers the share drawn
        for (var reach = 0.05; reach < 1.5; reach += 0.03)
        {
            hand.SetTo(Scalar.All(0));
            var palmWidth = (float)(size * 0.22);
            var wrist = from - (inwards * (float)(size * 0.4));
            var palm = from + (inwards * (float)(size * (reach - 0.2)));
            Cv2.Line(hand, ToPoint(wrist), ToPoint(palm), Scalar.All(255), (int)(palmWidth * 1.6f));
            Cv2.Circle(hand, ToPoint(palm), (int)palmWidth, Scalar.All(255), -1);
            for (var finger = 0; finger < 4; finger++)
            {
                var root = palm + (across * palmWidth * ((finger - 1.5f) * 0.55f));
                var tip = root + (inwards * palmWidth * (finger is 1 or 2 ? 1.5f : 1.2f)) + (across * palmWidth * (finger - 1.5f) * 0.15f);
                Cv2.Line(hand, ToPoint(root), ToPoint(tip), Scalar.All(255), Math.Max(2, (int)(palmWidth * 0.32f)));
            }

            using var covered = new Mat();
            Cv2.BitwiseAnd(hand, page, covered);
            if (Cv2.CountNonZero(covered) >= wanted * pageArea)
            {
                break;
            }
        }

        // skin: warm, lit from one side, a soft edge
        using var soft = new Mat();
        Cv2.GaussianBlur(hand, soft, new Size(5, 5), 1.2);
        var skin = new Vec3f(110 + random.Next(60), 140 + random.Next(50), 180 + random.Next(60));
        using var picture = new Mat();
        bgr.ConvertTo(picture, MatType.CV_32FC3);
        var rows = picture.AsRows<Vec3f>();
        var (rowCount, columns) = (bgr.Rows, bgr.Cols);
        var alpha = soft.AsRows<byte>();
        for (var y = 0; y < rowCount; y++)
        {
            var row = rows[y];
            var cover = alpha[y];
            for (var x = 0; x < columns; x++)
            {
                if (cover[x] == 0)
                {
                    continue;
                }

                var a = cover[x] / 255f;
                var lit = 0.8f + (0.3f * (float)Math.Sin(((x * across.X) + (y * across.Y)) / (size * 0.15)));
                var p = row[x];
                row[x] = new Vec3f((p.Item0 * (1 - a)) + (skin.Item0 * lit * a), (p.Item1 * (1 - a)) + (skin.Item1 * lit * a), (p.Item2 * (1 - a)) + (skin.Item2 * lit * a));
            }
        }

        picture.ConvertTo(bgr, MatType.CV_8UC3);
    }

    private static void Scale(Mat bgr, Mat gain)
    {
        using var picture = new Mat();
        bgr.ConvertTo(picture, MatType.CV_32FC3);
        using var gains = new Mat();
        Cv2.Merge([gain, gain, gain], gains);
        Cv2.Multiply(picture, gains, picture);
        picture.ConvertTo(bgr, MatType.CV_8UC3);
    }

    private static (Vector2 Centre, double Size) Extent(IReadOnlyList<Vector2> corners)
    {
        var centre = corners.Aggregate(Vector2.Zero, (sum, c) => sum + c) / corners.Count;
        return (centre, Math.Max(Vector2.Distance(corners[0], corners[2]), Vector2.Distance(corners[1], corners[3])));
    }

    /// <summary>A point inside the page, by a random blend of its corners.</summary>
    private static Vector2 Inside(IReadOnlyList<Vector2> corners, Random random)
    {
        var (u, v) = ((float)(0.15 + (random.NextDouble() * 0.7)), (float)(0.15 + (random.NextDouble() * 0.7)));
        return Vector2.Lerp(Vector2.Lerp(corners[0], corners[1], u), Vector2.Lerp(corners[3], corners[2], u), v);
    }

    private static Point ToPoint(Vector2 p) => new((int)Math.Round(p.X), (int)Math.Round(p.Y));
}
