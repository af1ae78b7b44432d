using System.Numerics;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>Small helpers for 3×3 homographies kept as double arrays.</summary>
internal static class Homography
{
    public static Vector2 Apply(double[,] h, double x, double y)
    {
        var w = (h[2, 0] * x) + (h[2, 1] * y) + h[2, 2];
        return new Vector2((float)(((h[0, 0] * x) + (h[0, 1] * y) + h[0, 2]) / w), (float)(((h[1, 0] * x) + (h[1, 1] * y) + h[1, 2]) / w));
    }

    public static Vector2[] Apply(double[,] h, IEnumerable<Point2f> points) => [.. points.Select(p => Apply(h, p.X, p.Y))];

    public static double[,] FromMat(Mat mat)
    {
        var h = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                h[i, j] = mat.At<double>(i, j);
            }
        }

        return h;
    }

    /// <summary>A 2 × 3 affine map of doubles as a homography.</summary>
    public static double[,] FromAffine(Mat affine) => new double[,]
    {
        { affine.At<double>(0, 0), affine.At<double>(0, 1), affine.At<double>(0, 2) },
        { affine.At<double>(1, 0), affine.At<double>(1, 1), affine.At<double>(1, 2) },
        { 0, 0, 1 },
    };

    public static double[,] Multiply(double[,] a, double[,] b)
    {
        var c = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                c[i, j] = (a[i, 0] * b[0, j]) + (a[i, 1] * b[1, j]) + (a[i, 2] * b[2, j]);
            }
        }

        return c;
    }

    /// <summary>Shifts the image side of a homography: points land at (x − dx, y − dy).</summary>
    public static double[,] Shifted(double[,] h, double dx, double dy) => Multiply(new double[,] { { 1, 0, -dx }, { 0, 1, -dy }, { 0, 0, 1 } }, h);

    /// <summary>
    /// Scales the source side: a source point p of a halving pyramid level stands for p·factor at level 0,
    /// since each halving keeps every other pixel of the blurred level below.
    /// </summary>
    public static double[,] FromLevel(double[,] h, double factor) => Multiply(h, new double[,] { { factor, 0, 0 }, { 0, factor, 0 }, { 0, 0, 1 } });

    public static double[,] FromCorners(IReadOnlyList<Point2f> from, IReadOnlyList<Vector2> to)
    {
        using var mat = Cv2.GetPerspectiveTransform(from, to.Select(c => new Point2f(c.X, c.Y)));
        return FromMat(mat);
    }

    /// <summary>Whether four corners make a convex quadrilateral turning the same way as the page's, with some area.</summary>
    public static bool IsPlausible(IReadOnlyList<Vector2> corners, double minimumArea)
    {
        var sign = 0;
        var area = 0.0;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign) || !float.IsFinite(a.X) || !float.IsFinite(a.Y))
            {
                return false;
            }

            sign = s;
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        // with rows counted downwards, top-left → top-right → bottom-right turns clockwise on screen: positive here
        return sign > 0 && Math.Abs(area / 2) >= minimumArea;
    }
}
