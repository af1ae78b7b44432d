using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Finds the feature points of a target picture. ORB over a deep pyramid covers pages seen from a tenth to
/// the full size of the template; extra views of the page tilted away from the camera add points that
/// still match when the printed page is seen at a steep angle.
/// </summary>
internal static class FeatureExtractor
{
    public const int TemplateSide = 1024;
    public const int DescriptorBytes = 32;
    private const int DetectionSide = 640;
    // (direction in degrees, squash along it, points): the page as printed, and seen tilted by about 60 degrees four ways
    private static readonly (float Degrees, float Squash, int Points)[] Views = [(0f, 1f, 600), (0f, 0.5f, 200), (45f, 0.5f, 200), (90f, 0.5f, 200), (135f, 0.5f, 200)];

    /// <summary>Builds the features of a BGR or gray picture; throws when it is empty.</summary>
    public static TargetFeatures Extract(Mat picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Empty())
        {
            throw new ArgumentException("The picture is empty.", nameof(picture));
        }

        using var gray = picture.Channels() == 1 ? picture.Clone() : picture.CvtColor(picture.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        var longer = Math.Max(gray.Cols, gray.Rows);
        var template = longer > TemplateSide ? gray.Resize(ScaledSize(gray.Size(), (double)TemplateSide / longer), 0, 0, InterpolationFlags.Area) : gray.Clone();
        var (points, descriptors) = Describe(template);
        return new TargetFeatures(template, points, descriptors, picture.Cols, picture.Rows);
    }

    /// <summary>Points and descriptors of a gray template over all views, in template pixels.</summary>
    internal static (Point2f[] Points, Mat Descriptors) Describe(Mat template)
    {
        var fit = Math.Min(1.0, (double)DetectionSide / Math.Max(template.Cols, template.Rows));
        using var detection = fit < 1 ? template.Resize(ScaledSize(template.Size(), fit), 0, 0, InterpolationFlags.Area) : template.Clone();
        var found = new (Point2f[] Points, Mat Descriptors)[Views.Length];

        // the views are independent: side by side, so that adding a target stays short
        Parallel.For(0, Views.Length, v => found[v] = DescribeView(detection, Views[v], template.Cols / (double)detection.Cols));
        var all = new Mat();
        var kept = found.Where(f => f.Points.Length > 0).ToArray();
        if (kept.Length > 0)
        {
            Cv2.VConcat([.. kept.Select(f => f.Descriptors)], all);
        }

        foreach (var view in found)
        {
            view.Descriptors.Dispose();
        }

        return ([.. kept.SelectMany(f => f.Points)], all);
    }

    /// <summary>The points of one view, mapped back to template pixels.</summary>
    private static (Point2f[] Points, Mat Descriptors) DescribeView(Mat detection, (float Degrees, float Squash, int Points) view, double toTemplate)
    {
        // squash along a direction: R · diag(squash, 1) · R⁻¹, moved so that the squashed page stays in the picture
        var angle = view.Degrees * Math.PI / 180;
        double c = Math.Cos(angle), s = Math.Sin(angle), k = view.Squash;
        double a11 = (c * c * k) + (s * s), a12 = (c * s * k) - (c * s), a22 = (s * s * k) + (c * c);
        double w = detection.Cols, h = detection.Rows;
        double[] xs = [0, a11 * w, a12 * h, (a11 * w) + (a12 * h)];
        double[] ys = [0, a12 * w, a22 * h, (a12 * w) + (a22 * h)];
        var affine = new double[,] { { a11, a12, -xs.Min() }, { a12, a22, -ys.Min() } };
        var size = new Size((int)Math.Ceiling(xs.Max() - xs.Min()), (int)Math.Ceiling(ys.Max() - ys.Min()));
        using var image = new Mat();
        using (var matrix = Mat.FromArray(affine))
        {
            Cv2.WarpAffine(detection, image, matrix, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        }

        using var mask = new Mat();
        using (var matrix = Mat.FromArray(affine))
        using (var full = new Mat(detection.Size(), MatType.CV_8UC1, Scalar.All(255)))
        {
            Cv2.WarpAffine(full, mask, matrix, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        }

        using var orb = ORB.Create(view.Points, 1.2f, 12, 15, 0, 2, ORBScoreType.Harris, 31, 12);
        var descriptors = new Mat();
        orb.DetectAndCompute(image, mask, out var keypoints, descriptors);

        // back through the inverse of the squash, then up to template pixels
        var det = (a11 * a22) - (a12 * a12);
        var points = keypoints.Select(kp =>
        {
            var x = kp.Pt.X + xs.Min();
            var y = kp.Pt.Y + ys.Min();
            var px = ((a22 * x) - (a12 * y)) / det;
            var py = ((a11 * y) - (a12 * x)) / det;
            return new Point2f((float)(((px + 0.5) * toTemplate) - 0.5), (float)(((py + 0.5) * toTemplate) - 0.5));
        }).ToArray();
        return (points, descriptors);
    }

    internal static Size ScaledSize(Size size, double scale) =>
        new(Math.Max(1, (int)Math.Round(size.Width * scale)), Math.Max(1, (int)Math.Round(size.Height * scale)));
}
