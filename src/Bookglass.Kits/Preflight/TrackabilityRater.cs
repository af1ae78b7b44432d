using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Preflight;

/// <summary>
/// Rates how well the tracker will find each page of a book and paints where its features lie. The stars
/// come first from a probe: every page shown to the real tracker, with the whole book registered, in the
/// same views of varied size and tilt. The measures of the picture itself (points, their spread, contrast,
/// repetition, a look-alike among the other pages) explain the stars and take some off where they show a
/// risk the probe's clean views do not. Any thread; one call rates one book.
/// </summary>
public static class TrackabilityRater
{
    private const int GridCells = 8;
    private const int LookAlikeInliers = 15;
    private const double LookAlikeArea = 0.3;

    /// <summary>Rates every page of a book, named, all shown to one probe; the pictures stay the caller's.</summary>
    public static IReadOnlyList<TrackabilityRating> Rate(IReadOnlyList<(string Name, TargetImage Picture)> book)
    {
        ArgumentNullException.ThrowIfNull(book);
        using var rating = new BookRating(Math.Max(1, book.Count));
        foreach (var (name, picture) in book)
        {
            rating.Add(name, picture);
        }

        return rating.Finish();
    }

    /// <summary>
    /// What the rating keeps of each of these pages once their pictures are let go: the measures of its features
    /// and how the probe found it, with all of them registered with its tracker.
    /// </summary>
    internal static PageFacts[] Measure(IReadOnlyList<(string Name, TargetImage Picture)> pages)
    {
        var pictures = pages.Select(p => (p.Name, Picture: p.Picture.Pixels)).ToArray();
        var features = new TargetFeatures?[pictures.Length];
        try
        {
            Parallel.For(0, pictures.Length, i => features[i] = Describe(pictures[i].Picture));
            using var probe = new PageProbe();
            var tracked = new List<int>();
            for (var i = 0; i < pictures.Length; i++)
            {
                if (features[i] is { } f && f.Points.Length >= TrackerSettings.MinimumTargetPoints)
                {
                    probe.Add(pictures[i].Name, pictures[i].Picture);
                    tracked.Add(i);
                }
            }

            var measured = Enumerable.Repeat((Recall: 0.0, Smallest: double.NaN), pictures.Length).ToArray();
            for (var t = 0; t < tracked.Count; t++)
            {
                measured[tracked[t]] = probe.Measure(t);
            }

            var facts = new PageFacts[pictures.Length];
            Parallel.For(0, pictures.Length, i =>
            {
                var own = features[i]!;
                facts[i] = new PageFacts(pictures[i].Name, own.Points, own.Descriptors.Clone(), own.Template.Cols, own.Template.Rows, Coverage(own), Contrast(own.Template), Repetition(own), measured[i].Recall, measured[i].Smallest);
            });
            return facts;
        }
        finally
        {
            foreach (var f in features)
            {
                f?.Dispose();
            }
        }
    }

    /// <summary>
    /// A PNG of the page as the tracker sees it: the page dimmed to gray, its feature density in warm
    /// colours, and the cells where the tracker finds nothing to hold on to hatched.
    /// </summary>
    public static byte[] PaintHeatMap(TargetImage picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var features = Describe(picture.Pixels);
        using var template = features.Template;
        using var density = new Mat(template.Size(), MatType.CV_32FC1, Scalar.All(0));
        foreach (var point in features.Points)
        {
            var x = Math.Clamp((int)Math.Round(point.X), 0, template.Cols - 1);
            var y = Math.Clamp((int)Math.Round(point.Y), 0, template.Rows - 1);
            density.At<float>(y, x) += 1f;
        }

        var sigma = Math.Max(template.Cols, template.Rows) / 40.0;
        Cv2.GaussianBlur(density, density, new Size(0, 0), sigma);
        // a square root keeps the thin spread of a page visible beside its densest spot
        Cv2.Sqrt(density, density);
        Cv2.MinMaxLoc(density, out _, out double peak);
        using var scaled = new Mat();
        density.ConvertTo(scaled, MatType.CV_8UC1, peak > 0 ? 255 / peak : 0);
        using var colours = new Mat();
        Cv2.ApplyColorMap(scaled, colours, ColormapTypes.Inferno);
        using var page = new Mat();
        Cv2.CvtColor(template, page, ColorConversionCodes.GRAY2BGR);
        using var heat = new Mat();
        Cv2.AddWeighted(page, 0.35, colours, 0.65, 0, heat);
        HatchBlankCells(heat, features);
        return heat.ImEncode(".png");
    }

    /// <summary>
    /// A copy of the picture no larger than the tracker's template, which is all that the rating reads of it:
    /// the features are found on the template, and the probe shows the page smaller than that. The caller
    /// releases both.
    /// </summary>
    internal static TargetImage Shrunk(TargetImage picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var longer = Math.Max(picture.Width, picture.Height);
        if (longer <= FeatureExtractor.TemplateSide)
        {
            return picture.Copy();
        }

        using var smaller = picture.Pixels.Resize(FeatureExtractor.ScaledSize(picture.Pixels.Size(), (double)FeatureExtractor.TemplateSide / longer), 0, 0, InterpolationFlags.Area);
        return TargetImage.FromMat(smaller);
    }

    private static TargetFeatures Describe(Mat picture) => FeatureExtractor.Extract(picture);

    /// <summary>The stars and advice of one page of the book, from its facts and those of the others.</summary>
    internal static TrackabilityRating RateOne(PageFacts[] pages, int index)
    {
        var own = pages[index];
        var count = own.Points.Length;
        var (coverage, contrast, repetition) = (own.Coverage, own.Contrast, own.Repetition);
        var measured = (own.Recall, Smallest: own.SmallestFoundWidth);
        var (lookAlike, alikeInliers) = LookAlike(pages, index);
        var advice = new List<string>();

        // the probe's share of views found gives the base (its smallest, steepest views are beyond any page, so 85 % earns
        // every star); the picture's own risks take stars off
        var stars = Math.Min(5, measured.Recall / 0.85 * 5);
        if (count < TrackerSettings.MinimumTargetPoints)
        {
            advice.Add("too few feature points (" + count + "): the tracker cannot use this page; add detail, texture or pictures");
            stars = 0;
        }

        if (coverage < 0.25)
        {
            advice.Add("features cover only " + Percent(coverage) + " of the page: fill the blank areas");
            stars -= 1;
        }

        if (contrast < 0.12)
        {
            advice.Add("low contrast: print darker lines or stronger colours");
            stars -= 1;
        }

        if (repetition > 0.3)
        {
            advice.Add(Percent(repetition) + " of the features repeat within the page: break up the pattern");
            stars -= 1;
        }

        if (lookAlike is not null)
        {
            advice.Add("looks like " + pages[lookAlike.Value].Name + " (" + alikeInliers + " matching points): make the two pages differ");
            stars = Math.Min(stars, 2);
        }

        if (!double.IsNaN(measured.Smallest) && measured.Smallest > 0.3)
        {
            advice.Add("found only when it fills " + Percent(measured.Smallest) + " of the camera's width or more");
        }
        else if (double.IsNaN(measured.Smallest) && count >= TrackerSettings.MinimumTargetPoints)
        {
            advice.Add("not found in most views of any size");
        }

        return new TrackabilityRating(
            own.Name,
            (int)Math.Clamp(Math.Round(stars), 0, 5),
            count,
            coverage,
            contrast,
            repetition,
            measured.Recall,
            measured.Smallest,
            lookAlike is null ? null : pages[lookAlike.Value].Name,
            advice);
    }

    /// <summary>The share of an 8 × 8 grid over the page whose cells hold at least two points.</summary>
    private static double Coverage(TargetFeatures features)
    {
        var counts = new int[GridCells, GridCells];
        foreach (var (cx, cy) in Cells(features))
        {
            counts[cx, cy]++;
        }

        var covered = 0;
        foreach (var n in counts)
        {
            covered += n >= 2 ? 1 : 0;
        }

        return covered / (double)(GridCells * GridCells);
    }

    private static IEnumerable<(int X, int Y)> Cells(TargetFeatures features)
    {
        var width = features.Template.Cols;
        var height = features.Template.Rows;
        return features.Points.Select(p => (
            Math.Clamp((int)(p.X * GridCells / width), 0, GridCells - 1),
            Math.Clamp((int)(p.Y * GridCells / height), 0, GridCells - 1)));
    }

    /// <summary>RMS contrast of the gray page on a 0 to 1 scale.</summary>
    private static double Contrast(Mat template)
    {
        Cv2.MeanStdDev(template, out _, out var deviation);
        return deviation.Val0 / 255.0;
    }

    /// <summary>The share of points whose descriptor has a near twin elsewhere on the same page.</summary>
    private static double Repetition(TargetFeatures features)
    {
        if (features.Points.Length < 3)
        {
            return 0;
        }

        using var matcher = new BFMatcher(Norm(features.Descriptors));
        var threshold = TwinDistance(features.Descriptors);
        var twins = 0;
        foreach (var candidates in matcher.KnnMatch(features.Descriptors, features.Descriptors, 3))
        {
            // the first is the point itself; a twin lies apart from it, so it is not the same spot seen in another view
            var twin = candidates.Skip(1).Where(m => Distance(features.Points[m.QueryIdx], features.Points[m.TrainIdx]) > 16).Take(1).ToArray();
            if (twin.Length == 1 && twin[0].Distance < threshold)
            {
                twins++;
            }
        }

        return twins / (double)features.Points.Length;
    }

    /// <summary>The other page that the most of this page's points agree on through one homography, when enough do.</summary>
    private static (int? Index, int Inliers) LookAlike(PageFacts[] pages, int index)
    {
        var own = pages[index];
        if (own.Points.Length < LookAlikeInliers)
        {
            return (null, 0);
        }

        (int? Index, int Inliers) best = (null, 0);
        using var matcher = new BFMatcher(Norm(own.Descriptors));
        for (var other = 0; other < pages.Length; other++)
        {
            if (other == index || pages[other] is not { } them || them.Points.Length < LookAlikeInliers)
            {
                continue;
            }

            var good = matcher.KnnMatch(own.Descriptors, them.Descriptors, 2)
                .Where(m => m.Length == 2 && m[0].Distance < 0.8f * m[1].Distance)
                .Select(m => m[0])
                .ToArray();
            if (good.Length < LookAlikeInliers)
            {
                continue;
            }

            using var inliers = new Mat();
            var from = good.Select(m => own.Points[m.QueryIdx]).ToArray();
            using var homography = Cv2.FindHomography(
                InputArray.Create(from),
                InputArray.Create(good.Select(m => them.Points[m.TrainIdx]).ToArray()),
                HomographyMethods.Ransac,
                4.0,
                inliers);
            if (homography.Empty())
            {
                continue;
            }

            // pages of one book share headers, borders and type: only agreement over much of the page makes a look-alike
            inliers.GetArray(out byte[] mask);
            var agreeing = from.Where((_, k) => mask[k] != 0).ToArray();
            var area = agreeing.Length >= 3 ? Cv2.ContourArea(Cv2.ConvexHull(agreeing)) / ((double)own.Width * own.Height) : 0;
            if (agreeing.Length >= LookAlikeInliers && area >= LookAlikeArea && agreeing.Length > best.Inliers)
            {
                best = (other, agreeing.Length);
            }
        }

        return best;
    }

    private static void HatchBlankCells(Mat heat, TargetFeatures features)
    {
        var counts = new int[GridCells, GridCells];
        foreach (var (cx, cy) in Cells(features))
        {
            counts[cx, cy]++;
        }

        var cellWidth = heat.Cols / (double)GridCells;
        var cellHeight = heat.Rows / (double)GridCells;
        for (var cx = 0; cx < GridCells; cx++)
        {
            for (var cy = 0; cy < GridCells; cy++)
            {
                if (counts[cx, cy] >= 2)
                {
                    continue;
                }

                var left = (int)(cx * cellWidth);
                var top = (int)(cy * cellHeight);
                var right = (int)((cx + 1) * cellWidth);
                var bottom = (int)((cy + 1) * cellHeight);
                using var cell = new Mat(heat, new Rect(left, top, right - left, bottom - top));
                var step = Math.Max(6, (int)(cellWidth / 6));
                int rows = cell.Rows, cols = cell.Cols;
                for (var d = -rows; d < cols; d += step)
                {
                    cell.Line(new Point(d, rows), new Point(d + rows, 0), new Scalar(90, 90, 230), 1, LineTypes.AntiAlias);
                }

                heat.Rectangle(new Rect(left, top, right - left, bottom - top), new Scalar(90, 90, 230), 1);
            }
        }
    }

    private static NormTypes Norm(Mat descriptors) => descriptors.Depth() == MatType.CV_8U ? NormTypes.Hamming : NormTypes.L2;

    private static float TwinDistance(Mat descriptors)
    {
        if (descriptors.Depth() == MatType.CV_8U)
        {
            // of 256 bits: two unrelated patches differ in about half of them, one patch seen twice in a few dozen
            return 40f;
        }

        // float descriptors: a fixed share of their typical length
        return (float)(0.3 * Cv2.Norm(descriptors.Row(0)));
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private static string Percent(double share) => Math.Round(share * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
}
