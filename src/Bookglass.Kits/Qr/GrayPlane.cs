using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// A part of a gray picture held as bytes beside its local mean, read between pixels: how much darker or
/// lighter than its surroundings the picture is at a point, so uneven light does not move the threshold.
/// </summary>
internal sealed class GrayPlane
{
    private readonly float[] contrast;
    private readonly int width;
    private readonly int height;
    private readonly Point origin;

    /// <summary>The region of the picture, with a mean over a square window of about <paramref name="window"/> pixels.</summary>
    public GrayPlane(Mat gray, Rect region, int window)
    {
        ArgumentNullException.ThrowIfNull(gray);
        origin = region.Location;
        width = region.Width;
        height = region.Height;
        using var crop = new Mat(gray, region);
        using var blurred = new Mat();
        var side = Math.Max(3, window | 1);
        Cv2.Blur(crop, blurred, new Size(side, side), new Point(-1, -1), BorderTypes.Replicate);
        using var difference = new Mat();
        Cv2.Subtract(crop, blurred, difference, null, MatType.CV_32FC1.Value);
        contrast = new float[width * height];
        if (difference.IsContinuous())
        {
            Marshal.Copy(difference.Data, contrast, 0, contrast.Length);
        }
        else
        {
            using var copy = difference.Clone();
            Marshal.Copy(copy.Data, contrast, 0, contrast.Length);
        }
    }

    /// <summary>The picture less its local mean at a point of the whole picture: below zero is dark; zero outside the region.</summary>
    public float Contrast(double x, double y)
    {
        x -= origin.X;
        y -= origin.Y;
        if (!(x >= 0 && y >= 0 && x < width - 1 && y < height - 1))
        {
            return 0f;
        }

        var x0 = (int)x;
        var y0 = (int)y;
        var fx = (float)(x - x0);
        var fy = (float)(y - y0);
        var at = (y0 * width) + x0;
        var top = contrast[at] + ((contrast[at + 1] - contrast[at]) * fx);
        var bottom = contrast[at + width] + ((contrast[at + width + 1] - contrast[at + width]) * fx);
        return top + ((bottom - top) * fy);
    }
}
