using OpenCvSharp;
using ZXing.QrCode.Internal;

namespace Bookglass.Kits.Qr;

/// <summary>
/// Reads a code on paper that is curled, waved or crumpled, where no single perspective map lands on every
/// module: from three finder patterns in an L, a module grid fitted locally over the code's own modules
/// (<see cref="ModuleGrid"/>) is sampled and handed to ZXing's decoder, whose error correction has the
/// last word, so a badly fitted grid gives no text rather than a wrong one.
/// </summary>
public sealed class BentCodeDecoder : IQrDecoder
{
    private const int MaxTriples = 1;
    private const int DimensionsTried = 2;
    private const int MaxVersion = 40;

    // below this a module is lost between pixels, and a large code's fit would only cost time
    private const double MinModulePixels = 1.5;

    private readonly Decoder decoder = new();

    static BentCodeDecoder() => CodePages.Ensure();

    public string Name => "bent";

    public string? Decode(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Empty() || gray.Type() != MatType.CV_8UC1)
        {
            return null;
        }

        foreach (var corners in CodeCorners.Find(FinderPatterns.Shapes(gray)).Where(c => c.Module >= MinModulePixels).Take(MaxTriples))
        {
            var region = Region(corners, gray.Size());
            if (region.Width < 8 || region.Height < 8)
            {
                continue;
            }

            var plane = new GrayPlane(gray, region, (int)(corners.Module * 8));
            foreach (var dimension in Dimensions(corners))
            {
                var grid = new ModuleGrid(dimension, corners);
                grid.Fit(plane);
                var text = Read(grid.Sample(plane));
                if (text is not null)
                {
                    return text;
                }
            }
        }

        return null;
    }

    public void Dispose()
    {
    }

    private string? Read(ZXing.Common.BitMatrix bits)
    {
        try
        {
            var text = decoder.decode(bits, null)?.Text;
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (ZXing.ReaderException)
        {
            return null;
        }
    }

    /// <summary>The dimensions nearest the finders' spacing, nearest first: 17 plus four modules a version.</summary>
    private static IEnumerable<int> Dimensions(CodeCorners corners)
    {
        var (topLeft, topRight, bottomLeft) = (corners.TopLeft.Centre, corners.TopRight.Centre, corners.BottomLeft.Centre);
        var across = ((topLeft.DistanceTo(topRight) + topLeft.DistanceTo(bottomLeft)) / 2 / corners.Module) + 7;
        return Enumerable.Range(1, MaxVersion)
            .Select(version => 17 + (4 * version))
            .OrderBy(dimension => Math.Abs(dimension - across))
            .Take(DimensionsTried);
    }

    /// <summary>The part of the picture the code may cover, with room for its bends.</summary>
    private static Rect Region(CodeCorners corners, Size picture)
    {
        var (topLeft, topRight, bottomLeft) = (corners.TopLeft.Centre, corners.TopRight.Centre, corners.BottomLeft.Centre);
        Point2d[] points = [topLeft, topRight, bottomLeft, topRight + bottomLeft - topLeft];
        var margin = corners.Module * 10;
        var x0 = (int)Math.Max(0, points.Min(p => p.X) - margin);
        var y0 = (int)Math.Max(0, points.Min(p => p.Y) - margin);
        var x1 = (int)Math.Min(picture.Width, points.Max(p => p.X) + margin);
        var y1 = (int)Math.Min(picture.Height, points.Max(p => p.Y) + margin);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
