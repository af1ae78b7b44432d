using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>The blur of a lens out of focus: each point spread evenly over a disc.</summary>
internal static class DefocusDisc
{
    /// <summary>An even disc of the given radius, its rim anti-aliased, normalised to one.</summary>
    public static Mat Kernel(double radius)
    {
        const int fine = 8;
        var half = (int)Math.Ceiling(radius);
        var side = (2 * half) + 1;
        var kernel = new Mat(side, side, MatType.CV_32FC1, Scalar.All(0));
        var total = 0.0;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // the share of the pixel inside the disc, from a grid of points within it
                var inside = 0;
                for (var sy = 0; sy < fine; sy++)
                {
                    for (var sx = 0; sx < fine; sx++)
                    {
                        var (dx, dy) = (x - half + ((sx + 0.5) / fine) - 0.5, y - half + ((sy + 0.5) / fine) - 0.5);
                        inside += (dx * dx) + (dy * dy) <= radius * radius ? 1 : 0;
                    }
                }

                kernel.Set(y, x, (float)inside);
                total += inside;
            }
        }

        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / total);
        return kernel;
    }
}
