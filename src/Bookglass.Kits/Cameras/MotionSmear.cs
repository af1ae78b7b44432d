using System.Numerics;
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>The blur of a camera moving during its exposure: a line of even weights along the motion.</summary>
internal static class MotionSmear
{
    /// <summary>A line of even weights along the camera's smear, normalised to one.</summary>
    public static Mat Kernel(Vector2 smear)
    {
        var side = (2 * (int)Math.Ceiling(Math.Max(Math.Abs(smear.X), Math.Abs(smear.Y)) / 2)) + 1;
        var kernel = new Mat(side, side, MatType.CV_32FC1, Scalar.All(0));
        var centre = new Point2f(side / 2f, side / 2f);
        var half = smear / 2;
        Cv2.Line(kernel, new Point((int)Math.Round(centre.X - 0.5f - half.X), (int)Math.Round(centre.Y - 0.5f - half.Y)), new Point((int)Math.Round(centre.X - 0.5f + half.X), (int)Math.Round(centre.Y - 0.5f + half.Y)), Scalar.All(1), 1, LineTypes.AntiAlias);
        var sum = Cv2.Sum(kernel).Val0;
        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
        return kernel;
    }
}
