using System.Numerics;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Recognises registered pages in camera frames and follows them from frame to frame. Recognition
/// (<see cref="Detect"/>) matches ORB features, spread over the frame, against every target through one hashed index,
/// fits a homography with RANSAC and verifies it twice: the template must be followable into the frame and
/// must correlate with it. Tracking (<see cref="Track"/>) refines each held page against its own template,
/// so it neither drifts nor needs recognition again while the page stays in view; a page missed for more
/// than <see cref="TrackerSettings.FramesBeforeLost"/> frames is dropped. Detect and Track may run at the
/// same time on two threads; each of them is called by one thread at a time. Targets are added and removed
/// from any thread.
/// </summary>
public sealed class TrackingEngine : IDisposable
{
    // a page drawn smaller than about 40 × 40 pixels is not recognised: too little of it to tell it from a look-alike
    private const double MinimumPageArea = 1600;
    private const int VerifyEvery = 3;
    // how long a page gone out of the picture is carried along with the camera's motion, and how many at once
    private const int CarriedFrames = 150;
    private const int CarriedPages = 4;
    // pixels between where a page is looked for and where its flow ends, beyond which its picture is checked
    private const float FarFromStart = 8;
    // pixels by which a followed page's corners may stray from where the picture around it carried them, beyond a quarter of its step
    private const float MotionDisagreement = 10;
    // pixels within which the page's last step and the picture's motion agree on where its corners are now
    private const float SteadyPixels = 4;
    // a held page's second pass moving it further than this has not settled
    private const double UnsettledPixels = 3;
    // pixels from the picture's edges within which a page is leaving it or coming in
    private const float InsideMargin = 48;
    // the share of a page that must be in the picture for it to be reported
    private const double ReportedShare = 0.5;
    // the share of a page in the picture from which its fit is trusted to give its shape
    private const double WellSeenShare = 0.75;
    // pixels of smear from which a followed page keeps its last well seen shape
    private const float ShapeKeptSmear = 5;
    private static readonly float[] GuessedSmears = [10, 18];

    private readonly object registryGate = new();
    private readonly Dictionary<int, TargetModel> registry = [];
    private readonly Dictionary<int, HeldTarget> held = [];
    private readonly Dictionary<int, HeldTarget> gone = [];
    private readonly FrameFeatureDetector features;
    private long registryVersion;
    private TargetIndex? index;
    private IReadOnlySet<int> heldIds = new HashSet<int>();
    private CameraIntrinsics lastIntrinsics;
    private CameraFrame? lastFrame;
    private bool disposed;

    public TrackingEngine(TrackerSettings? settings = null)
    {
        Settings = settings ?? new TrackerSettings();
        features = new FrameFeatureDetector(Settings.FrameFeatures);
    }

    public TrackerSettings Settings { get; }

    public int TargetCount
    {
        get
        {
            lock (registryGate)
            {
                return registry.Count;
            }
        }
    }

    /// <summary>The runtime identifiers of the pages held after the last <see cref="Track"/>.</summary>
    public IReadOnlySet<int> HeldTargets => Volatile.Read(ref heldIds);

    /// <summary>
    /// Registers a target, computing its features first if it has none yet (some milliseconds; call it off
    /// the main thread). False when its picture has too few features to be tracked.
    /// </summary>
    public bool Add(ImageTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Core.Features() is not { } features)
        {
            return false;
        }

        var model = new TargetModel(target.RuntimeID, target.Scale, features);
        lock (registryGate)
        {
            registry[target.RuntimeID] = model;
            registryVersion++;
        }

        return true;
    }

    /// <summary>Unregisters a target; it is no longer reported from the next frame on. False when it was not registered.</summary>
    public bool Remove(int runtimeId)
    {
        lock (registryGate)
        {
            if (!registry.Remove(runtimeId))
            {
                return false;
            }

            registryVersion++;
            return true;
        }
    }

    public bool Contains(int runtimeId)
    {
        lock (registryGate)
        {
            return registry.ContainsKey(runtimeId);
        }
    }

    /// <summary>Recognises registered pages that are not held, in one frame.</summary>
    internal IReadOnlyList<Detection> Detect(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var current = CurrentIndex();
        var skipped = HeldTargets;
        if (current.Models.Count == 0 || current.Models.All(m => skipped.Contains(m.RuntimeId)))
        {
            return [];
        }

        using var gray = frame.GrayMat();
        var scale = Math.Min(1.0, (double)Settings.DetectionWidth / frame.Width);
        using var small = scale < 1 ? gray.Resize(FeatureExtractor.ScaledSize(gray.Size(), scale), 0, 0, InterpolationFlags.Area) : gray.Clone();
        // each scale's points are looked up as soon as they are found, while the other scales are still searched
        var searched = current.Skipped(skipped);
        var queried = new (int[] Nearest, int[] Distance)[FrameFeatureDetector.Levels];
        var places = features.Detect(small, (level, descriptors) => queried[level] = current.Query(descriptors, searched));
        var matches = current.Collect(places, [.. queried.SelectMany(q => q.Nearest)], [.. queried.SelectMany(q => q.Distance)], skipped);
        // a cheap geometric check for every page with votes enough, the costly one for the few that agree best;
        // each page's checks read the frame and its own template only, so the pages are checked side by side
        var voted = matches.Where(m => m.Value.Template.Count >= Settings.MinimumInliers)
            .OrderByDescending(m => m.Value.Template.Count).Take(Settings.CandidatesPerFrame * 4).ToArray();
        var fits = new (IReadOnlyList<double[,]> Starts, int Inliers)[voted.Length];
        Parallel.For(0, voted.Length, i => fits[i] = Fit(current.Models[voted[i].Key], voted[i].Value.Template, voted[i].Value.Frame, 1 / scale));
        var fitted = Enumerable.Range(0, voted.Length).Where(i => fits[i].Starts.Count > 0)
            .OrderByDescending(i => fits[i].Inliers).Take(Settings.CandidatesPerFrame).ToArray();
        // a candidate's starts are a chain the frame waits for: they are tried at once, except for the best-voted
        // candidate's, whose first start is mostly accepted (the others' all mostly fail)
        var confirmed = FirstAccepted.Each(
            [.. fitted.Select(i => fits[i].Starts.Count)],
            candidate => candidate == 0,
            (candidate, start, superseded) => Confirm(gray, current.Models[voted[fitted[candidate]].Key], fits[fitted[candidate]].Starts[start], superseded));
        var found = Enumerable.Range(0, fitted.Length).Where(i => confirmed[i] is not null)
            .Select(i => new Detection(current.Models[voted[fitted[i]].Key], confirmed[i]!, frame)).ToList();

        return found;
    }

    /// <summary>
    /// Follows the held pages into the frame, takes newly recognised ones in, and reports every page tracked
    /// in this frame with its pose and corners.
    /// </summary>
    internal TrackingResult Track(CameraFrame frame, IReadOnlyList<Detection> detections)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(detections);
        using var gray = frame.GrayMat();
        Dictionary<int, TargetModel> registered;
        lock (registryGate)
        {
            registered = new Dictionary<int, TargetModel>(registry);
        }

        foreach (var id in held.Keys.Concat(gone.Keys).Where(id => !registered.ContainsKey(id)).ToList())
        {
            held.Remove(id);
            gone.Remove(id);
        }

        // held pages are kept in the pixels of one camera; another picture size starts afresh
        if (frame.Intrinsics != lastIntrinsics)
        {
            held.Clear();
            gone.Clear();
            lastIntrinsics = frame.Intrinsics;
        }

        // held pages are followed side by side; each reads the frame and its own template only
        var states = held.ToArray();
        var followed = new (Refinement? Refined, Vector2? Shift)[states.Length];
        // the pages take turns at the correlation check, so that no frame pays for all of them
        var verify = states.Select(s => (s.Value.Frames++ + s.Key) % VerifyEvery == 0).ToArray();
        using var previous = lastFrame?.GrayMat();
        if (states.Length == 1)
        {
            followed[0] = FollowMoving(gray, states[0].Value, verify[0], previous);
        }
        else if (states.Length > 1)
        {
            Parallel.For(0, states.Length, i => followed[i] = FollowMoving(gray, states[i].Value, verify[i], previous));
        }

        var observations = new List<TargetObservation>();
        for (var i = 0; i < states.Length; i++)
        {
            var (id, state) = states[i];
            var (refined, shift) = followed[i];
            if (refined is null)
            {
                // never reported where it was: the page is left out of this frame's report, and the next frame
                // looks for it where its motion carries it
                if (++state.Misses > Settings.FramesBeforeLost)
                {
                    held.Remove(id);
                    gone[id] = state;
                    state.Frames = 0;
                    continue;
                }

                if (shift is { } moved)
                {
                    // where the picture around it went, the page went too: the next frame starts from there
                    state.Homography = Homography.Shifted(state.Homography, -moved.X, -moved.Y);
                    state.Motion = [moved, moved, moved, moved];
                    state.Behind = 0;
                }
                else
                {
                    state.Behind++;
                }

                continue;
            }

            state.Misses = 0;
            state.Behind = 0;
            var before = Homography.Apply(state.Homography, state.Model.Corners);
            state.Motion = [.. refined.Corners.Zip(before, (now, then) => now - then)];
            state.Homography = refined.Homography;
            var share = ShareInView(state.Model, refined.Homography, gray.Cols, gray.Rows);
            if (share >= WellSeenShare)
            {
                state.Shape = refined.Homography;
            }

            // a page mostly out of the picture is placed from the little left of it, too loosely to be shown on:
            // it is followed out, and reported again once half of it is back
            state.Corners = Settings.Smoothing ? state.Filter.Filter(refined.Corners, frame.Timestamp) : refined.Corners;
            if (share >= ReportedShare && Observe(state, frame) is { } seen)
            {
                observations.Add(seen);
            }
        }

        // the whole picture's motion carries the pages gone out of it
        var frameShift = previous is not null && gone.Count > 0 ? FrameMotion.Shift(previous, gray, new Rect(0, 0, gray.Cols, gray.Rows)) : null;
        var frameSmear = frameShift / 2 ?? Vector2.Zero;
        if (previous is not null)
        {
            FindGone(gray, frameShift, frameSmear, frame, observations);
        }

        lastFrame = frame;

        foreach (var detection in detections)
        {
            if ((held.TryGetValue(detection.Model.RuntimeId, out var holding) && holding.Misses == 0) || !registered.ContainsKey(detection.Model.RuntimeId))
            {
                continue;
            }

            var homography = detection.Frame.Sequence == frame.Sequence ? detection.Homography : FollowStale(gray, detection);
            if (homography is null)
            {
                continue;
            }

            // a page that left the picture and is recognised again while coming back is placed as it was last
            // well seen: a fit on the part of it in the picture bends at the corners
            if (gone.TryGetValue(detection.Model.RuntimeId, out var was) && Follow(gray, detection.Model, homography, verify: true, frameSmear, was.Shape) is { } reshaped)
            {
                homography = reshaped.Homography;
            }

            // like a held page, one less than half in the picture is followed but not yet reported
            if (TakeIn(detection.Model, homography, frame) is { } seen && ShareInView(detection.Model, homography, gray.Cols, gray.Rows) >= ReportedShare)
            {
                observations.Add(seen);
            }
        }

        // a page missed in this frame may be recognised afresh
        Volatile.Write(ref heldIds, new HashSet<int>(held.Where(h => h.Value.Misses == 0).Select(h => h.Key)));
        return new TrackingResult(frame, observations);
    }

    /// <summary>
    /// Pages dropped from the picture are carried along with the camera's motion, measured over the whole
    /// frame; where one comes back into view, it is looked for there and taken in again, without waiting
    /// for recognition on a frame smeared by the pan. Once the motion cannot be told (a plain desk top
    /// fills the picture), a page's place is lost and it is looked for over the whole frame as it was last seen.
    /// </summary>
    private void FindGone(Mat gray, Vector2? shift, Vector2 smear, CameraFrame frame, List<TargetObservation> observations)
    {
        foreach (var (id, state) in gone.OrderByDescending(g => g.Value.Frames).ToList())
        {
            if (++state.Frames > CarriedFrames || gone.Count > CarriedPages)
            {
                gone.Remove(id);
                continue;
            }

            Refinement? found = null;
            if (shift is { } moved && state.Behind == 0)
            {
                state.Homography = Homography.Shifted(state.Homography, -moved.X, -moved.Y);
                if (ShareInView(state.Model, state.Homography, gray.Cols, gray.Rows) >= 0.5)
                {
                    found = Follow(gray, state.Model, state.Homography, verify: true, smear, state.Shape);
                    if (found is null && TemplateRefiner.Locate(gray, state.Model, state.Homography, 48, smear) is { } near)
                    {
                        found = Follow(gray, state.Model, near.Homography, verify: true, smear, state.Shape);
                    }
                }
            }
            else
            {
                state.Behind++;
            }

            // the desk's parts lie at other depths than the page and move by other amounts, and a page leaving the picture
            // is followed less surely: where it was carried to is a hint only
            if (found is null)
            {
                var corners = Homography.Apply(state.Shape, state.Model.Corners);
                var middle = new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
                var centred = Homography.Shifted(state.Shape, middle.X - (gray.Cols / 2f), middle.Y - (gray.Rows / 2f));
                if (TemplateRefiner.Locate(gray, state.Model, centred, Math.Max(gray.Cols, gray.Rows), smear) is { } anywhere
                    && ShareInView(state.Model, anywhere.Homography, gray.Cols, gray.Rows) >= 0.5)
                {
                    found = Follow(gray, state.Model, anywhere.Homography, verify: true, smear, state.Shape);
                }
            }

            if (found is not null && ShareInView(state.Model, found.Homography, gray.Cols, gray.Rows) >= ReportedShare && TakeIn(state.Model, found.Homography, frame) is { } seen)
            {
                held[id].Motion = shift is { } step ? [step, step, step, step] : null;
                observations.Add(seen);
            }
        }
    }

    /// <summary>A page newly seen in this frame, held from now on; its report, or null when no pose fits it.</summary>
    private TargetObservation? TakeIn(TargetModel model, double[,] homography, CameraFrame frame)
    {
        var state = new HeldTarget(model, homography);
        if (gone.TryGetValue(model.RuntimeId, out var was) && ShareInView(model, homography, frame.Width, frame.Height) < WellSeenShare)
        {
            state.Shape = was.Shape;
        }

        var corners = Homography.Apply(homography, model.Corners);
        state.Corners = Settings.Smoothing ? state.Filter.Filter(corners, frame.Timestamp) : corners;
        if (Observe(state, frame) is not { } seen)
        {
            return null;
        }

        held[model.RuntimeId] = state;
        gone.Remove(model.RuntimeId);
        return seen;
    }

    /// <summary>Recognition and tracking of one frame on the calling thread (tests, benchmarks, a single worker).</summary>
    public TrackingResult Process(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return Track(frame, Detect(frame));
    }

    /// <summary>Follows the held pages into the frame without searching for new ones (the tracking thread's share of the work).</summary>
    public TrackingResult TrackHeld(CameraFrame frame) => Track(frame, []);

    /// <summary>Forgets every held page, so that each must be recognised again.</summary>
    public void Reset()
    {
        held.Clear();
        gone.Clear();
        lastFrame = null;
        Volatile.Write(ref heldIds, new HashSet<int>());
    }

    /// <summary>True once released; any thread.</summary>
    internal bool IsDisposed => Volatile.Read(ref disposed);

    public void Dispose()
    {
        features.Dispose();
        Volatile.Write(ref disposed, true);
    }

    private TargetIndex CurrentIndex()
    {
        List<TargetModel> models;
        long version;
        lock (registryGate)
        {
            if (index is not null && index.Version == registryVersion)
            {
                return index;
            }

            models = [.. registry.Values];
            version = registryVersion;
        }

        // built outside the lock: adding targets never waits for an index
        var built = TargetIndex.For(index, models, version);
        index = built;
        return built;
    }

    /// <summary>
    /// Where the matches on which the most agree put the page, in frame pixels, as places for the refinement to
    /// start from, likeliest first, and how many agree; no place when too few agree or they make no page.
    /// </summary>
    private (IReadOnlyList<double[,]> Starts, int Inliers) Fit(TargetModel model, List<Point2f> template, List<Point2f> seen, double toFrame)
    {
        if (template.Count < 4)
        {
            return ([], 0);
        }

        using var inliers = new Mat();
        using var templatePoints = InputArray.Create(template);
        using var seenPoints = InputArray.Create(seen);
        using var fitted = Cv2.FindHomography(templatePoints, seenPoints, HomographyMethods.Rho, 5.0, inliers, 2000, 0.999);
        var agreeing = fitted.Empty() ? 0 : Cv2.CountNonZero(inliers);
        if (agreeing < Settings.MinimumInliers)
        {
            return ([], agreeing);
        }

        // from the search image's pixels to the frame's
        var offset = (toFrame - 1) / 2;
        var toFramePixels = new double[,] { { toFrame, 0, offset }, { 0, toFrame, offset }, { 0, 0, 1 } };
        var spread = Spread(template, inliers);
        var starts = new List<double[,]>(3) { Homography.Multiply(toFramePixels, Homography.FromMat(fitted)) };
        if (spread < 0.06 * model.Width * model.Height)
        {
            // not one patch that two pages may share
            starts.Clear();
        }

        // the agreeing matches may crowd into a part of the page (the rest covered, plain or too steep to match)
        // or along a few lines of text: a perspective fitted to them can swing far off at the corners, where an
        // affine one, or one that only turns, scales and moves the page, stays near enough for the refinement to
        // settle; a patch that two pages share then fails the correlation over the whole page
        if (spread >= 0.01 * model.Width * model.Height)
        {
            var (from, to) = Agreeing(template, seen, inliers);
            using var fromPoints = InputArray.Create(from);
            using var toPoints = InputArray.Create(to);
            foreach (var partial in new[] { false, true })
            {
                using var affine = partial
                    ? Cv2.EstimateAffinePartial2D(fromPoints, toPoints, null, RobustEstimationAlgorithms.RANSAC, 5.0)
                    : Cv2.EstimateAffine2D(fromPoints, toPoints, null, RobustEstimationAlgorithms.RANSAC, 5.0);
                if (affine is not null && !affine.Empty())
                {
                    starts.Add(Homography.Multiply(toFramePixels, Homography.FromAffine(affine)));
                }
            }
        }

        return ([.. starts.Where(h => Homography.IsPlausible(Homography.Apply(h, model.Corners), MinimumPageArea))], agreeing);
    }

    private static (List<Point2f> Template, List<Point2f> Seen) Agreeing(List<Point2f> template, List<Point2f> seen, Mat inliers)
    {
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (var i = 0; i < template.Count; i++)
        {
            if (inliers.At<byte>(i) != 0)
            {
                from.Add(template[i]);
                to.Add(seen[i]);
            }
        }

        return (from, to);
    }

    /// <summary>
    /// The page refined onto the frame from a fitted homography, if the template then correlates with the frame;
    /// null as well, as soon as it can tell, once <paramref name="superseded"/> says that an earlier start of the
    /// same page was accepted.
    /// </summary>
    private double[,]? Confirm(Mat gray, TargetModel model, double[,] homography, Func<bool> superseded)
    {
        // a page mostly out of the picture waits until more of it shows: too little of it to place it well
        if (ShareInView(model, homography, gray.Cols, gray.Rows) < 0.5)
        {
            return null;
        }

        Refinement? refined = null;
        var before = homography;
        for (var pass = 0; pass < 3; pass++)
        {
            if (superseded())
            {
                return null;
            }

            before = homography;
            refined = TemplateRefiner.Refine(gray, model, homography, Settings, thorough: true);
            if (refined is null)
            {
                return null;
            }

            homography = refined.Homography;
            if (refined.Shift < 0.5)
            {
                break;
            }
        }

        var last = refined!;
        if (last.Shift < 0.5)
        {
            return TemplateRefiner.Correlation(gray, model, homography, last.Corners) >= Settings.MinimumCorrelation ? homography : null;
        }

        // a last pass that still moved the page has not settled: it may still be arriving from a far start, or
        // have followed too little of a small or partly covered page, whose kept points crowd into part of it and
        // agree while the far corners swing out. Up to two further passes may let it settle; if none does, the page
        // is taken where it looks most like itself among where that pass began and where each pass ended. Whether
        // it is accepted stays as after three passes. None of the correlations waits for a pass, nor a pass for
        // them, so each runs beside the next pass; a page refused wastes the one pass begun beside its check.
        var began = before;
        double correlation = 0, beganCorrelation = 0;
        Refinement? next = null;
        Parallel.Invoke(
            () => correlation = TemplateRefiner.Correlation(gray, model, last.Homography, last.Corners),
            () => beganCorrelation = TemplateRefiner.Correlation(gray, model, began, Homography.Apply(began, model.Corners)),
            () => next = superseded() ? null : TemplateRefiner.Refine(gray, model, last.Homography, Settings, thorough: true));
        if (correlation < Settings.MinimumCorrelation)
        {
            return null;
        }

        var best = homography;
        var bestCorrelation = correlation;
        if (beganCorrelation > bestCorrelation)
        {
            (best, bestCorrelation) = (before, beganCorrelation);
        }

        for (var pass = 0; pass < 2 && next is not null; pass++)
        {
            // settled at last: the refinement has found its place, finer than the correlation can tell
            if (next.Shift < 0.5)
            {
                return next.Homography;
            }

            var settling = next;
            var further = 0.0;
            next = null;
            if (pass == 0)
            {
                Parallel.Invoke(
                    () => further = TemplateRefiner.Correlation(gray, model, settling.Homography, settling.Corners),
                    () => next = superseded() ? null : TemplateRefiner.Refine(gray, model, settling.Homography, Settings, thorough: true));
            }
            else
            {
                further = TemplateRefiner.Correlation(gray, model, settling.Homography, settling.Corners);
            }

            if (further > bestCorrelation)
            {
                (best, bestCorrelation) = (settling.Homography, further);
            }
        }

        return best;
    }

    /// <summary>A page recognised on an older frame, followed into this one from where it moved to, else from where it was.</summary>
    private double[,]? FollowStale(Mat gray, Detection detection)
    {
        using var then = detection.Frame.GrayMat();
        if (CarriedForward(then, detection.Model, detection.Homography, gray) is { } carried && Follow(gray, detection.Model, carried, verify: true) is { } moved)
        {
            return moved.Homography;
        }

        return Follow(gray, detection.Model, detection.Homography, verify: true)?.Homography;
    }

    /// <summary>
    /// Where a page seen on an older frame lies in this one: points inside it are followed from that frame
    /// with optical flow and its homography moves with them. A slow recognition would otherwise hand the
    /// tracker a page from where the camera no longer is, and a fast pan would carry a held page further
    /// than its template can be followed in one step. Null when too few points can be followed.
    /// </summary>
    private static double[,]? CarriedForward(Mat then, TargetModel model, double[,] homography, Mat gray)
    {
        const int minimumPoints = 12;
        if (then.Size() != gray.Size())
        {
            return null;
        }

        using var inside = new Mat(then.Size(), MatType.CV_8UC1, Scalar.All(0));
        var corners = Homography.Apply(homography, model.Corners);
        Cv2.FillConvexPoly(inside, corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))), Scalar.All(255));
        var from = Cv2.GoodFeaturesToTrack(then, 150, 0.01, 6, inside, 3, false, 0.04);
        if (from.Length < minimumPoints)
        {
            return null;
        }

        var to = new Point2f[from.Length];
        Cv2.CalcOpticalFlowPyrLK(then, gray, from, ref to, out var status, out _, new Size(21, 21), 4);
        var kept = Enumerable.Range(0, from.Length).Where(i => status[i] == 1).ToArray();
        if (kept.Length < minimumPoints)
        {
            return null;
        }

        using var moved = Cv2.FindHomography(kept.Select(i => new Point2d(from[i].X, from[i].Y)), kept.Select(i => new Point2d(to[i].X, to[i].Y)), HomographyMethods.Ransac, 3);
        return moved.Empty() ? null : Homography.Multiply(Homography.FromMat(moved), homography);
    }

    /// <summary>
    /// Follows a held page from where the picture around it moved since the last frame, else from where its
    /// last step would carry it, so that one refinement pass mostly suffices while the camera moves; from
    /// where it was when both fail. Also how far the picture around it moved, when that could be told.
    /// </summary>
    private (Refinement? Refined, Vector2? Shift) FollowMoving(Mat gray, HeldTarget state, bool verify, Mat? previous)
    {
        // a camera exposes for about half a frame: a page moving that fast is smeared over half its step
        var lastSmear = state.Motion is { } motion ? motion.Aggregate(Vector2.Zero, (sum, step) => sum + step) / motion.Length / 2 : Vector2.Zero;

        // a page that keeps its step well inside the picture is followed as it was: measuring the picture's
        // motion costs about as much as following the page, and is needed where the step changes or the page leaves
        var ahead = Carried(state);
        var aheadCorners = ahead is null ? null : Homography.Apply(ahead, state.Model.Corners);
        var inside = aheadCorners is not null && state.Behind == 0 && aheadCorners.All(c => c.X >= InsideMargin && c.Y >= InsideMargin && c.X < gray.Cols - InsideMargin && c.Y < gray.Rows - InsideMargin);
        var kept = inside ? Follow(gray, state.Model, ahead!, verify, lastSmear, state.Shape) : null;
        if (kept is not null && kept.Corners.Zip(aheadCorners!, Vector2.Distance).Max() < SteadyPixels)
        {
            return (kept, null);
        }

        var shift = previous is null ? null : FrameMotion.Shift(previous, gray, Around(state));
        var smear = shift / 2 ?? lastSmear;

        // a page followed to where the picture around it did not go, or bent out of its shape, has been lost to
        // something else (mostly while it leaves the picture and few of its points are left): it would be
        // reported behind the camera's motion
        var expected = shift is { } step && state.Behind == 0 ? Homography.Apply(Homography.Shifted(state.Homography, -step.X, -step.Y), state.Model.Corners) : null;
        Refinement? WithTheMotion(Refinement? refined) =>
            refined is null || expected is null || refined.Corners.Zip(expected, Vector2.Distance).Max() <= MotionDisagreement + (shift!.Value.Length() / 4) ? refined : null;

        // while the page keeps its last step, that step carries its turn and growth too; where the picture
        // around it moves otherwise (a pan starts, turns or stops), the picture's motion is the better guess
        var pushed = shift is { } s ? Homography.Shifted(state.Homography, -s.X, -s.Y) : null;
        var steady = aheadCorners is not null && (expected is null || aheadCorners.Zip(expected, Vector2.Distance).Max() < SteadyPixels);
        if (steady && inside && WithTheMotion(kept) is { } carried)
        {
            return (carried, shift);
        }

        double[,]?[] guesses = steady ? [inside ? null : ahead, pushed] : [pushed, ahead];
        foreach (var guess in guesses)
        {
            if (guess is not null && WithTheMotion(Follow(gray, state.Model, guess, verify, smear, state.Shape)) is { } refined)
            {
                return (refined, shift);
            }
        }

        // from where it was, the flow may stay there on what lies around the page: the picture must be seen there
        if (WithTheMotion(Follow(gray, state.Model, state.Homography, verify: true, smear, state.Shape)) is { } still)
        {
            return (still, shift);
        }

        // a jolt: the page looked for around where it was, then its own points followed from the last frame
        var reach = Math.Max(48, (int)(3 * (state.Motion?.Max(m => m.Length()) ?? 0)));
        if (TemplateRefiner.Locate(gray, state.Model, state.Homography, reach, smear) is { } found
            && WithTheMotion(Follow(gray, state.Model, found.Homography, verify: true, found.Shift / 2, state.Shape)) is { } located)
        {
            return (located, shift);
        }

        if (state.Behind == 0 && previous is not null && CarriedForward(previous, state.Model, state.Homography, gray) is { } moved
            && WithTheMotion(Follow(gray, state.Model, moved, verify: true, smear, state.Shape)) is { } flowed)
        {
            return (flowed, shift);
        }

        // smeared though it has hardly moved (a shake, or the first instant of a pan): the smear's length is guessed
        if (previous is not null && smear.Length() < 2 && FrameMotion.SmearDirection(previous, gray, Around(state)) is { } along)
        {
            foreach (var length in GuessedSmears)
            {
                if (WithTheMotion(Follow(gray, state.Model, state.Homography, verify: true, along * length, state.Shape)) is { } smeared)
                {
                    return (smeared, shift);
                }
            }
        }

        return (null, shift);
    }

    /// <summary>The page's bounding box where it was, with room around it for a fast camera's step.</summary>
    private static Rect Around(HeldTarget state)
    {
        const int margin = 48;
        var corners = Homography.Apply(state.Homography, state.Model.Corners);
        var left = (int)Math.Floor(corners.Min(c => c.X)) - margin;
        var top = (int)Math.Floor(corners.Min(c => c.Y)) - margin;
        return new Rect(left, top, (int)Math.Ceiling(corners.Max(c => c.X)) + margin - left, (int)Math.Ceiling(corners.Max(c => c.Y)) + margin - top);
    }

    /// <summary>Where the page's last step carries it in this frame, one step per frame since it was followed; null before it has moved or when that place makes no page.</summary>
    private static double[,]? Carried(HeldTarget state)
    {
        if (state.Motion is not { } motion)
        {
            return null;
        }

        var steps = state.Behind + 1;
        var carried = Homography.Apply(state.Homography, state.Model.Corners).Zip(motion, (corner, step) => corner + (step * steps)).ToArray();
        return Homography.IsPlausible(carried, MinimumPageArea) ? Homography.FromCorners(state.Model.Corners, carried) : null;
    }

    private Refinement? Follow(Mat gray, TargetModel model, double[,] homography, bool verify, Vector2 smear = default, double[,]? shape = null)
    {
        // points followed on a smeared page, or on the part of it still in the picture, bend a free fit at the
        // corners: the page is then placed as its last well seen shape, moved, turned and sheared
        var kept = shape is not null && (smear.Length() >= ShapeKeptSmear || ShareInView(model, homography, gray.Cols, gray.Rows) < WellSeenShare) ? shape : null;
        var refined = TemplateRefiner.Refine(gray, model, homography, Settings, thorough: false, smear, kept);
        if (refined is not null && refined.Shift > 1.5)
        {
            // a large step: once more from where the first pass put it. A page still moving then gets one pass
            // more; one that does not settle in it has found something that only looks like it, and is left out of this frame
            var again = TemplateRefiner.Refine(gray, model, refined.Homography, Settings, thorough: false, smear, kept) ?? refined;
            if (again != refined && again.Shift > UnsettledPixels)
            {
                again = TemplateRefiner.Refine(gray, model, again.Homography, Settings, thorough: false, smear, kept) is { Shift: <= UnsettledPixels } settled ? settled : null;
            }

            refined = again;
        }

        // the flow alone could settle on a plain desk or on the page that now lies on top: now and then the picture
        // must be seen to be there, and always when the flow carried it far from where it was looked for
        verify |= refined is not null && Homography.Apply(homography, model.Corners).Zip(refined.Corners, Vector2.Distance).Max() > FarFromStart;
        return refined is not null && (!verify || TemplateRefiner.Correlation(gray, model, refined.Homography, refined.Corners) >= Settings.MinimumTrackingCorrelation) ? refined : null;
    }

    /// <summary>The share of the page that the homography puts inside the picture, from a grid of its points.</summary>
    private static double ShareInView(TargetModel model, double[,] homography, int width, int height)
    {
        const int steps = 8;
        var inside = 0;
        for (var i = 0; i < steps; i++)
        {
            for (var j = 0; j < steps; j++)
            {
                var p = Homography.Apply(homography, (i + 0.5) * model.Width / steps, (j + 0.5) * model.Height / steps);
                inside += p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height ? 1 : 0;
            }
        }

        return inside / (double)(steps * steps);
    }

    /// <summary>The area of the template that the agreeing matches span, in template pixels: one patch that two pages may share spans little.</summary>
    private static double Spread(List<Point2f> template, Mat inliers)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < template.Count; i++)
        {
            if (inliers.At<byte>(i) == 0)
            {
                continue;
            }

            var p = template[i];
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }

        return maxX < minX ? 0 : (double)(maxX - minX) * (maxY - minY);
    }

    private static TargetObservation? Observe(HeldTarget state, CameraFrame frame)
    {
        var model = state.Model;
        var pose = PoseSolver.Solve(state.Corners, (float)model.Height / model.Width, model.Scale, frame.Intrinsics);
        return pose is { } p ? new TargetObservation(model.RuntimeId, p, state.Corners) : null;
    }

    private sealed class HeldTarget(TargetModel model, double[,] homography)
    {
        public TargetModel Model { get; } = model;

        public double[,] Homography { get; set; } = homography;

        /// <summary>The homography of the last frame that showed most of the page: how it looks, wherever it is now.</summary>
        public double[,] Shape { get; set; } = homography;

        public Vector2[] Corners { get; set; } = [];

        public int Misses { get; set; }

        /// <summary>Frames since the homography was last moved, by following the page or the picture around it.</summary>
        public int Behind { get; set; }

        /// <summary>How far each corner moved in the last frame followed; null before the second frame.</summary>
        public Vector2[]? Motion { get; set; }

        /// <summary>Frames followed so far; every few of them the page's correlation is checked.</summary>
        public int Frames { get; set; }

        public CornerFilter Filter { get; } = new();
    }
}
