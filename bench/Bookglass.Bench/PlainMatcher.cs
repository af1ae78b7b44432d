using System.Numerics;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Bench;

/// <summary>
/// The baseline: textbook single-pass OpenCV feature matching. ORB on the target pictures and on the whole
/// frame, brute-force Hamming matching against every target with the ratio test, RANSAC homography, and a
/// page counts as found with enough inliers. No index, no verification, no refinement.
/// </summary>
public sealed class PlainMatcher : IDisposable
{
    private const int MinimumInliers = 15;
    private readonly ORB orb = ORB.Create(1000);
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    private readonly List<(string Name, KeyPoint[] Points, Mat Descriptors, Size Size)> targets = [];

    public void Add(string name, Mat picture)
    {
        using var gray = picture.CvtColor(ColorConversionCodes.BGR2GRAY);
        var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var points, descriptors);
        targets.Add((name, points, descriptors, gray.Size()));
    }

    /// <summary>The pages found in the frame, with their corners in frame pixels.</summary>
    public Dictionary<string, Vector2[]> Find(CameraFrame frame)
    {
        using var gray = frame.GrayMat();
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var points, descriptors);
        var found = new Dictionary<string, Vector2[]>();
        if (points.Length < MinimumInliers)
        {
            return found;
        }

        foreach (var (name, targetPoints, targetDescriptors, size) in targets)
        {
            var good = matcher.KnnMatch(descriptors, targetDescriptors, 2).Where(m => m.Length == 2 && m[0].Distance < 0.75f * m[1].Distance).Select(m => m[0]).ToList();
            if (good.Count < MinimumInliers)
            {
                continue;
            }

            using var inliers = new Mat();
            using var homography = Cv2.FindHomography(
                InputArray.Create(good.Select(m => targetPoints[m.TrainIdx].Pt).ToArray()),
                InputArray.Create(good.Select(m => points[m.QueryIdx].Pt).ToArray()),
                HomographyMethods.Ransac, 3.0, inliers);
            if (homography.Empty() || Cv2.CountNonZero(inliers) < MinimumInliers)
            {
                continue;
            }

            var corners = Cv2.PerspectiveTransform(
                [new Point2f(-0.5f, -0.5f), new Point2f(size.Width - 0.5f, -0.5f), new Point2f(size.Width - 0.5f, size.Height - 0.5f), new Point2f(-0.5f, size.Height - 0.5f)],
                homography);
            found[name] = [.. corners.Select(c => new Vector2(c.X, c.Y))];
        }

        return found;
    }

    public void Dispose()
    {
        foreach (var target in targets)
        {
            target.Descriptors.Dispose();
        }

        matcher.Dispose();
        orb.Dispose();
    }
}
