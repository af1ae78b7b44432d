using System.Runtime.InteropServices;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class FrameFeatureDetectorTests
{
    /// <summary>
    /// A tall picture is described in bands: every point, those on and beside the bands' seams too, gets the bytes
    /// that ORB gives it in the whole picture.
    /// </summary>
    [Theory]
    [InlineData(640, 480)]
    [InlineData(922, 691)]
    [InlineData(1036, 1200)]
    public void Bands_describe_every_point_as_the_whole_picture_does(int width, int height)
    {
        using var colour = PagePainter.Paint(11, width, height);
        using var picture = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var orb = ORB.Create(3000, 1.2f, 1, 15, 0, 2, ORBScoreType.Harris, 31, 6);
        var points = orb.Detect(picture);
        Assert.True(points.Length > 500);

        var bytes = FrameFeatureDetector.Describe(orb, picture, points);

        var whole = (KeyPoint[])points.Clone();
        using var descriptors = new Mat();
        orb.Compute(picture, ref whole, descriptors);
        Assert.Equal(points.Length, whole.Length);
        var expected = new byte[whole.Length * FeatureExtractor.DescriptorBytes];
        Marshal.Copy(descriptors.Data, expected, 0, expected.Length);
        Assert.Equal(expected, bytes);
    }
}
