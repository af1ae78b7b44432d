/*
 * Paints twenty test pages, has TrackabilityRater rate them, then measures with a TrackingEngine
 * how often each is found, and prints how well the two orders agree. Run drives this in sequence:
 * Book makes the pictures, MeasureRecall shoots them on a ClutteredDesk and counts the finds, and
 * Spearman compares the ranks. The arrays are tied only by position, so index i must mean the same
 * page in pages, images, ratings, targets and recall. Run owns the pictures from Book and frees
 * them last, since both rating and recall start from them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Preflight;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Bench;

/// <summary>
/// Whether the preflight's stars mean something: a book of pages from rich to poor (faded, blurred, sparse,
/// tiled, text only, small type) is rated, then each page's recall is measured on the tracking benchmark's
/// cluttered desk with its poses (random tilts up to 70 degrees, widths from a tenth to nine tenths of the
/// frame, a webcam's blur, noise, light and JPEG, the whole book registered, a fresh search every frame),
/// and the stars' rank order is compared with the recall's by Spearman's correlation.
/// </summary>
public static class CheckBenchmark
{
    /// <summary>
    /// Limit on the worst corner, not on the mean: corner distances of 1, 2, 1 and 12 make a miss.
    /// </summary>
    private const double FoundWithin = 10;
    private static readonly CameraIntrinsics Vga = CameraIntrinsics.FromFieldOfView(640, 480, 45);

    public static int Run(BenchOptions options)
    {
        var clock = Stopwatch.StartNew();
        var pages = Book();
        // ToArray matters: a lazy query would build new images when the loop at the end enumerates
        // it, and the rated ones would never be disposed.
        var images = pages.Select(p => (p.Name, TargetImage.FromMat(p.Picture))).ToArray();
        var ratings = TrackabilityRater.Rate(images);
        Console.WriteLine("rated " + pages.Length + " pages in " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");

        // With the twenty pages of Book this makes 480 frames in a quick run and 2400 in a full
        // one.
        var framesPerPage = options.Quick ? 24 : 120;
        var recall = MeasureRecall(pages, framesPerPage);
        Console.WriteLine("page            stars  probe  recall");
        for (var i = 0; i < pages.Length; i++)
        {
            Console.WriteLine(pages[i].Name.PadRight(16) + ratings[i].Stars.ToString(CultureInfo.InvariantCulture).PadLeft(5) + Percent(ratings[i].Recall).PadLeft(7) + Percent(recall[i]).PadLeft(8));
        }

        var spearman = Spearman([.. ratings.Select(r => (double)r.Stars)], recall);
        var probe = Spearman([.. ratings.Select(r => r.Recall)], recall);
        Console.WriteLine("Spearman of stars against measured recall: " + spearman.ToString("F3", CultureInfo.InvariantCulture) + " (of the probe's own recall: " + probe.ToString("F3", CultureInfo.InvariantCulture) + ")");
        Console.WriteLine(Summary.Line(("spearman", spearman), ("spearman_probe", probe), ("pages", pages.Length), ("frames", framesPerPage * pages.Length), ("seconds", clock.Elapsed.TotalSeconds)));
        foreach (var (_, image) in images)
        {
            image.Dispose();
        }

        foreach (var page in pages)
        {
            page.Picture.Dispose();
        }

        // Zero whatever the correlation is; a caller that wants a verdict must read the summary
        // line.
        return 0;
    }

    /// <summary>Pages from easy to hard for the tracker, each made from its own seed.</summary>
    private static (string Name, Mat Picture)[] Book()
    {
        var pages = new List<(string, Mat)>();
        for (var i = 0; i < 4; i++)
        {
            pages.Add(("rich" + i, PagePainter.Paint(500 + i, 720, 960)));
        }

        foreach (var (fade, n) in new[] { (0.6, 0), (0.8, 1), (0.9, 2), (0.95, 3) })
        {
            using var page = PagePainter.Paint(600 + n, 720, 960);
            using var grey = new Mat(page.Size(), page.Type(), Scalar.All(128));
            var faded = new Mat();
            // Contrast shrinks towards mid grey: at fade 0.95 white becomes 0.05 * 255 + 0.95 *
            // 128, about 134, and black about 122, leaving some 12 levels for the tracker.
            Cv2.AddWeighted(page, 1 - fade, grey, fade, 0, faded);
            pages.Add(("faded" + n, faded));
        }

        foreach (var (sigma, n) in new[] { (3.0, 0), (6.0, 1), (10.0, 2) })
        {
            var page = PagePainter.Paint(700 + n, 720, 960);
            // The zero size lets OpenCV derive the kernel from sigma. The blur is done in place,
            // so the page itself goes into the list and must not be disposed here.
            Cv2.GaussianBlur(page, page, new Size(0, 0), sigma);
            pages.Add(("blurred" + n, page));
        }

        foreach (var (keep, n) in new[] { (0.5, 0), (0.25, 1), (0.1, 2) })
        {
            // only a window of the art printed, the rest blank paper
            var page = new Mat(960, 720, MatType.CV_8UC3, new Scalar(240, 240, 240));
            using var art = PagePainter.Paint(800 + n, 720, 960);
            // The share is of the area, so each side shrinks by its root: 0.25 gives 0.5, a window
            // of 360x480 on the 720x960 page.
            var side = Math.Sqrt(keep);
            var window = new Rect(40, 60, (int)(720 * side), (int)(960 * side));
            art[window].CopyTo(page[window]);
            pages.Add(("sparse" + n, page));
        }

        foreach (var (tile, n) in new[] { (240, 0), (120, 1), (60, 2) })
        {
            using var motif = PagePainter.Paint(900 + n, tile, tile);
            // Created without a fill value, so the tiles below must cover every pixel. Tiles of
            // 240 give 3 x 4 copies, those of 60 give 12 x 16.
            var page = new Mat(960, 720, MatType.CV_8UC3);
            for (var y = 0; y < 960; y += tile)
            {
                for (var x = 0; x < 720; x += tile)
                {
                    // Cuts the last column and row to the page, for a tile size that does not
                    // divide 720 or 960; without it the rectangle would reach outside the Mat.
                    var cell = new Rect(x, y, Math.Min(tile, 720 - x), Math.Min(tile, 960 - y));
                    motif[new Rect(0, 0, cell.Width, cell.Height)].CopyTo(page[cell]);
                }
            }

            pages.Add(("tiled" + n, page));
        }

        foreach (var (scale, n) in new[] { (1.2, 0), (0.8, 1), (0.5, 2) })
        {
            pages.Add(("text" + n, TextPage(1000 + n, scale)));
        }

        return [.. pages];
    }

    /// <summary>
    /// Rows of random words, with line height, letter size and stroke all following scale: 1.2
    /// gives rows 40 pixels apart and strokes of 2, 0.5 gives rows 17 apart and strokes held at 1.
    /// </summary>
    private static Mat TextPage(int seed, double scale)
    {
        var random = new Random(seed);
        var page = new Mat(960, 720, MatType.CV_8UC3, new Scalar(235, 238, 240));
        var words = new[] { "river", "lantern", "meadow", "harbor", "orbit", "glacier", "ember", "violet", "canyon", "prism", "nectar", "basalt" };
        var lineHeight = (int)(34 * scale);
        for (var y = 80; y < 900; y += lineHeight)
        {
            var line = string.Join(' ', Enumerable.Range(0, 8).Select(_ => words[random.Next(words.Length)]));
            page.PutText(line, new Point(50, y), HersheyFonts.HersheySimplex, scale * 0.8, new Scalar(30, 30, 30), Math.Max(1, (int)(scale * 2)), LineTypes.AntiAlias);
        }

        return page;
    }

    private static double[] MeasureRecall((string Name, Mat Picture)[] pages, int framesPerPage)
    {
        // One seeded generator serves all shots in turn, so adding or reordering pages also
        // changes the draws for other pages.
        var random = new Random(2026);
        using var engine = new TrackingEngine();
        var targets = new ImageTarget[pages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            using var image = TargetImage.FromMat(pages[i].Picture);
            using var parameters = new ImageTargetParameters(image, pages[i].Name, 0.2f, string.Empty, string.Empty);
            targets[i] = ImageTarget.Create(parameters)!;
            engine.Add(targets[i]);
        }

        using var clutter = new ClutteredDesk(Vga, [.. pages.Select(p => p.Picture)], "book", 0.2f, 47);
        var recall = new double[pages.Length];
        for (var n = 0; n < framesPerPage; n++)
        {
            // Once per pass, not per shot, so all pages meet each desk top equally often.
            clutter.NextSurface();
            for (var i = 0; i < pages.Length; i++)
            {
                // The name is the prefix given to ClutteredDesk plus the picture's index; change
                // both together or First throws.
                var page = clutter.Desk.Pages.First(p => p.Name == "book" + i);
                var (frame, truth, _, _) = TrackingBenchmark.Shoot(clutter.Desk, page, Vga, random, 70, 0.1, 0.9, TrackingBenchmark.Webcam(random));
                // Forgets the previous frame, so a find comes from a new search and not from
                // following the last pose.
                engine.Reset();
                var seen = engine.Process(frame.Frame).Find(targets[i].RuntimeID);
                if (seen is not null && seen.Corners.Zip(truth.Corners, Vector2.Distance).Max() <= FoundWithin)
                {
                    // Each hit adds its share: 18 hits in 24 frames end at 0.75.
                    recall[i] += 1.0 / framesPerPage;
                }
            }
        }

        return recall;
    }

    /// <summary>Spearman's rank correlation, ties given their mean rank.</summary>
    internal static double Spearman(double[] a, double[] b)
    {
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = 0, va = 0, vb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            cov += (ra[i] - ma) * (rb[i] - mb);
            va += (ra[i] - ma) * (ra[i] - ma);
            vb += (rb[i] - mb) * (rb[i] - mb);
        }

        // Equal values throughout one array leave no variance; 0 is returned then instead of
        // dividing by zero.
        return va > 0 && vb > 0 ? cov / Math.Sqrt(va * vb) : 0;
    }

    /// <summary>
    /// Zero-based ranks in the input's order: 3, 5, 5 gives 0, 1.5, 1.5. Starting at 0 or 1 makes
    /// no difference, as Spearman subtracts the mean.
    /// </summary>
    private static double[] Ranks(double[] values)
    {
        var order = values.Select((v, i) => (v, i)).OrderBy(x => x.v).ToArray();
        var ranks = new double[values.Length];
        for (var start = 0; start < order.Length;)
        {
            var end = start;
            // Exact comparison works for recall because equal hit counts come from adding the same
            // share equally often.
            while (end + 1 < order.Length && order[end + 1].v == order[start].v)
            {
                end++;
            }

            for (var k = start; k <= end; k++)
            {
                ranks[order[k].i] = (start + end) / 2.0;
            }

            start = end + 1;
        }

        return ranks;
    }

    private static string Percent(double share) => (share * 100).ToString("F0", CultureInfo.InvariantCulture) + " %";
}
