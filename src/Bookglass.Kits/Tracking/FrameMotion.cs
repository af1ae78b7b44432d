using System.Numerics;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// How far the picture moved between two frames, in a region or over the whole frame: phase correlation of
/// shrunk copies. It knows nothing of the pages, so it sees a pan start or turn before any page has been
/// followed through it, and costs little at the sizes used here.
/// </summary>
internal static class FrameMotion
{
    // a weaker peak than this: the two pictures do not show one shift (a jolt, a cut, a plain desk)
    private const double MinimumResponse = 0.08;
    // the shrunk copies are at most this long and half the size: a prediction needs no finer shift
    private const int LongestSide = 128;

    /// <summary>The shift of the region's content from <paramref name="then"/> to <paramref name="now"/>, in frame pixels; null when it cannot be told.</summary>
    public static Vector2? Shift(Mat then, Mat now, Rect region)
    {
        region &= new Rect(0, 0, now.Cols, now.Rows);
        var size = FeatureExtractor.ScaledSize(region.Size, Math.Min(0.5, (double)LongestSide / Math.Max(1, Math.Max(region.Width, region.Height))));
        if (then.Size() != now.Size() || size.Width < 16 || size.Height < 16)
        {
            return null;
        }

        using var a = Shrunk(then, region, size);
        using var b = Shrunk(now, region, size);
        using var window = new Mat();
        Cv2.CreateHanningWindow(window, size, MatType.CV_32F);
        var shift = Cv2.PhaseCorrelate(a, b, window, out var response);
        var scale = (float)region.Width / size.Width;
        return response >= MinimumResponse ? new Vector2((float)shift.X * scale, (float)shift.Y * scale) : null;
    }

    /// <summary>
    /// Along which direction the region lost its sharpness from <paramref name="then"/> to <paramref name="now"/>:
    /// a smear weakens the picture's gradients along itself only, while noise, exposure and focus change them
    /// alike in every direction. A unit vector, or null when no direction lost clearly more than the others.
    /// </summary>
    public static Vector2? SmearDirection(Mat then, Mat now, Rect region)
    {
        const int directions = 16;
        region &= new Rect(0, 0, now.Cols, now.Rows);
        if (then.Size() != now.Size() || region.Width < 32 || region.Height < 32)
        {
            return null;
        }

        var before = Gradients(then, region);
        var after = Gradients(now, region);
        var weakest = double.MaxValue;
        var strongest = 0.0;
        var direction = Vector2.Zero;
        for (var k = 0; k < directions; k++)
        {
            var angle = k * Math.PI / directions;
            var (c, s) = (Math.Cos(angle), Math.Sin(angle));
            double Along((double Xx, double Xy, double Yy) t) => (c * c * t.Xx) + (2 * c * s * t.Xy) + (s * s * t.Yy);
            var ratio = Along(after) / Math.Max(Along(before), 1e-6);
            strongest = Math.Max(strongest, ratio);
            if (ratio < weakest)
            {
                weakest = ratio;
                direction = new Vector2((float)c, (float)s);
            }
        }

        return strongest > 1.8 * weakest ? direction : null;
    }

    /// <summary>The sums of the products of the region's gradients, at half size.</summary>
    private static (double Xx, double Xy, double Yy) Gradients(Mat frame, Rect region)
    {
        using var small = Shrunk(frame, region, FeatureExtractor.ScaledSize(region.Size, 0.5));
        using var dx = new Mat();
        using var dy = new Mat();
        Cv2.Sobel(small, dx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(small, dy, MatType.CV_32F, 0, 1);
        return (dx.Dot(dx), dx.Dot(dy), dy.Dot(dy));
    }

    private static Mat Shrunk(Mat frame, Rect region, Size size)
    {
        using var part = frame[region];
        using var small = part.Resize(size, 0, 0, InterpolationFlags.Area);
        var floats = new Mat();
        small.ConvertTo(floats, MatType.CV_32F);
        return floats;
    }
}
