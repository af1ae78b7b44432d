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
    // (squash along x, squash along y, points): the page as printed, and seen tilted by about 60 degrees about either axis
    private static readonly (float X, float Y, int Points)[] Views = [(1f, 1f, 600), (0.5f, 1f, 250), (1f, 0.5f, 250)];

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
        var points = new List<Point2f>();
        var rows = new List<Mat>();
        var fit = Math.Min(1.0, (double)DetectionSide / Math.Max(template.Cols, template.Rows));
        foreach (var view in Views)
        {
            var sx = fit * view.X;
            var sy = fit * view.Y;
            using var image = template.Resize(ScaledSize(template.Size(), sx, sy), 0, 0, InterpolationFlags.Area);
            using var orb = ORB.Create(view.Points, 1.2f, 12, 15, 0, 2, ORBScoreType.Harris, 31, 12);
            var descriptors = new Mat();
            orb.DetectAndCompute(image, null, out var keypoints, descriptors);
            if (keypoints.Length == 0)
            {
                descriptors.Dispose();
                continue;
            }

            var scaleX = (double)template.Cols / image.Cols;
            var scaleY = (double)template.Rows / image.Rows;
            points.AddRange(keypoints.Select(k => new Point2f((float)(((k.Pt.X + 0.5) * scaleX) - 0.5), (float)(((k.Pt.Y + 0.5) * scaleY) - 0.5))));
            rows.Add(descriptors);
        }

        var all = new Mat();
        if (rows.Count > 0)
        {
            Cv2.VConcat([.. rows], all);
        }

        foreach (var row in rows)
        {
            row.Dispose();
        }

        return ([.. points], all);
    }

    internal static Size ScaledSize(Size size, double scale) => ScaledSize(size, scale, scale);

    private static Size ScaledSize(Size size, double sx, double sy) =>
        new(Math.Max(1, (int)Math.Round(size.Width * sx)), Math.Max(1, (int)Math.Round(size.Height * sy)));
}
