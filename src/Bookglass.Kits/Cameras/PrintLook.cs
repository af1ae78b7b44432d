using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Makes a picture look printed rather than shown on a screen: ink never reaches full black nor paper full
/// white, colours are duller, ink spreads a little into the paper, and the paper has a grain of its own.
/// A tracker registers the picture file; the camera sees the print.
/// </summary>
public static class PrintLook
{
    /// <summary>A printed-looking copy of a BGR picture; the caller disposes it.</summary>
    public static Mat Apply(Mat picture, int seed)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var bgr = picture.Channels() == 3 ? picture.Clone() : picture.CvtColor(picture.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);

        // duller colours: part of the way towards the grey of the same brightness
        using var gray = bgr.CvtColor(ColorConversionCodes.BGR2GRAY).CvtColor(ColorConversionCodes.GRAY2BGR);
        using var dull = new Mat();
        Cv2.AddWeighted(bgr, 0.8, gray, 0.2, 0, dull);

        // the ink's range on paper, ink spread, paper grain
        using var spread = dull.GaussianBlur(new Size(0, 0), Math.Max(0.6, picture.Cols / 1200.0));
        var printed = new Mat();
        spread.ConvertTo(printed, MatType.CV_8UC3, (238 - 28) / 255.0, 28);
        using var grain = new Mat(printed.Size(), MatType.CV_8UC3);
        new RNG((ulong)seed + 3).Fill(grain, DistributionType.Normal, Scalar.All(0), Scalar.All(4));
        Cv2.Add(printed, grain, printed);
        return printed;
    }
}
