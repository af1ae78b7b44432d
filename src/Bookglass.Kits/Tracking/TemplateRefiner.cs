using System.Numerics;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Moves a page's homography onto the frame: the template is drawn where the homography puts it, its
/// points are followed from that drawing to the real frame with pyramidal optical flow, forwards and back,
/// and a new homography is fitted to the points that agree. Following from the template rather than from
/// the last frame keeps the page from drifting. Sub-pixel accurate on textured pages.
/// </summary>
internal static class TemplateRefiner
{
    private static readonly Size Window = new(17, 17);
    private static readonly Size FollowWindow = new(13, 13);
    private const int FollowPoints = 80;
    private const int FlowLevels = 3;
    private const int PatchGrid = 4;
    // a patch of the page lit alike: wider than the window that follows a point
    private static readonly Size ContrastPatch = new(21, 21);
    // fewer textured patches than this: too little of the page to judge
    private const int MinimumPatches = 5;
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01);

    /// <summary>
    /// The refined homography, or null when too few points of the page could be followed. A thorough pass (for
    /// a page just recognised) follows every point forwards and back and keeps those that return; a quick pass
    /// (for a held page) follows fewer points one way and leaves the outliers to the fit. Given a
    /// <paramref name="shape"/>, the page is fitted as that homography moved by an affine map only, which keeps
    /// its perspective where the points followed are too loose or too crowded to tell it.
    /// </summary>
    public static Refinement? Refine(Mat frame, TargetModel model, double[,] homography, TrackerSettings settings, bool thorough, Vector2 smear = default, double[,]? shape = null)
    {
        var corners = Homography.Apply(homography, model.Corners);
        if (!Homography.IsPlausible(corners, 150))
        {
            return null;
        }

        var frameWidth = frame.Cols;
        var frameHeight = frame.Rows;
        var left = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)) - 4);
        var top = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)) - 4);
        var right = Math.Min(frameWidth, (int)Math.Ceiling(corners.Max(c => c.X)) + 5);
        var bottom = Math.Min(frameHeight, (int)Math.Ceiling(corners.Max(c => c.Y)) + 5);
        if (right - left < 16 || bottom - top < 16)
        {
            return null;
        }

        var roi = new Rect(left, top, right - left, bottom - top);
        var drawnWidth = Math.Max(Vector2.Distance(corners[0], corners[1]), Vector2.Distance(corners[3], corners[2]));
        var (level, factor, levelPoints) = model.LevelFor(drawnWidth);
        var toRoi = Homography.Shifted(Homography.FromLevel(homography, factor), left, top);

        using var drawn = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        using var seen = frame[roi];
        // the drawing, and the page's mask with the frame's brightness under it, need nothing of each other
        Mat? pageMask = null;
        (double Mean, double Deviation) seenBrightness = default;
        FlowPyramid? seenLevels = null;
        Parallel.Invoke(
            () =>
            {
                Draw(level, toRoi, drawn);

                // a page moving fast is smeared in the frame: the drawing is smeared alike, so the two still look alike
                if (smear.Length() >= 2)
                {
                    using var kernel = MotionSmear.Kernel(smear);
                    Cv2.Filter2D(drawn, drawn, -1, kernel);
                }
            },
            () =>
            {
                pageMask = PageMask(roi, corners, inset: 4);
                seenBrightness = Brightness(seen, pageMask);
            },
            // a thorough pass follows the points there and back: both pictures' pyramids serve both ways
            () => seenLevels = thorough ? new FlowPyramid(seen, Window, FlowLevels) : null);
        using var mask = pageMask!;
        using var seenPyramid = seenLevels;
        MatchBrightness(drawn, mask, seenBrightness);

        // around the page the drawing shows the frame itself, so the coarse levels of the flow see the same surroundings
        using (var outside = PageMask(roi, corners, inset: 0))
        {
            Cv2.BitwiseNot(outside, outside);
            seen.CopyTo(drawn, outside);
        }

        // the template's own points, where the homography puts them inside the page
        var starts = new List<Point2f>(levelPoints.Length);
        foreach (var p in Homography.Apply(toRoi, levelPoints))
        {
            var x = (int)p.X;
            var y = (int)p.Y;
            if (x >= 0 && y >= 0 && x < roi.Width && y < roi.Height && mask.At<byte>(y, x) != 0)
            {
                starts.Add(new Point2f(p.X, p.Y));
            }
        }

        if (starts.Count < settings.MinimumTrackedPoints)
        {
            return null;
        }

        var step = thorough || starts.Count <= FollowPoints ? 1 : (starts.Count + FollowPoints - 1) / FollowPoints;
        var from = starts.Where((_, i) => i % step == 0).ToArray();
        var to = (Point2f[])from.Clone();
        var back = (Point2f[])from.Clone();
        byte[] status, backStatus;
        if (thorough)
        {
            using var drawnPyramid = new FlowPyramid(drawn, Window, FlowLevels);
            status = Flow(drawnPyramid, seenPyramid!, from, to);
            backStatus = Flow(seenPyramid!, drawnPyramid, to, back);
        }
        else
        {
            // a lamp's spot, a shadow's edge or glare brighten and darken the page unevenly, and the flow assumes
            // equal brightness: both pictures are followed with each patch's own gain and offset taken out.
            // one way only: each group's call building its own pyramids measured faster than building them first
            Mat? drawnContrast = null, seenContrast = null;
            Parallel.Invoke(() => drawnContrast = LocalContrast(drawn), () => seenContrast = LocalContrast(seen));
            using (drawnContrast)
            using (seenContrast)
            {
                status = Flow(drawnContrast!, seenContrast!, from, to);
            }

            backStatus = status;
        }

        var toTemplate = Invert(Homography.Shifted(homography, left, top));
        var sources = new List<Point2f>(from.Length);
        var targets = new List<Point2f>(from.Length);
        for (var i = 0; i < from.Length; i++)
        {
            var dx = back[i].X - from[i].X;
            var dy = back[i].Y - from[i].Y;
            if (status[i] == 0 || backStatus[i] == 0 || (dx * dx) + (dy * dy) > 0.5f)
            {
                continue;
            }

            var t = Homography.Apply(toTemplate, from[i].X, from[i].Y);
            sources.Add(new Point2f(t.X, t.Y));
            targets.Add(new Point2f(to[i].X + left, to[i].Y + top));
        }

        if (sources.Count < settings.MinimumTrackedPoints)
        {
            return null;
        }

        // points on a smeared page are followed less exactly: a wider tolerance and a smaller share must agree
        var moving = smear.Length() >= 2;
        var tolerance = 1.5 + (smear.Length() / 4);
        var fit = shape is null
            ? RobustFit.Homography(sources, targets, tolerance)
            : RobustFit.Affine([.. Homography.Apply(shape, sources).Select(p => new Point2f(p.X, p.Y))], targets, tolerance);
        if (fit is not (var map, var kept))
        {
            return null;
        }

        var refined = shape is null ? map : Homography.Multiply(map, shape);
        if (kept < settings.MinimumTrackedPoints || kept < sources.Count / (moving ? 3 : 2))
        {
            return null;
        }

        var refinedCorners = Homography.Apply(refined, model.Corners);
        if (!Homography.IsPlausible(refinedCorners, 150))
        {
            return null;
        }

        var shift = refinedCorners.Zip(corners, Vector2.Distance).Max();
        return new Refinement(refined, refinedCorners, shift);
    }

    /// <summary>
    /// Where the page has jumped to: the middle of its template, drawn where the homography puts it, searched
    /// for in the frame up to <paramref name="reach"/> pixels away at a quarter of the size, where a fast
    /// camera's smear is short, and smeared like the frame when that is known. The homography moved by the
    /// best shift, and the shift; null when nothing there looks like the page.
    /// </summary>
    public static (double[,] Homography, Vector2 Shift)? Locate(Mat frame, TargetModel model, double[,] homography, int reach, Vector2 smear = default)
    {
        const double shrink = 0.25;
        var corners = Homography.Apply(homography, model.Corners);
        // the page's middle half: the box around it lies inside the page however the page is turned
        var middle = Homography.Apply(homography, [new Point2f(model.Width / 4f, model.Height / 4f), new Point2f(model.Width * 0.75f, model.Height / 4f), new Point2f(model.Width * 0.75f, model.Height * 0.75f), new Point2f(model.Width / 4f, model.Height * 0.75f)]);
        var patch = new Rect((int)middle.Min(c => c.X), (int)middle.Min(c => c.Y), (int)(middle.Max(c => c.X) - middle.Min(c => c.X)), (int)(middle.Max(c => c.Y) - middle.Min(c => c.Y)));
        var area = new Rect(patch.X - reach, patch.Y - reach, patch.Width + (2 * reach), patch.Height + (2 * reach)) & new Rect(0, 0, frame.Cols, frame.Rows);
        if (patch.Width * shrink < 12 || patch.Height * shrink < 12 || area.Width <= patch.Width || area.Height <= patch.Height)
        {
            return null;
        }

        var drawnWidth = Math.Max(Vector2.Distance(corners[0], corners[1]), Vector2.Distance(corners[3], corners[2]));
        var (level, factor, _) = model.LevelFor(drawnWidth);
        using var drawn = new Mat(patch.Size, MatType.CV_8UC1, Scalar.All(0));
        using (var h = Mat.FromArray(Homography.Shifted(Homography.FromLevel(homography, factor), patch.X, patch.Y)))
        {
            Cv2.WarpPerspective(level, drawn, h, patch.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        }

        if (smear.Length() >= 2)
        {
            using var kernel = MotionSmear.Kernel(smear);
            Cv2.Filter2D(drawn, drawn, -1, kernel, borderType: BorderTypes.Replicate);
        }

        using var seen = frame[area];
        using var smallDrawn = drawn.Resize(FeatureExtractor.ScaledSize(drawn.Size(), shrink), 0, 0, InterpolationFlags.Area);
        using var smallSeen = seen.Resize(FeatureExtractor.ScaledSize(seen.Size(), shrink), 0, 0, InterpolationFlags.Area);
        if (smallSeen.Cols < smallDrawn.Cols || smallSeen.Rows < smallDrawn.Rows)
        {
            return null;
        }

        using var scores = new Mat();
        Cv2.MatchTemplate(smallSeen, smallDrawn, scores, TemplateMatchModes.CCoeffNormed);
        Cv2.MinMaxLoc(scores, out _, out var best, out _, out var at);
        if (best < 0.5)
        {
            return null;
        }

        var dx = area.X + (at.X / shrink) - patch.X;
        var dy = area.Y + (at.Y / shrink) - patch.Y;
        return (Homography.Shifted(homography, -dx, -dy), new Vector2((float)dx, (float)dy));
    }

    /// <summary>
    /// How well the template drawn by the homography correlates with the frame over the page: the median of
    /// the normalised correlations of a grid of patches, so that a corner covered by something else or light
    /// falling unevenly across the page does not count against it while the rest agrees.
    /// </summary>
    public static double Correlation(Mat frame, TargetModel model, double[,] homography, Vector2[] corners)
    {
        var left = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)));
        var top = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)));
        var right = Math.Min(frame.Cols, (int)Math.Ceiling(corners.Max(c => c.X)) + 1);
        var bottom = Math.Min(frame.Rows, (int)Math.Ceiling(corners.Max(c => c.Y)) + 1);
        if (right - left < 8 || bottom - top < 8)
        {
            return 0;
        }

        var roi = new Rect(left, top, right - left, bottom - top);
        var drawnWidth = Math.Max(Vector2.Distance(corners[0], corners[1]), Vector2.Distance(corners[3], corners[2]));
        var (level, factor, _) = model.LevelFor(drawnWidth);
        using var drawn = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        Draw(level, Homography.Shifted(Homography.FromLevel(homography, factor), left, top), drawn);

        using var mask = PageMask(roi, corners, inset: 2);
        if (Cv2.CountNonZero(mask) < 64)
        {
            return 0;
        }

        using var seen = frame[roi];

        // blur both a little, so that sensor noise and resampling do not count as disagreement
        using var a = new Mat();
        using var b = new Mat();
        drawn.ConvertTo(a, MatType.CV_32F);
        seen.ConvertTo(b, MatType.CV_32F);
        Cv2.GaussianBlur(a, a, new Size(5, 5), 1.2);
        Cv2.GaussianBlur(b, b, new Size(5, 5), 1.2);
        using var product = new Mat();
        Cv2.Multiply(a, b, product);

        // patches of the page's bounding box; those mostly off the page or plain in the template say nothing
        var cells = new List<double>(PatchGrid * PatchGrid);
        for (var row = 0; row < PatchGrid; row++)
        {
            for (var column = 0; column < PatchGrid; column++)
            {
                var cell = new Rect(column * roi.Width / PatchGrid, row * roi.Height / PatchGrid, ((column + 1) * roi.Width / PatchGrid) - (column * roi.Width / PatchGrid), ((row + 1) * roi.Height / PatchGrid) - (row * roi.Height / PatchGrid));
                using var cellMask = mask[cell];
                using var inCell = InputArray.Create(cellMask);
                if (cell.Width < 4 || cell.Height < 4 || Cv2.CountNonZero(inCell) < cell.Width * cell.Height / 3)
                {
                    continue;
                }

                var (meanA, deviationA) = Statistics(a, cell, inCell);
                if (deviationA < 3)
                {
                    continue;
                }

                var (meanB, deviationB) = Statistics(b, cell, inCell);
                using var cellProduct = product[cell];
                using var products = InputArray.Create(cellProduct);
                cells.Add(deviationB < 1 ? 0 : (Cv2.Mean(products, inCell).Val0 - (meanA * meanB)) / (deviationA * deviationB));
            }
        }

        if (cells.Count < MinimumPatches)
        {
            return 0;
        }

        cells.Sort();
        return cells[cells.Count / 2];
    }

    /// <summary>
    /// Where the points of one picture lie in the other (<paramref name="ends"/> holds the guesses and gets the
    /// answers), and which were found, with a held page's window. Each point is followed on its own, so they are
    /// followed in groups side by side: OpenCV works on the calling thread, and one call for all of them would be a long chain.
    /// </summary>
    private static byte[] Flow(Mat from, Mat to, Point2f[] starts, Point2f[] ends)
    {
        using var fromPicture = InputArray.Create(from);
        using var toPicture = InputArray.Create(to);
        return Flow(starts, ends, (part, moved) =>
        {
            var guesses = moved;
            Cv2.CalcOpticalFlowPyrLK(fromPicture, toPicture, part, ref guesses, out var found, out _, FollowWindow, FlowLevels, Criteria, OpticalFlowFlags.UseInitialFlow);
            guesses.CopyTo(moved, 0);
            return found;
        });
    }

    /// <summary>The same on two pyramids built once, with their window.</summary>
    private static byte[] Flow(FlowPyramid from, FlowPyramid to, Point2f[] starts, Point2f[] ends) =>
        Flow(starts, ends, (part, moved) => from.Follow(to, part, moved, Criteria));

    /// <summary>The points followed in groups side by side: <paramref name="follow"/> moves a group's guesses in place and says which were found.</summary>
    private static byte[] Flow(Point2f[] starts, Point2f[] ends, Func<Point2f[], Point2f[], byte[]> follow)
    {
        const int groupPoints = 24;
        var status = new byte[starts.Length];
        var groups = (starts.Length + groupPoints - 1) / groupPoints;
        Parallel.For(0, groups, group =>
        {
            var (first, last) = (group * starts.Length / groups, (group + 1) * starts.Length / groups);
            var moved = ends[first..last];
            follow(starts[first..last], moved).CopyTo(status, first);
            moved.CopyTo(ends, first);
        });
        return status;
    }

    /// <summary>
    /// The template drawn where the homography puts it, in bands drawn side by side: OpenCV works on the calling
    /// thread, and a large page's drawing would be one long call that the page check waits for.
    /// </summary>
    private static void Draw(Mat level, double[,] toDrawn, Mat drawn)
    {
        const int bandRows = 48;
        using var template = InputArray.Create(level);
        Parallel.For(0, (drawn.Rows + bandRows - 1) / bandRows, band =>
        {
            var top = band * bandRows;
            using var part = drawn[new Rect(0, top, drawn.Cols, Math.Min(bandRows, drawn.Rows - top))];
            using Mat h = Mat.FromArray(Homography.Shifted(toDrawn, 0, top));
            using var output = OutputArray.Create(part);
            using var transform = InputArray.Create(h);
            Cv2.WarpPerspective(template, output, transform, part.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        });
    }

    private static Mat PageMask(Rect roi, Vector2[] corners, float inset)
    {
        var centre = new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
        var polygon = corners.Select(c =>
        {
            var towards = centre - c;
            var length = towards.Length();
            var moved = length > inset * 2 ? c + (towards / length * inset * 1.5f) : c;
            return new Point((int)Math.Round(moved.X - roi.X), (int)Math.Round(moved.Y - roi.Y));
        }).ToArray();
        var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, polygon, Scalar.All(255));
        return mask;
    }

    /// <summary>The print under the camera's light and exposure: the drawing given the mean and contrast of the frame over the page.</summary>
    private static void MatchBrightness(Mat drawn, Mat mask, (double Mean, double Deviation) seen)
    {
        var (meanDrawn, deviationDrawn) = Brightness(drawn, mask);
        if (deviationDrawn < 1)
        {
            return;
        }

        var gain = seen.Deviation / deviationDrawn;
        drawn.ConvertTo(drawn, MatType.CV_8UC1, gain, seen.Mean - (meanDrawn * gain));
    }

    /// <summary>
    /// The picture with each patch's own brightness and contrast taken out: every pixel less the mean around it,
    /// over the deviation around it, on the 0–255 scale with 128 for the mean. A plain patch stays plain rather
    /// than its noise made into texture.
    /// </summary>
    private static Mat LocalContrast(Mat picture)
    {
        const float noise = 8;
        const double spread = 48;
        using var pixels = new Mat();
        picture.ConvertTo(pixels, MatType.CV_32F);
        using var mean = new Mat();
        using var squares = new Mat();
        Cv2.BoxFilter(pixels, mean, MatType.CV_32F, ContrastPatch, anchor: null, normalize: true, borderType: BorderTypes.Reflect);
        Cv2.SqrBoxFilter(pixels, squares, MatType.CV_32F, ContrastPatch, anchor: null, normalize: true, borderType: BorderTypes.Reflect);
        using var meanSquared = new Mat();
        Cv2.Multiply(mean, mean, meanSquared);
        Cv2.Subtract(squares, meanSquared, squares);
        Cv2.Max(squares, 0, squares);
        Cv2.Add(squares, Scalar.All(noise * noise), squares);
        Cv2.Sqrt(squares, squares);
        Cv2.Subtract(pixels, mean, pixels);
        Cv2.Divide(pixels, squares, pixels, spread);
        var contrast = new Mat();
        pixels.ConvertTo(contrast, MatType.CV_8U, 1, 128);
        return contrast;
    }

    private static (double Mean, double Deviation) Brightness(Mat picture, Mat mask)
    {
        using var page = InputArray.Create(mask);
        return Statistics(picture, new Rect(0, 0, picture.Cols, picture.Rows), page);
    }

    /// <summary>
    /// The mean and deviation of a part of a picture under a mask. Its wrappers are let go at once: OpenCvSharp's
    /// implicit ones each wait for a finalizer, and a frame's checks make thousands of such small calls.
    /// </summary>
    private static (double Mean, double Deviation) Statistics(Mat picture, Rect part, InputArray mask)
    {
        using var inPart = picture[part];
        using var source = InputArray.Create(inPart);
        Cv2.MeanStdDev(source, out var mean, out var deviation, mask);
        return (mean.Val0, deviation.Val0);
    }

    private static double[,] Invert(double[,] h)
    {
        using var mat = Mat.FromArray(h);
        using var inverse = mat.Inv();
        return Homography.FromMat(inverse);
    }
}
