using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class FlowPyramidTests
{
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01);

    /// <summary>
    /// A page's drawing followed into a turned, shifted photo of it (a part of a larger picture, as a page lies in a
    /// frame) and back: from the pyramids built once, the points land exactly where OpenCV puts them from the bare
    /// pictures. The small part has fewer pyramid levels than asked for.
    /// </summary>
    [Theory]
    [InlineData(80, 60, 320, 240, 17)]
    [InlineData(80, 60, 320, 240, 13)]
    [InlineData(220, 280, 36, 28, 17)]
    public void Points_land_where_they_would_from_the_bare_pictures(int x, int y, int width, int height, int window)
    {
        using var colour = PagePainter.Paint(5, 480, 360);
        using var page = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var turn = Cv2.GetRotationMatrix2D(new Point2f(240, 180), 2.5, 1.02);
        turn.Set(0, 2, turn.At<double>(0, 2) + 3.4);
        turn.Set(1, 2, turn.At<double>(1, 2) - 2.2);
        using var photo = new Mat();
        Cv2.WarpAffine(page, photo, turn, page.Size());
        var part = new Rect(x, y, width, height);
        using var drawn = page[part].Clone();
        using var seen = photo[part];
        var starts = Cv2.GoodFeaturesToTrack(drawn, 200, 0.01, 3, null!, 3, false, 0.04);
        Assert.True(starts.Length >= 8);
        var size = new Size(window, window);

        using var drawnPyramid = new FlowPyramid(drawn, size, 3);
        using var seenPyramid = new FlowPyramid(seen, size, 3);
        var ends = (Point2f[])starts.Clone();
        var found = drawnPyramid.Follow(seenPyramid, starts, ends, Criteria);
        var back = (Point2f[])ends.Clone();
        var foundBack = seenPyramid.Follow(drawnPyramid, ends, back, Criteria);

        var expected = (Point2f[])starts.Clone();
        Cv2.CalcOpticalFlowPyrLK(drawn, seen, starts, ref expected, out var expectedFound, out _, size, 3, Criteria, OpticalFlowFlags.UseInitialFlow);
        var expectedBack = (Point2f[])expected.Clone();
        Cv2.CalcOpticalFlowPyrLK(seen, drawn, expected, ref expectedBack, out var expectedFoundBack, out _, size, 3, Criteria, OpticalFlowFlags.UseInitialFlow);
        Assert.Equal(expected, ends);
        Assert.Equal(expectedFound, found);
        Assert.Equal(expectedBack, back);
        Assert.Equal(expectedFoundBack, foundBack);
        // the photo moved the page by some pixels: the points must have followed it, not stayed where they began
        Assert.True(starts.Zip(ends, (a, b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y)).Average() > 1);
    }
}
