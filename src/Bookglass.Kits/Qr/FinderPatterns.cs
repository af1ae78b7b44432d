using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// A cheap look for the three nested squares at a QR code's corners: dark and light rings inside each
/// other, found as contours at least two levels deep. It decides whether the slower decoders are worth a
/// try on a frame, and where to look.
/// </summary>
public static class FinderPatterns
{
    private const double MinArea = 30;

    /// <summary>The bounding boxes of the finder-like shapes in an 8-bit gray picture.</summary>
    public static IReadOnlyList<Rect> Find(Mat gray) => [.. Shapes(gray).Select(s => s.Box)];

    /// <summary>The finder-like shapes in an 8-bit gray picture, with their centres and sizes.</summary>
    public static IReadOnlyList<FinderShape> Shapes(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        var found = new List<FinderShape>();
        if (gray.Empty() || gray.Rows < 8 || gray.Cols < 8)
        {
            return found;
        }

        using var binary = new Mat();
        Cv2.AdaptiveThreshold(gray, binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, 31, 5);
        Cv2.FindContours(binary, out var contours, out var hierarchy, RetrievalModes.Tree, ContourApproximationModes.ApproxSimple);
        for (var i = 0; i < contours.Length; i++)
        {
            if (NestingDepth(hierarchy, i) < 2)
            {
                continue;
            }

            var area = Cv2.ContourArea(contours[i]);
            if (area < MinArea)
            {
                continue;
            }

            var box = Cv2.MinAreaRect(contours[i]);
            var aspect = box.Size.Width / Math.Max(1f, box.Size.Height);
            // roughly square and filling its box: rings, not lines or blobs
            if (aspect is < 0.5f or > 2f || area < 0.5 * box.Size.Width * box.Size.Height)
            {
                continue;
            }

            var moments = Cv2.Moments(contours[i]);
            var centre = moments.M00 > 0 ? new Point2d(moments.M10 / moments.M00, moments.M01 / moments.M00) : new Point2d(box.Center.X, box.Center.Y);
            // the ring's outer corners, where its outline is a fair quadrilateral: they show the code's perspective
            var outline = Cv2.ApproxPolyDP(contours[i], Math.Sqrt(area) * 0.12, closed: true);
            Point2d[] corners = outline.Length == 4 ? [.. outline.Select(p => new Point2d(p.X, p.Y))] : [];
            found.Add(new FinderShape(Cv2.BoundingRect(contours[i]), centre, Math.Sqrt(area), corners));
        }

        return found;
    }

    /// <summary>
    /// The region around the shapes, with a margin of a quarter of its size, clipped to the picture; null
    /// when fewer than two shapes were found (a code shows three).
    /// </summary>
    public static Rect? CodeRegion(IReadOnlyList<Rect> finders, Size picture)
    {
        ArgumentNullException.ThrowIfNull(finders);
        if (finders.Count < 2)
        {
            return null;
        }

        int left = finders.Min(r => r.Left), top = finders.Min(r => r.Top);
        int right = finders.Max(r => r.Right), bottom = finders.Max(r => r.Bottom);
        var margin = (Math.Max(right - left, bottom - top) / 4) + 8;
        var x0 = Math.Max(0, left - margin);
        var y0 = Math.Max(0, top - margin);
        var x1 = Math.Min(picture.Width, right + margin);
        var y1 = Math.Min(picture.Height, bottom + margin);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static int NestingDepth(HierarchyIndex[] hierarchy, int index)
    {
        var depth = 0;
        for (var child = hierarchy[index].Child; child >= 0 && depth < 3; child = hierarchy[child].Child)
        {
            depth++;
        }

        return depth;
    }
}
