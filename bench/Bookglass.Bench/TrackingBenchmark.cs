using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Bench;

/// <summary>
/// The image tracker on virtual-desk frames whose truth is known: recall by tilt, corner error, false
/// reports on unregistered pages, detection and tracking time per frame at two resolutions and three
/// target counts, the time to add a target, losing and finding again, jitter and lag, all beside a plain
/// single-pass OpenCV matcher run on the same frames.
/// </summary>
public static class TrackingBenchmark
{
    private const float PageWidth = 0.2f;
    private const double Fov = 45;
    private const double FoundWithin = 10;
    private static readonly CameraIntrinsics Vga = CameraIntrinsics.FromFieldOfView(640, 480, Fov);
    private static readonly CameraIntrinsics Hd = CameraIntrinsics.FromFieldOfView(1280, 720, Fov);

    public static int Run(BenchOptions options)
    {
        var quick = options.Quick;
        var clock = Stopwatch.StartNew();
        var random = new Random(2026);

        // twelve shown pages of varied size and shape, thirty-eight registered pages never shown, ten unregistered pages
        var shown = Enumerable.Range(0, 12).Select(i => PagePainter.Paint(100 + i, 400 + (i % 4 * 200), i % 3 == 0 ? 400 + (i % 4 * 200) : i % 3 == 1 ? 300 + (i % 4 * 150) : 540 + (i % 4 * 260))).ToArray();
        var distractors = Enumerable.Range(0, 38).Select(i => PagePainter.Paint(300 + i, 500, 380)).ToArray();
        var strangers = Enumerable.Range(0, 10).Select(i => PagePainter.Paint(900 + i, 480 + (i % 3 * 120), 360 + (i % 2 * 200))).ToArray();
        var shownTargets = shown.Select((p, i) => NewTarget(p, "page" + i)).ToArray();
        var allTargets = shownTargets.Concat(distractors.Select((p, i) => NewTarget(p, "other" + i))).ToArray();

        var addTimes = MeasureAdds(quick ? 6 : 20);
        Console.WriteLine("add a 1000 px target: median " + Ms(Percentile(addTimes, 50)) + " ms, p95 " + Ms(Percentile(addTimes, 95)) + " ms");

        using var engine1 = Engine(allTargets.Take(1));
        using var engine10 = Engine(allTargets.Take(10));
        using var engine50 = Engine(allTargets);
        Console.WriteLine("50 targets registered after " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");

        using var plain = new PlainMatcher();
        for (var i = 0; i < allTargets.Length; i++)
        {
            plain.Add(allTargets[i].Name, i < shown.Length ? shown[i] : distractors[i - shown.Length]);
        }

        // recall and accuracy: 640×480, 50 registered, a fresh search on every frame
        using var vgaDesk = Desk(Vga, shown, "page");
        var samples = new List<Sample>();
        var baselineTimes = new List<double>();
        var recallFrames = quick ? 120 : 1200;
        for (var n = 0; n < recallFrames; n++)
        {
            var index = n % shown.Length;
            var (frame, truth, tilt, width) = Shoot(vgaDesk, vgaDesk.Pages[index], Vga, random, 70);
            engine50.Reset();
            var watch = Stopwatch.StartNew();
            var result = engine50.Process(frame.Frame);
            var time = watch.Elapsed.TotalMilliseconds;
            var seen = result.Find(shownTargets[index].RuntimeID);
            var wrong = result.Targets.Count(t => t.RuntimeId != shownTargets[index].RuntimeID && !IsOtherShownPage(t, frame, shownTargets));
            watch.Restart();
            var baseline = plain.Find(frame.Frame);
            baselineTimes.Add(watch.Elapsed.TotalMilliseconds);
            samples.Add(new Sample(tilt, width, Errors(seen?.Corners, truth.Corners), Errors(baseline.GetValueOrDefault("page" + index), truth.Corners), time, wrong));
        }

        var detectTimes = new Dictionary<string, List<double>> { ["detect50"] = [.. samples.Select(s => s.Time)] };
        var detectFrames = quick ? 20 : 200;
        using (var hdDesk = Desk(Hd, shown, "page"))
        {
            foreach (var (name, engine, desk, intrinsics) in new[]
                     {
                         ("detect1", engine1, vgaDesk, Vga), ("detect10", engine10, vgaDesk, Vga),
                         ("detect1_720p", engine1, hdDesk, Hd), ("detect10_720p", engine10, hdDesk, Hd), ("detect50_720p", engine50, hdDesk, Hd),
                     })
            {
                detectTimes[name] = [];
                for (var n = 0; n < detectFrames; n++)
                {
                    var (frame, _, _, _) = Shoot(desk, desk.Pages[0], intrinsics, random, 60);
                    engine.Reset();
                    var watch = Stopwatch.StartNew();
                    engine.Process(frame.Frame);
                    detectTimes[name].Add(watch.Elapsed.TotalMilliseconds);
                }
            }
        }

        var track4 = MeasureTracking(shown, shownTargets, Vga, quick ? 40 : 300);
        var track4Hd = MeasureTracking(shown, shownTargets, Hd, quick ? 30 : 200);
        var (lostFrames, refoundFrames) = MeasureLoseAndFind(shown[0], shownTargets[0], quick ? 4 : 20);
        var (jitter, jitterRaw, lag, lagRaw) = MeasureJitterAndLag(shown[1], shownTargets[1], quick ? 40 : 240);

        // false reports: frames showing only pages that were never registered
        var falseFrames = quick ? 200 : 10_000;
        var falseReports = 0;
        using (var strangerDesk = Desk(Vga, strangers, "stranger"))
        {
            engine50.Reset();
            for (var n = 0; n < falseFrames; n++)
            {
                var (frame, _, tilt, width) = Shoot(strangerDesk, strangerDesk.Pages[n % strangers.Length], Vga, random, 70);
                foreach (var report in engine50.Process(frame.Frame).Targets)
                {
                    falseReports++;
                    var area = Math.Abs(report.Corners.Select((c, i) => (c.X * report.Corners[(i + 1) % 4].Y) - (report.Corners[(i + 1) % 4].X * c.Y)).Sum() / 2);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"false report of {allTargets.First(t => t.RuntimeID == report.RuntimeId).Name} on stranger{n % strangers.Length} (tilt {tilt:F0}°, width {width * 100:F0} %): {area:F0} px² drawn"));
                }
            }
        }

        // the report
        Console.WriteLine();
        Console.WriteLine("tilt        frames  found   baseline   corner median/p95 px (ours | baseline)");
        foreach (var (low, high) in new[] { (0.0, 15.0), (15.0, 30.0), (30.0, 45.0), (45.0, 60.0), (60.0, 70.0) })
        {
            var bin = samples.Where(s => s.Tilt >= low && s.Tilt < high).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{low,2:F0}–{high,2:F0}°   {bin.Count,6}  {Recall(bin, false),5:F1} %  {Recall(bin, true),5:F1} %    {Median(bin, false),5:F2}/{P95(bin, false),5:F2} | {Median(bin, true),5:F2}/{P95(bin, true),5:F2}"));
        }

        var small = samples.Where(s => s.Width * Vga.Width <= 130).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pages 64–130 px wide: {small.Count} frames, found {Recall(small, false):F1} % (baseline {Recall(small, true):F1} %)"));
        foreach (var (name, times) in detectTimes)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-14} median {Percentile(times, 50),6:F2} ms  p95 {Percentile(times, 95),6:F2} ms"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"baseline detect50 median {Percentile(baselineTimes, 50):F2} ms  p95 {Percentile(baselineTimes, 95):F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"track 4 pages: 640×480 p95 {Percentile(track4, 95):F2} ms, 1280×720 p95 {Percentile(track4Hd, 95):F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lost after at most {lostFrames} frames, found again after at most {refoundFrames} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"static jitter {jitter:F3} px (unsmoothed {jitterRaw:F3} px); moving corner error {lag:F2} px (unsmoothed {lagRaw:F2} px)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"false reports: {falseReports} in {falseFrames} frames of unregistered pages; wrong pages reported in recall frames: {samples.Sum(s => s.Wrong)}"));
        Console.WriteLine("ran " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");

        var upTo45 = samples.Where(s => s.Tilt < 45).ToList();
        var at60 = samples.Where(s => s.Tilt >= 45 && s.Tilt < 60).ToList();
        var detect50 = Percentile(detectTimes["detect50"], 95);
        var baseline50 = Percentile(baselineTimes, 95);
        Console.WriteLine(Summary.Line(
            ("recall45", Recall(upTo45, false)),
            ("recall60", Recall(at60, false)),
            ("recall70", Recall([.. samples.Where(s => s.Tilt >= 60)], false)),
            ("recall_small", Recall(small, false)),
            ("detect1_p95_ms", Percentile(detectTimes["detect1"], 95)),
            ("detect10_p95_ms", Percentile(detectTimes["detect10"], 95)),
            ("detect50_p95_ms", detect50),
            ("detect50_720p_p95_ms", Percentile(detectTimes["detect50_720p"], 95)),
            ("track4_p95_ms", Percentile(track4, 95)),
            ("track4_720p_p95_ms", Percentile(track4Hd, 95)),
            ("corner_median_px", Median(samples, false)),
            ("corner_p95_px", P95(samples, false)),
            ("falsepos", falseReports),
            ("falsepos_frames", falseFrames),
            ("lost_frames", lostFrames),
            ("refound_frames", refoundFrames),
            ("jitter_px", jitter),
            ("add_ms", Percentile(addTimes, 50)),
            ("add_p95_ms", Percentile(addTimes, 95)),
            ("baseline_recall45", Recall(upTo45, true)),
            ("baseline_recall60", Recall(at60, true)),
            ("baseline_corner_median_px", Median(samples, true)),
            ("baseline_detect50_p95_ms", baseline50),
            ("vs_baseline", detect50 / baseline50),
            ("recall45_vs_baseline", Recall(upTo45, false) / Math.Max(1e-9, Recall(upTo45, true))),
            ("corner_vs_baseline", Median(samples, false) / Math.Max(1e-9, Median(samples, true)))));

        foreach (var picture in shown.Concat(distractors).Concat(strangers))
        {
            picture.Dispose();
        }

        return 0;
    }

    private static ImageTarget NewTarget(Mat picture, string name)
    {
        using var image = TargetImage.FromMat(picture);
        return ImageTarget.Create(new ImageTargetParameters(image, name, PageWidth, string.Empty, string.Empty))!;
    }

    private static TrackingEngine Engine(IEnumerable<ImageTarget> targets, TrackerSettings? settings = null)
    {
        var engine = new TrackingEngine(settings);
        foreach (var target in targets)
        {
            engine.Add(target);
        }

        return engine;
    }

    private static VirtualDesk Desk(CameraIntrinsics intrinsics, Mat[] pictures, string prefix)
    {
        // pages two metres apart, so each pose shows one of them
        var desk = new VirtualDesk(intrinsics, new CameraEffects(), 0);
        for (var i = 0; i < pictures.Length; i++)
        {
            desk.AddPage(prefix + i, pictures[i], new DeskPlacement(i * 2f, 0, PageWidth));
        }

        return desk;
    }

    /// <summary>A random view of one page: tilt up to the limit, any turn, 10–90 % of the frame wide, fully in view, with random blur, noise and light.</summary>
    private static (DeskFrame Frame, PageTruth Truth, double Tilt, double Width) Shoot(VirtualDesk desk, DeskPage page, CameraIntrinsics intrinsics, Random random, double maxTilt)
    {
        desk.Effects = new CameraEffects
        {
            BlurSigma = random.NextDouble() * 1.5,
            NoiseSigma = 1 + (random.NextDouble() * 5),
            Exposure = 0.6 + (random.NextDouble() * 0.8),
            Vignette = random.NextDouble() * 0.4,
            ExposureSwing = 0,
            Seed = random.Next(),
        };
        for (var attempt = 0; ; attempt++)
        {
            var tilt = random.NextDouble() * maxTilt;
            var width = 0.1 + (random.NextDouble() * 0.8);
            var pose = PoseFor(page, intrinsics, random, tilt, width, attempt);
            desk.PlaceCameraFacing(page, pose);
            var shot = desk.Render();
            var truth = shot.Truth(page.Name);
            if (truth.FullyInView || attempt > 40)
            {
                return (shot, truth, tilt, width);
            }
        }
    }

    private static Matrix4x4 PoseFor(DeskPage page, CameraIntrinsics intrinsics, Random random, double tilt, double width, int attempt)
    {
        var axis = random.NextDouble() * Math.PI * 2;
        var turn = Matrix4x4.CreateRotationZ((float)(random.NextDouble() * Math.PI * 2));
        var lean = Matrix4x4.CreateFromAxisAngle(new Vector3((float)Math.Cos(axis), (float)Math.Sin(axis), 0), (float)(tilt * Math.PI / 180));
        var distance = intrinsics.Fx * page.Placement.Width / (width * intrinsics.Width);

        // later attempts keep the page nearer the centre so that it fits
        var spread = Math.Max(0, 0.3 - (attempt * 0.03));
        var u = intrinsics.Width * (0.5 + ((random.NextDouble() - 0.5) * 2 * spread * (1 - width)));
        var v = intrinsics.Height * (0.5 + ((random.NextDouble() - 0.5) * 2 * spread * (1 - width)));
        var centre = intrinsics.Unproject(new Vector2((float)u, (float)v)) * (float)distance;
        return turn * lean * Matrix4x4.CreateTranslation(centre);
    }

    private static bool IsOtherShownPage(TargetObservation seen, DeskFrame frame, ImageTarget[] shownTargets)
    {
        // another page of the desk that happens to be in view is no false report
        var name = shownTargets.FirstOrDefault(t => t.RuntimeID == seen.RuntimeId)?.Name;
        return name is not null && frame.Pages.Any(p => p.Page.Name == name && p.Drawn);
    }

    private static double[]? Errors(IReadOnlyList<Vector2>? corners, IReadOnlyList<Vector2> truth)
    {
        if (corners is null)
        {
            return null;
        }

        var errors = corners.Zip(truth, (a, b) => (double)Vector2.Distance(a, b)).ToArray();
        return errors.Max() <= FoundWithin ? errors : null;
    }

    private static List<double> MeasureAdds(int count)
    {
        var times = new List<double>();
        using var engine = new TrackingEngine();
        for (var i = -1; i < count; i++)
        {
            using var picture = PagePainter.Paint(5000 + i, 1000, 750);
            var target = NewTarget(picture, "big" + i);
            var watch = Stopwatch.StartNew();
            engine.Add(target);
            if (i >= 0)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        return times;
    }

    /// <summary>Time of following four held pages per frame while the camera drifts.</summary>
    private static List<double> MeasureTracking(Mat[] pictures, ImageTarget[] targets, CameraIntrinsics intrinsics, int frames)
    {
        using var desk = new VirtualDesk(intrinsics, new CameraEffects(), 0);
        var ids = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            desk.AddPage("held" + i, pictures[i], new DeskPlacement(((i % 2) - 0.5f) * 0.24f, ((i / 2) - 0.5f) * 0.24f, PageWidth));
            ids.Add(targets[i].RuntimeID);
        }

        using var engine = Engine(targets.Take(4));
        desk.SetOrbit(Vector3.Zero, 0, 75, 0.75f);
        for (var i = 0; i < 10 && engine.Process(desk.Render().Frame).Targets.Count < 4; i++)
        {
        }

        var times = new List<double>();
        var missed = 0;
        for (var n = 0; n < frames; n++)
        {
            desk.OrbitBy(new Vector2(1.5f, MathF.Sin(n / 10f)));
            var frame = desk.Render().Frame;
            var watch = Stopwatch.StartNew();
            var held = engine.TrackHeld(frame).Targets.Count;
            times.Add(watch.Elapsed.TotalMilliseconds);
            missed += 4 - held;
        }

        if (missed > 0)
        {
            Console.WriteLine("tracking " + intrinsics.Width + "×" + intrinsics.Height + ": " + missed + " page-frames not held");
        }

        return times;
    }

    /// <summary>The most frames it took to report a page lost once it left the view, and found once it came back.</summary>
    private static (int Lost, int Found) MeasureLoseAndFind(Mat picture, ImageTarget target, int trials)
    {
        using var desk = new VirtualDesk(Vga, new CameraEffects(), 0);
        desk.AddPage("page", picture, new DeskPlacement(0, 0, PageWidth));
        using var engine = Engine([target]);
        var worstLost = 0;
        var worstFound = 0;
        for (var trial = 0; trial < trials; trial++)
        {
            desk.SetOrbit(Vector3.Zero, trial * 30, 60 + (trial % 3 * 10), 0.5f);
            var found = FramesUntil(() => engine.Process(desk.Render().Frame).Find(target.RuntimeID) is not null);
            worstFound = Math.Max(worstFound, found);
            desk.SetOrbit(new Vector3(0.8f, 0, 0), trial * 30, 70, 0.5f);
            worstLost = Math.Max(worstLost, FramesUntil(() => engine.Process(desk.Render().Frame).Find(target.RuntimeID) is null));
        }

        return (worstLost, worstFound);
    }

    private static int FramesUntil(Func<bool> condition)
    {
        for (var n = 1; n <= 30; n++)
        {
            if (condition())
            {
                return n;
            }
        }

        return 31;
    }

    /// <summary>Corner jitter of a still page, and the corner error of a page moving steadily, with and without smoothing.</summary>
    private static (double Jitter, double JitterRaw, double Lag, double LagRaw) MeasureJitterAndLag(Mat picture, ImageTarget target, int frames)
    {
        double Jitter(TrackerSettings settings)
        {
            using var desk = new VirtualDesk(Vga, new CameraEffects { ExposureSwing = 0 }, 0);
            desk.AddPage("page", picture, new DeskPlacement(0, 0, PageWidth));
            desk.SetOrbit(Vector3.Zero, 20, 60, 0.45f);
            using var engine = Engine([target], settings);
            var corners = new List<Vector2[]>();
            for (var n = 0; n < frames; n++)
            {
                if (engine.Process(desk.Render().Frame).Find(target.RuntimeID) is { } seen && n >= 10)
                {
                    corners.Add([.. seen.Corners]);
                }
            }

            // root mean square distance of each corner from its own mean
            return Math.Sqrt(Enumerable.Range(0, 4).Average(c =>
            {
                var mean = corners.Aggregate(Vector2.Zero, (sum, v) => sum + v[c]) / corners.Count;
                return corners.Average(v => (double)Vector2.DistanceSquared(v[c], mean));
            }));
        }

        double Lag(TrackerSettings settings)
        {
            using var desk = new VirtualDesk(Vga, new CameraEffects(), 0);
            desk.AddPage("page", picture, new DeskPlacement(0, 0, PageWidth));
            desk.SetOrbit(Vector3.Zero, 0, 60, 0.5f);
            using var engine = Engine([target], settings);
            var errors = new List<double>();
            for (var n = 0; n < frames; n++)
            {
                desk.OrbitBy(new Vector2(1.2f, 0));
                var shot = desk.Render();
                if (engine.Process(shot.Frame).Find(target.RuntimeID) is { } seen && n >= 10)
                {
                    errors.Add(seen.Corners.Zip(shot.Truth("page").Corners, (a, b) => (double)Vector2.Distance(a, b)).Average());
                }
            }

            return errors.Count > 0 ? errors.Average() : double.NaN;
        }

        var smooth = new TrackerSettings();
        var raw = new TrackerSettings { Smoothing = false };
        return (Jitter(smooth), Jitter(raw), Lag(smooth), Lag(raw));
    }

    private static double Recall(IReadOnlyCollection<Sample> samples, bool baseline) =>
        samples.Count == 0 ? double.NaN : 100.0 * samples.Count(s => (baseline ? s.Baseline : s.Ours) is not null) / samples.Count;

    private static double Median(IEnumerable<Sample> samples, bool baseline) => Percentile(CornerErrors(samples, baseline), 50);

    private static double P95(IEnumerable<Sample> samples, bool baseline) => Percentile(CornerErrors(samples, baseline), 95);

    private static List<double> CornerErrors(IEnumerable<Sample> samples, bool baseline) =>
        [.. samples.SelectMany(s => (baseline ? s.Baseline : s.Ours) ?? [])];

    private static double Percentile(IReadOnlyCollection<double> values, double percent)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static string Ms(double value) => value.ToString("F2", CultureInfo.InvariantCulture);

    private sealed record Sample(double Tilt, double Width, double[]? Ours, double[]? Baseline, double Time, int Wrong);
}
