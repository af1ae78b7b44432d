/*
 * Tests how TrackabilityRater scores pages as tracking targets and how it paints its heat map.
 * Pages come from PagePainter or are drawn here to be poor on purpose, and the Rate helper turns
 * them into TargetImages, rates them in one call and disposes the images. The scores are checked
 * against bounds or against one another, not for exact values.
 */
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Preflight;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Preflight;

public sealed class TrackabilityRaterTests
{
    [Fact]
    public void Rich_pages_rate_high_and_poor_ones_low_with_their_reasons()
    {
        using var rich = PagePainter.Paint(11, 800, 600);
        using var other = PagePainter.Paint(12, 800, 600);
        using var blank = BlankPage();
        using var tiled = TiledPage();

        // All pages go into one call because LookAlike names another page of the same set.
        var ratings = Rate(("rich", rich), ("other", other), ("blank", blank), ("tiled", tiled));

        var byName = ratings.ToDictionary(r => r.Name);

        Assert.True(byName["rich"].Stars >= 4, byName["rich"].ToString());
        Assert.True(byName["rich"].Recall > 0.6);
        Assert.Null(byName["rich"].LookAlike);
        Assert.True(byName["blank"].Stars <= 1, byName["blank"].ToString());
        Assert.NotEmpty(byName["blank"].Advice);
        // Repetition is compared with the rich page's, so the test does not depend on the
        // measure's scale.
        Assert.True(byName["tiled"].Repetition > byName["rich"].Repetition);
        Assert.True(byName["tiled"].Stars < byName["rich"].Stars);
    }

    [Fact]
    public void Two_pages_that_look_alike_are_named_as_a_pair()
    {
        using var page = PagePainter.Paint(21, 800, 600);
        // A clone has its own pixels, so the rectangle drawn on the twin leaves the first page
        // alone.
        using var twin = page.Clone();

        // the same art with a changed corner: a reprint that the tracker cannot tell apart
        twin.Rectangle(new Rect(0, 0, 160, 120), new Scalar(30, 160, 220), -1);
        using var stranger = PagePainter.Paint(22, 800, 600);

        var ratings = Rate(("left", page), ("right", twin), ("stranger", stranger)).ToDictionary(r => r.Name);

        Assert.Equal("right", ratings["left"].LookAlike);
        Assert.Equal("left", ratings["right"].LookAlike);
        Assert.Null(ratings["stranger"].LookAlike);
        Assert.True(ratings["left"].Stars <= 2);
        Assert.Contains(ratings["left"].Advice, a => a.Contains("right", StringComparison.Ordinal));
    }

    [Fact]
    public void The_heat_map_is_a_png_of_the_page_with_its_blank_cells_marked()
    {
        using var page = PagePainter.Paint(31, 800, 600);

        // the right half blank: the tracker has nothing to hold on to there
        page[new Rect(400, 0, 400, 600)].SetTo(new Scalar(245, 245, 245));

        using var heat = Cv2.ImDecode(TrackabilityRater.PaintHeatMap(TargetImage.FromMat(page)), ImreadModes.Color);

        Assert.Equal(800, heat.Cols);
        Assert.Equal(600, heat.Rows);
        // Both patches stay 100 pixels away from the middle line at x = 400, so neither catches
        // the border between the halves.
        var busy = heat[new Rect(100, 200, 200, 200)].Mean();
        var blank = heat[new Rect(500, 200, 200, 200)].Mean();

        // warm density over the busy half; the blank half hatched in red over a dimmed page
        Assert.True(busy.Val2 > busy.Val0, busy.ToString());
        Assert.True(blank.Val2 > blank.Val1, blank.ToString());
    }

    private static IReadOnlyList<TrackabilityRating> Rate(params (string Name, Mat Picture)[] pages)
    {
        // Disposed below even if rating throws, so the ratings are read only after their images
        // are gone. The callers' Mats are not disposed here.
        var images = pages.Select(p => (p.Name, TargetImage.FromMat(p.Picture))).ToArray();
        try
        {
            return TrackabilityRater.Rate(images);
        }
        finally
        {
            foreach (var (_, image) in images)
            {
                image.Dispose();
            }
        }
    }

    private static Mat BlankPage()
    {
        var page = new Mat(600, 800, MatType.CV_8UC3, new Scalar(236, 236, 236));
        // One faint square, 200 on 236, leaves the page almost without detail but not perfectly
        // flat.
        page.Rectangle(new Rect(360, 260, 80, 80), new Scalar(200, 200, 200), -1);
        return page;
    }

    private static Mat TiledPage()
    {
        // The same tile is laid 8 × 6 = 48 times: plenty of detail, but each spot has 47 doubles.
        using var tile = PagePainter.Paint(41, 100, 100);
        var page = new Mat(600, 800, MatType.CV_8UC3);
        for (var y = 0; y < 600; y += 100)
        {
            for (var x = 0; x < 800; x += 100)
            {
                // The view has the tile's size and type, so CopyTo writes into the page; on a
                // mismatch it would allocate a new Mat and leave the page as it was.
                tile.CopyTo(page[new Rect(x, y, 100, 100)]);
            }
        }

        return page;
    }
}
