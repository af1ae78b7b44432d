using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Bench;

/// <summary>
/// The image tracker on virtual-desk frames whose truth is known. The plain set (one clean page on a plain
/// desk, beside a textbook single-pass OpenCV matcher) keeps old figures comparable; the cluttered sets show
/// printed pages among photographs, text cards, other pages and books on several desk tops through a
/// webcam's JPEG: recall by tilt, small pages, text pages, pans with motion blur, corner error and bias,
/// false reports on unregistered pages; then detection time with 50 and 500 targets (with 500: recall on the
/// frames timed, and the first search after adding a page), tracking four pages,
/// adding a target, losing and finding again, jitter and lag; every page a search accepts under a lamp's spot,
/// glare, a hand, motion blur or defocus, shown again on the next frame; camera paths of a reader's hand; pages over desk tops of fine repeated patterns. <c>--only</c> takes these parts: add, plain, clutter
/// (with the 500-target detection), small, text, repeat, warped, pattern, pans, paths, track, lose, jitter, falsepos, detect; the figures of the
/// others stay empty. The process is set up as the viewer sets up its own, so the times are those a reader's
/// tracker takes.
/// </summary>
public static class TrackingBenchmark
{
    /// <summary>
    /// Goes both into the registered targets and into the desk placements, so a page is drawn at
    /// the size the tracker believes it has. Change the two together.
    /// </summary>
    private const float PageWidth = 0.2f;
    private const double Fov = 45;
    /// <summary>
    /// Largest distance in pixels that the worst corner may lie from the truth for a page to count
    /// as found; exactly 10 still counts.
    /// </summary>
    private const double FoundWithin = 10;
    /// <summary>
    /// Desks and pose arithmetic share this one camera, so a pixel position worked out here lands
    /// at the same pixel in the rendered frame.
    /// </summary>
    private static readonly CameraIntrinsics Vga = CameraIntrinsics.FromFieldOfView(640, 480, Fov);

    public static int Run(BenchOptions options) => AsTheViewerRuns.Run(() => Measure(options));

    private static int Measure(BenchOptions options)
    {
        var quick = options.Quick;
        int Frames(string part, int quickCount, int fullCount) => !options.Runs(part) ? 0 : quick ? quickCount : fullCount;
        var clock = Stopwatch.StartNew();
        // each part draws from its own sequence, so that a part run alone sees the frames it sees in a whole run
        var seeds = new[] { "plain", "clutter", "small", "text", "pans", "falsepos", "detect", "repeat", "pattern", "paths", "warped" }.Select((part, i) => (part, new Random(2026 + i))).ToDictionary(StringComparer.Ordinal);
        Random Draws(string part) => seeds[part];

        // twelve illustrated pages of varied size and shape and six text pages shown; the rest of fifty registered
        // pages never shown; ten unregistered pages; 450 more registered for a book of hundreds of pages
        var shown = Enumerable.Range(0, 12).Select(i => PagePainter.Paint(100 + i, 400 + (i % 4 * 200), i % 3 == 0 ? 400 + (i % 4 * 200) : i % 3 == 1 ? 300 + (i % 4 * 150) : 540 + (i % 4 * 260))).ToArray();
        var texts = Enumerable.Range(0, 6).Select(i => ClutterPainter.TextCard(700 + i, 600 + (i % 3 * 150), 800 + (i % 2 * 150))).ToArray();
        var distractors = Enumerable.Range(0, 32).Select(i => PagePainter.Paint(300 + i, 500, 380)).ToArray();
        var strangers = Enumerable.Range(0, 10).Select(i => i % 3 == 2 ? ClutterPainter.TextCard(950 + i, 600, 800) : PagePainter.Paint(900 + i, 480 + (i % 3 * 120), 360 + (i % 2 * 200))).ToArray();
        var shownTargets = shown.Select((p, i) => NewTarget(p, "page" + i)).ToArray();
        var textTargets = texts.Select((p, i) => NewTarget(p, "text" + i)).ToArray();
        var allTargets = shownTargets.Concat(textTargets).Concat(distractors.Select((p, i) => NewTarget(p, "other" + i))).ToArray();

        var addTimes = MeasureAdds(Frames("add", 6, 20));
        Console.WriteLine("add a 1000 px target: median " + Ms(Percentile(addTimes, 50)) + " ms, p95 " + Ms(Percentile(addTimes, 95)) + " ms");

        using var engine1 = Engine(allTargets.Take(1));
        using var engine10 = Engine(allTargets.Take(10));
        using var engine50 = Engine(allTargets);
        using var engine500 = Engine(allTargets);
        if (options.Runs("clutter"))
        {
            Parallel.ForEach(ManyTargets(450), target => engine500.Add(target));
        }

        Console.WriteLine("50 and 500 targets registered after " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");

        using var plain = new PlainMatcher();
        for (var i = 0; i < shown.Length; i++)
        {
            plain.Add(allTargets[i].Name, shown[i]);
        }

        for (var i = 0; i < distractors.Length; i++)
        {
            plain.Add("other" + i, distractors[i]);
        }

        // the plain set, as before: one clean page on a plain desk, 640×480, a fresh search on every frame
        using var vgaDesk = Desk(Vga, shown, "page");
        var plainSamples = new List<Sample>();
        var baselineTimes = new List<double>();
        for (var n = 0; n < Frames("plain", 24, 600); n++)
        {
            var index = n % shown.Length;
            var (frame, truth, tilt, width) = Shoot(vgaDesk, vgaDesk.Pages[index], Vga, Draws("plain"), 70, 0.1, 0.9, Plain(Draws("plain")));
            var (sample, _) = Recognise(engine50, frame, truth, shownTargets[index], shownTargets, tilt, width);
            var watch = Stopwatch.StartNew();
            var baseline = plain.Find(frame.Frame);
            baselineTimes.Add(watch.Elapsed.TotalMilliseconds);
            plainSamples.Add(sample with { Baseline = Errors(baseline.GetValueOrDefault("page" + index), truth.Corners) });
        }

        // the cluttered sets: printed pages among other things on several desk tops, a webcam's JPEG
        // a desk of its own for each part, as a desk's frame count seeds its noise and its desk top stays as a part left it
        ClutteredDesk PageDesk() => new(Vga, shown, "page", PageWidth, 41);
        using var clutter = PageDesk();
        using var textClutter = new ClutteredDesk(Vga, texts, "text", PageWidth, 43);
        var samples = new List<Sample>();
        var detect500 = new List<Sample>();
        DeskFrame? lastClutter = null;

        // random views of the set's pages in turn, the desk top changed at each round when asked
        IEnumerable<(DeskFrame Frame, PageTruth Truth, double Tilt, double Width, int Index)> Views(string part, int frames, ClutteredDesk desk, string prefix, int pages, bool newSurfaces, double maxTilt, double narrowest, double widest)
        {
            for (var n = 0; n < frames; n++)
            {
                var index = n % pages;
                if (newSurfaces && index == 0)
                {
                    desk.NextSurface();
                }

                var (frame, truth, tilt, width) = Shoot(desk.Desk, desk.Desk.Pages.First(p => p.Name == prefix + index), Vga, Draws(part), maxTilt, narrowest, widest, Webcam(Draws(part)));
                yield return (frame, truth, tilt, width, index);
            }
        }

        foreach (var (frame, truth, tilt, width, index) in Views("clutter", Frames("clutter", 80, 1500), clutter, "page", shown.Length, true, 70, 0.1, 0.9))
        {
            samples.Add(WithBaseline(Recognise(engine50, frame, truth, shownTargets[index], shownTargets, tilt, width).Sample, plain, frame, truth, "page" + index));
            if (samples.Count <= (quick ? 5 : 200))
            {
                detect500.Add(Recognise(engine500, frame, truth, shownTargets[index], shownTargets, tilt, width).Sample);
            }

            lastClutter = frame;
        }

        // a page added to a book of hundreds: the first search after it pays for taking its points in
        var grownTimes = new List<double>();
        if (lastClutter is not null)
        {
            foreach (var target in ManyTargets(quick ? 3 : 10, 30_000))
            {
                engine500.Add(target);
                engine500.Reset();
                var watch = Stopwatch.StartNew();
                engine500.Process(lastClutter.Frame);
                grownTimes.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        var small = new List<Sample>();
        using var smallDesk = PageDesk();
        smallDesk.UseSurface(4);
        foreach (var (frame, truth, tilt, width, index) in Views("small", Frames("small", 24, 500), smallDesk, "page", shown.Length, false, 45, 0.1, 0.3))
        {
            small.Add(Recognise(engine50, frame, truth, shownTargets[index], shownTargets, tilt, width).Sample);
        }

        var text = new List<Sample>();
        foreach (var (frame, truth, tilt, width, index) in Views("text", Frames("text", 24, 500), textClutter, "text", texts.Length, true, 45, 0.25, 0.9))
        {
            text.Add(Recognise(engine50, frame, truth, textTargets[index], shownTargets, tilt, width).Sample);
        }

        var patternWrong = 0;
        var patternViews = new List<(string Pattern, double Tilt, bool OverWood, bool OverPattern)>();
        if (options.Runs("pattern"))
        {
            using var patternRow = new PatternRow(Vga, shown, PageWidth);
            patternViews = patternRow.Measure(quick ? 8 : 300, Draws("pattern"), 70, (frame, truth, index) =>
            {
                var sample = Recognise(engine50, frame, truth, shownTargets[index], shownTargets, 0, 0).Sample;
                patternWrong += sample.Wrong;
                return sample.Ours is not null;
            });
        }

        using var repeatDesk = PageDesk();
        var repeats = MeasureRepeats(engine50, repeatDesk, shownTargets, Draws("repeat"), Frames("repeat", 8, 150));
        var warped = MeasureWarped(engine50, shown, shownTargets, Draws("warped"), Frames("warped", 8, 150));

        Console.WriteLine("recall frames done after " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
        using var panDesk = PageDesk();
        var pans = MeasurePans(panDesk, shownTargets, Draws("pans"), Frames("pans", 2, 45));
        using var pathDesk = PageDesk();
        var paths = MeasurePaths(pathDesk, shownTargets, Draws("paths"), Frames("paths", 2, 24));
        var track4 = MeasureTracking(shown, shownTargets, Vga, Frames("track", 30, 300));
        var (lostFrames, refoundFrames) = MeasureLoseAndFind(shown[0], shownTargets[0], Frames("lose", 4, 20));
        var (jitter, jitterRaw, lag, lagRaw) = options.Runs("jitter") ? MeasureJitterAndLag(shown[1], shownTargets[1], quick ? 25 : 240) : (double.NaN, double.NaN, double.NaN, double.NaN);

        // false reports: frames showing only pages that were never registered, among the same clutter
        var falseFrames = Frames("falsepos", 60, 10_000);
        var falseReports = 0;
        using (var strangerDesk = new ClutteredDesk(Vga, strangers, "stranger", PageWidth, 47))
        {
            engine50.Reset();
            for (var n = 0; n < falseFrames; n++)
            {
                if (n % 100 == 0)
                {
                    strangerDesk.NextSurface();
                }

                var page = strangerDesk.Desk.Pages.First(p => p.Name == "stranger" + (n % strangers.Length));
                var (frame, _, tilt, width) = Shoot(strangerDesk.Desk, page, Vga, Draws("falsepos"), 70, 0.1, 0.9, Webcam(Draws("falsepos")));
                foreach (var report in engine50.Process(frame.Frame).Targets)
                {
                    falseReports++;
                    var area = Math.Abs(report.Corners.Select((c, i) => (c.X * report.Corners[(i + 1) % 4].Y) - (report.Corners[(i + 1) % 4].X * c.Y)).Sum() / 2);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"false report of {allTargets.First(t => t.RuntimeID == report.RuntimeId).Name} on stranger{n % strangers.Length} (tilt {tilt:F0}°, width {width * 100:F0} %): {area:F0} px² drawn"));
                }
            }
        }

        using var detectDesk = PageDesk();
        detectDesk.UseSurface(4);

        // the report
        Console.WriteLine();
        foreach (var (name, set) in new[] { ("plain", plainSamples), ("cluttered", samples) })
        {
            Console.WriteLine(name + " set: tilt   frames  found   baseline   corner median/p95 px (ours | baseline)");
            foreach (var (low, high) in new[] { (0.0, 15.0), (15.0, 30.0), (30.0, 45.0), (45.0, 60.0), (60.0, 70.0) })
            {
                var bin = set.Where(s => s.Tilt >= low && s.Tilt < high).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {low,2:F0}–{high,2:F0}°   {bin.Count,6}  {Recall(bin, false),5:F1} %  {Recall(bin, true),5:F1} %    {Median(bin, false),5:F2}/{P95(bin, false),5:F2} | {Median(bin, true),5:F2}/{P95(bin, true),5:F2}"));
            }
        }

        var bias = Bias(samples);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cluttered pages 10–30 % of the frame wide (tilt 0–45°): {small.Count} frames, found {Recall(small, false):F1} %"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cluttered text pages (tilt 0–45°, 25–90 % wide): {text.Count} frames, found {Recall(text, false):F1} %"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pans of 16–40 px a frame with motion blur: held in {pans.Held:F1} % of {pans.InView} frames with the page in view; {pans.Dropped} of {pans.Runs} runs dropped the page at least once; {pans.Stale} reports nearer the page's place in the frame before than in their own"));
        foreach (var (condition, row) in repeats)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cluttered pages under {condition,-7} (tilt 0–45°): {row.Frames} frames, found {row.Recall:F1} %; the same frame again: {row.RepeatDrop:F1} % of {row.Accepted} dropped, {row.RepeatWrong} reported off their place"));
        }

        Console.WriteLine(PatternRow.Describe(patternViews));
        Console.WriteLine("the same conditions on pages warped onto desk pictures (tilt 0–45°): " + string.Join(", ", warped.Select(w => string.Create(CultureInfo.InvariantCulture, $"{w.Key} {w.Value:F1} %"))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"camera paths (arrive, swipe off and back, leave for the bare desk and return, shake): {paths.Runs} runs, {paths.Frames} frames; fully in view again {paths.Returns} times, reported on its place within p95 {paths.RefindP95:F0} ms; {paths.Flickers} flickers ({paths.FlickerPerMinute:F2} a minute); {paths.Wrong} wrong and {paths.Stale} stale reports"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"corner bias on the cluttered set: ({bias.X:F3}, {bias.Y:F3}) px"));
        foreach (var (name, times) in new[] { ("detect50", samples.Select(s => s.Time).ToList()), ("detect500", detect500.Select(s => s.Time).ToList()), ("grown500", grownTimes) })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-14} median {Percentile(times, 50),6:F2} ms  p95 {Percentile(times, 95),6:F2} ms"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"detect50 processor time (every thread) median {Percentile([.. samples.Select(s => s.Cpu)], 50):F2} ms  p95 {Percentile([.. samples.Select(s => s.Cpu)], 95):F2} ms; the plain matcher on the same frames: wall median {Percentile([.. samples.Select(s => s.BaselineTime)], 50):F2} ms, processor median {Percentile([.. samples.Select(s => s.BaselineCpu)], 50):F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the first {detect500.Count} cluttered frames: found {Recall(detect500, false):F1} % with 500 targets ({detect500.Sum(s => s.Wrong)} wrong pages), {Recall([.. samples.Take(detect500.Count)], false):F1} % with 50"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"baseline detect50 (plain set) median {Percentile(baselineTimes, 50):F2} ms  p95 {Percentile(baselineTimes, 95):F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"track 4 pages: 640×480 p95 {Percentile(track4, 95):F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lost after at most {lostFrames} frames, found again after at most {refoundFrames} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"static jitter {jitter:F3} px (unsmoothed {jitterRaw:F3} px); moving corner error {lag:F2} px (unsmoothed {lagRaw:F2} px)"));
        var wrong = samples.Concat(small).Concat(text).Concat(plainSamples).Sum(s => s.Wrong);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"false reports: {falseReports} in {falseFrames} frames of unregistered pages; wrong pages reported in recall frames: {wrong}"));
        Console.WriteLine("ran " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");

        var detect50 = Percentile([.. samples.Select(s => s.Time)], 95);
        Console.WriteLine(Summary.Line(
            ("recall45", Recall([.. samples.Where(s => s.Tilt < 45)], false)),
            ("recall60", Recall([.. samples.Where(s => s.Tilt >= 45 && s.Tilt < 60)], false)),
            ("recall70", Recall([.. samples.Where(s => s.Tilt >= 60)], false)),
            ("recall_small", Recall(small, false)),
            ("recall_text", Recall(text, false)),
            ("recall_plain45", Recall([.. plainSamples.Where(s => s.Tilt < 45)], false)),
            ("recall_plain60", Recall([.. plainSamples.Where(s => s.Tilt >= 45 && s.Tilt < 60)], false)),
            ("recall_plain70", Recall([.. plainSamples.Where(s => s.Tilt >= 60)], false)),
            ("pan_hold", pans.Held),
            ("stale", pans.Stale + paths.Stale + samples.Concat(small).Concat(text).Sum(s => s.Stale)),
            ("corner_median_px", Median(samples, false)),
            ("corner_p95_px", P95(samples, false)),
            ("corner_bias_px", bias.Length()),
            ("falsepos", falseReports),
            ("falsepos_frames", falseFrames),
            ("wrong_page", wrong + patternWrong + paths.Wrong + repeats.Values.Sum(r => r.Wrong)),
            ("refind_ms", paths.RefindP95),
            ("flicker", paths.FlickerPerMinute),
            ("repeat_drop", RepeatDrop(repeats.Values)),
            ("repeat_drop_clean", repeats.GetValueOrDefault("clean")?.RepeatDrop ?? double.NaN),
            ("repeat_drop_light", repeats.GetValueOrDefault("light")?.RepeatDrop ?? double.NaN),
            ("repeat_drop_glare", repeats.GetValueOrDefault("glare")?.RepeatDrop ?? double.NaN),
            ("repeat_drop_hand", repeats.GetValueOrDefault("hand")?.RepeatDrop ?? double.NaN),
            ("repeat_wrong", repeats.Values.Sum(r => r.RepeatWrong)),
            ("recall_clean", repeats.GetValueOrDefault("clean")?.Recall ?? double.NaN),
            ("recall_light", repeats.GetValueOrDefault("light")?.Recall ?? double.NaN),
            ("recall_glare", repeats.GetValueOrDefault("glare")?.Recall ?? double.NaN),
            ("recall_hand", repeats.GetValueOrDefault("hand")?.Recall ?? double.NaN),
            ("recall_pattern", PatternRow.Recall(patternViews, 0, 45).Pattern),
            ("recall_pattern60", PatternRow.Recall(patternViews, 45, 60).Pattern),
            ("recall_pattern70", PatternRow.Recall(patternViews, 60, 70).Pattern),
            ("recall_pattern_wood", PatternRow.Recall(patternViews, 0, 45).Wood),
            ("recall_pattern_wood60", PatternRow.Recall(patternViews, 45, 60).Wood),
            ("recall_pattern_wood70", PatternRow.Recall(patternViews, 60, 70).Wood),
            ("recall_smear", repeats.GetValueOrDefault("smear")?.Recall ?? double.NaN),
            ("recall_blur", repeats.GetValueOrDefault("blur")?.Recall ?? double.NaN),
            ("recall_defocus", repeats.GetValueOrDefault("defocus")?.Recall ?? double.NaN),
            ("repeat_drop_blur", repeats.GetValueOrDefault("blur")?.RepeatDrop ?? double.NaN),
            ("warped_clean", warped["clean"]),
            ("warped_light", warped["light"]),
            ("warped_glare", warped["glare"]),
            ("warped_hand", warped["hand"]),
            ("warped_smear", warped["smear"]),
            ("warped_blur", warped["blur"]),
            ("warped_defocus", warped["defocus"]),
            ("detect1_p95_ms", Percentile(DetectTimes(engine1, detectDesk, Draws("detect"), Frames("detect", 5, 100)), 95)),
            ("detect10_p95_ms", Percentile(DetectTimes(engine10, detectDesk, Draws("detect"), Frames("detect", 5, 100)), 95)),
            ("detect50_p95_ms", detect50),
            ("detect50_median_ms", Percentile([.. samples.Select(s => s.Time)], 50)),
            ("detect50_cpu_ms", Percentile([.. samples.Select(s => s.Cpu)], 50)),
            ("detect500_cpu_ms", Percentile([.. detect500.Select(s => s.Cpu)], 50)),
            ("detect500_p95_ms", Percentile([.. detect500.Select(s => s.Time)], 95)),
            ("recall500", Recall(detect500, false)),
            ("grown500_p95_ms", Percentile(grownTimes, 95)),
            ("track4_p95_ms", Percentile(track4, 95)),
            ("lost_frames", lostFrames),
            ("refound_frames", refoundFrames),
            ("jitter_px", jitter),
            ("add_ms", Percentile(addTimes, 50)),
            ("add_p95_ms", Percentile(addTimes, 95)),
            ("baseline_recall_plain45", Recall([.. plainSamples.Where(s => s.Tilt < 45)], true)),
            ("baseline_detect50_p95_ms", Percentile(baselineTimes, 95)),
            ("baseline_clutter_detect50_median_ms", Percentile([.. samples.Select(s => s.BaselineTime)], 50)),
            ("baseline_clutter_detect50_cpu_ms", Percentile([.. samples.Select(s => s.BaselineCpu)], 50)),
            ("baseline_recall45", Recall([.. samples.Where(s => s.Tilt < 45)], true))));

        foreach (var picture in shown.Concat(texts).Concat(distractors).Concat(strangers))
        {
            picture.Dispose();
        }

        return 0;
    }

    /// <summary>A fresh search of one frame: whether the page was found where it lies, with its corner errors, the time, and other registered pages reported.</summary>
    private static (Sample Sample, TrackingResult Result) Recognise(TrackingEngine engine, DeskFrame frame, PageTruth truth, ImageTarget target, ImageTarget[] shownTargets, double tilt, double width)
    {
        engine.Reset();
        var cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
        var watch = Stopwatch.StartNew();
        var result = engine.Process(frame.Frame);
        var time = watch.Elapsed.TotalMilliseconds;
        cpu = (Environment.CpuUsage.TotalTime.TotalSeconds - cpu) * 1000;
        var seen = result.Find(target.RuntimeID);
        var wrong = result.Targets.Count(t => t.RuntimeId != target.RuntimeID && !IsOtherShownPage(t, frame, shownTargets));
        var errors = Errors(seen?.Corners, truth.Corners);
        var signed = errors is null ? null : seen!.Corners.Zip(truth.Corners, (a, b) => a - b).ToArray();
        return (new Sample(tilt, width, errors, null, time, wrong, seen is not null && errors is null ? 1 : 0, signed) { Cpu = cpu }, result);
    }

    /// <summary>The sample with the plain matcher's answer on the same frame: where it put the page, its wall and processor time.</summary>
    private static Sample WithBaseline(Sample sample, PlainMatcher plain, DeskFrame frame, PageTruth truth, string name)
    {
        var cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
        var watch = Stopwatch.StartNew();
        var found = plain.Find(frame.Frame);
        var time = watch.Elapsed.TotalMilliseconds;
        cpu = (Environment.CpuUsage.TotalTime.TotalSeconds - cpu) * 1000;
        return sample with { Baseline = Errors(found.GetValueOrDefault(name), truth.Corners), BaselineTime = time, BaselineCpu = cpu };
    }

    private static List<double> DetectTimes(TrackingEngine engine, ClutteredDesk clutter, Random random, int frames)
    {
        var times = new List<double>();
        for (var n = 0; n < frames; n++)
        {
            // Shows only page0, the one page that the one-target engine knows. Whether it is found
            // is not checked, so the times cover hits and misses alike.
            var (frame, _, _, _) = Shoot(clutter.Desk, clutter.Desk.Pages.First(p => p.Name == "page0"), Vga, random, 60, 0.1, 0.9, Webcam(random));
            engine.Reset();
            var watch = Stopwatch.StartNew();
            engine.Process(frame.Frame);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        return times;
    }

    /// <summary>
    /// A page found and then panned across: the camera slides sideways so the page moves 16–40 pixels a frame
    /// with the matching smear, out towards the frame's edge and back. Every frame goes through the whole
    /// tracker (search and follow), as in the viewer.
    /// </summary>
    private static (double Held, int InView, int Dropped, int Runs, int Stale) MeasurePans(ClutteredDesk clutter, ImageTarget[] targets, Random random, int runs)
    {
        // One engine holding just the shown pages serves all runs, and is reset between them but
        // not within them.
        using var engine = Engine(targets);
        int inView = 0, held = 0, dropped = 0, stale = 0;
        for (var run = 0; run < runs; run++)
        {
            var index = run % targets.Length;
            var page = clutter.Desk.Pages.First(p => p.Name == "page" + index);
            // each run its own desk top, whatever the recall sets left under the pages
            clutter.UseSurface(run);
            var speed = 16 + (random.NextDouble() * 24);
            var direction = random.NextDouble() * Math.PI * 2;
            var tilt = random.NextDouble() * 40;
            var width = 0.3 + (random.NextDouble() * 0.25);
            // A page facing the camera covers Fx × page width ÷ distance pixels; solved here for
            // the distance at which that is the wanted share of the frame. A width of 0.5 asks for
            // 320 of the 640 pixels.
            var distance = Vga.Fx * page.Placement.Width / (width * Vga.Width);
            var axis = random.NextDouble() * Math.PI * 2;
            // The left factor applies first: the page is turned in its own plane and then leant
            // about an axis lying in that plane, so the turn does not alter the tilt.
            var rotation = Matrix4x4.CreateRotationZ((float)(random.NextDouble() * Math.PI * 2)) * Matrix4x4.CreateFromAxisAngle(new Vector3((float)Math.Cos(axis), (float)Math.Sin(axis), 0), (float)(tilt * Math.PI / 180));
            // The movement in pixels a frame, 16 to 40 long, in any direction of the image.
            var step = new Vector2((float)(Math.Cos(direction) * speed), (float)(Math.Sin(direction) * speed));
            engine.Reset();
            var found = false;
            var lostOnce = false;
            IReadOnlyList<Vector2>? before = null;
            // With a step of 20 px the offset is 0 up to frame 10, 580 px at frame 39, 600 px at
            // frame 40 and back to 20 px at frame 69. Even the slowest pan goes 30 × 16 = 480 px
            // out, further than the 400 px from the middle of a 640×480 frame to its corner, so
            // the page leaves the view and has to be found again.
            for (var n = 0; n < 70; n++)
            {
                // ten still frames to find it, then thirty frames out and thirty back
                var offset = n < 10 ? Vector2.Zero : n < 40 ? step * (n - 10) : step * (70 - n);
                var moving = n < 10 ? Vector2.Zero : n < 40 ? step : -step;
                // The effects are drawn anew for each frame, and the smear is half the frame's
                // movement, pointing the way the page moves.
                clutter.Desk.Effects = Webcam(random) with { MotionBlur = moving * 0.5f };
                // The offset is added in pixels and then turned into a place at the run's
                // distance, so the page's centre moves by the wanted number of pixels whatever the
                // distance.
                var centre = Vga.Unproject(new Vector2((float)Vga.Cx, (float)Vga.Cy) + offset) * (float)distance;
                clutter.Desk.PlaceCameraFacing(page, rotation * Matrix4x4.CreateTranslation(centre));
                var shot = clutter.Desk.Render();
                var truth = shot.Truth(page.Name);
                var seen = engine.Process(shot.Frame).Find(targets[index].RuntimeID);
                var right = seen is not null && Errors(seen.Corners, truth.Corners) is not null;

                // stale: off the page's place and nearer where it was a frame before
                if (seen is not null && !right && before is not null && Distance(seen.Corners, before) < Distance(seen.Corners, truth.Corners))
                {
                    stale++;
                }

                // Set before the filter below can skip the rest, so it is the truth of the frame
                // directly before.
                before = truth.Corners;

                found |= right;
                // Holding is judged only from the first correct report of the run on, and only
                // while the whole page is in view; neither the first search nor the stretch
                // outside the frame counts as a loss.
                if (!found || !truth.FullyInView)
                {
                    continue;
                }

                inView++;
                held += right ? 1 : 0;
                lostOnce |= !right;
            }

            // A run adds at most one here, however often the page was dropped and found again
            // within it.
            dropped += lostOnce ? 1 : 0;
        }

        // NaN rather than 0 when no frame qualified, so that a skipped part does not read as a
        // tracker that held nothing.
        return (inView == 0 ? double.NaN : 100.0 * held / inView, inView, dropped, runs, stale);
    }

    /// <summary>
    /// A reader's camera paths over the cluttered desk, 30 frames a second, every frame through the whole tracker:
    /// the page arrives from off the picture, rests, is swiped off and back, the camera leaves for the bare desk
    /// for a second and returns, then shakes in the hand. Each move smears the frame by half its step. How long
    /// after a page is fully in view again it is reported on its place, how often it is found, lost and found
    /// again within half a second while fully in view, and reports of pages not there or off their place.
    /// </summary>
    private static PathRow MeasurePaths(ClutteredDesk clutter, ImageTarget[] targets, Random random, int runs)
    {
        const double frameTime = 1000 / 30.0;
        const int flickerFrames = 15;
        using var engine = Engine(targets);
        var refind = new List<double>();
        int flickers = 0, wrong = 0, stale = 0, frames = 0;
        for (var run = 0; run < runs; run++)
        {
            var index = run % targets.Length;
            var page = clutter.Desk.Pages.First(p => p.Name == "page" + index);
            clutter.UseSurface(run);
            var tilt = random.NextDouble() * 40;
            var width = 0.3 + (random.NextDouble() * 0.25);
            var distance = Vga.Fx * page.Placement.Width / (width * Vga.Width);
            var axis = random.NextDouble() * Math.PI * 2;
            var rotation = Matrix4x4.CreateRotationZ((float)(random.NextDouble() * Math.PI * 2)) * Matrix4x4.CreateFromAxisAngle(new Vector3((float)Math.Cos(axis), (float)Math.Sin(axis), 0), (float)(tilt * Math.PI / 180));
            var path = CameraPath(random);
            engine.Reset();
            var shown = new List<(bool InView, bool Right)>();
            IReadOnlyList<Vector2>? before = null;
            for (var n = 0; n < path.Length; n++)
            {
                var (offset, moving) = path[n];
                clutter.Desk.Effects = Webcam(random) with { MotionBlur = moving * 0.5f };
                var centre = Vga.Unproject(new Vector2((float)Vga.Cx, (float)Vga.Cy) + offset) * (float)distance;
                clutter.Desk.PlaceCameraFacing(page, rotation * Matrix4x4.CreateTranslation(centre));
                var shot = clutter.Desk.Render();
                var truth = shot.Truth(page.Name);
                var result = engine.Process(shot.Frame);
                var seen = result.Find(targets[index].RuntimeID);
                var right = seen is not null && truth.Drawn && Errors(seen.Corners, truth.Corners) is not null;
                if (seen is not null && !right && before is not null && Distance(seen.Corners, before) < Distance(seen.Corners, truth.Corners))
                {
                    stale++;
                }

                // a page reported while not in the picture at all, or another page not in it
                wrong += result.Targets.Count(t => t.RuntimeId != targets[index].RuntimeID && !IsOtherShownPage(t, shot, targets));
                wrong += seen is not null && !truth.Drawn ? 1 : 0;
                before = truth.Corners;
                shown.Add((truth.FullyInView, right));
            }

            frames += path.Length;
            // each time the page is fully in view again after it was not: frames until it is reported on its place
            for (var n = 0; n < shown.Count; n++)
            {
                if (shown[n].InView && (n == 0 || !shown[n - 1].InView))
                {
                    var until = Enumerable.Range(n, shown.Count - n).TakeWhile(k => shown[k].InView).FirstOrDefault(k => shown[k].Right, -1);
                    var spell = Enumerable.Range(n, shown.Count - n).TakeWhile(k => shown[k].InView).Count();
                    refind.Add((until < 0 ? spell : until - n) * frameTime);
                }

                // found, then lost for at most half a second while fully in view, then found again
                if (n > 0 && shown[n - 1].Right && !shown[n].Right && shown[n].InView)
                {
                    var gap = Enumerable.Range(n, shown.Count - n).TakeWhile(k => !shown[k].Right && shown[k].InView).Count();
                    flickers += n + gap < shown.Count && gap <= flickerFrames && shown[n + gap].Right ? 1 : 0;
                }
            }
        }

        var minutes = frames / 30.0 / 60;
        return new PathRow(runs, frames, refind.Count, refind.Count == 0 ? double.NaN : Percentile(refind, 95), minutes == 0 ? double.NaN : flickers / minutes, flickers, wrong, stale);
    }

    /// <summary>
    /// A camera path as the page's offset from the picture's centre and its step, frame by frame: off the picture,
    /// arriving, at rest, a swipe off and back, away to the bare desk and back, a shake in the hand.
    /// </summary>
    private static (Vector2 Offset, Vector2 Step)[] CameraPath(Random random)
    {
        Vector2 Towards(double angle, double length) => new((float)(Math.Cos(angle) * length), (float)(Math.Sin(angle) * length));
        var off = Towards(random.NextDouble() * Math.PI * 2, 620);
        var swipe = Towards(random.NextDouble() * Math.PI * 2, 560);
        var away = Towards(random.NextDouble() * Math.PI * 2, 1800);
        // where the camera is at each key, and the frames it takes to get there
        var keys = new (Vector2 At, int Frames)[]
        {
            (off, 0), (off, 10), (Vector2.Zero, 14), (Vector2.Zero, 20),
            (swipe, 10), (swipe, 8), (Vector2.Zero, 10), (Vector2.Zero, 20),
            (away, 12), (away, 30), (Vector2.Zero, 12), (Vector2.Zero, 20),
        };
        var path = new List<(Vector2, Vector2)>();
        var last = keys[0].At;
        foreach (var (at, count) in keys.Skip(1))
        {
            for (var k = 1; k <= count; k++)
            {
                path.Add((Vector2.Lerp(last, at, k / (float)count), (at - last) / count));
            }

            last = at;
        }

        // a hand's shake: a few pixels of jerk each frame around the rest
        var shake = Vector2.Zero;
        for (var k = 0; k < 60; k++)
        {
            var next = Towards(random.NextDouble() * Math.PI * 2, 4 + (random.NextDouble() * 10));
            path.Add((next, next - shake));
            shake = next;
        }

        return [.. path];
    }

    /// <summary>
    /// Each condition on the cluttered desk (0–45°): a fresh search of a frame, and every page it accepts shown
    /// the same picture again as the next frame, as a still camera does. A page the search accepted and the
    /// follower then drops, or reports off its place, is a flicker a reader sees.
    /// </summary>
    private static Dictionary<string, RepeatRow> MeasureRepeats(TrackingEngine engine, ClutteredDesk clutter, ImageTarget[] targets, Random random, int framesPerCondition)
    {
        var rows = new Dictionary<string, RepeatRow>(StringComparer.Ordinal);
        if (framesPerCondition == 0)
        {
            return rows;
        }

        // every condition on the same poses, so that each row's recall stands against the clean row's on the same frames
        var tallies = PageConditions.Names.ToDictionary(c => c, _ => new int[4], StringComparer.Ordinal);
        for (var n = 0; n < framesPerCondition; n++)
        {
            var index = n % targets.Length;
            if (index == 0)
            {
                clutter.NextSurface();
            }

            var page = clutter.Desk.Pages.First(p => p.Name == "page" + index);
            var webcam = Webcam(random);
            var (shot, truth, _, _) = Shoot(clutter.Desk, page, Vga, random, 45, 0.1, 0.9, webcam with { JpegQuality = 0 });
            var conditionSeed = random.Next();
            foreach (var condition in PageConditions.Names)
            {
                var tally = tallies[condition];
                using var picture = shot.Frame.BgrMat().Clone();
                PageConditions.Apply(picture, truth.Corners, condition, new Random(conditionSeed));
                using var compressed = Cv2.ImDecode(picture.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, webcam.JpegQuality)), ImreadModes.Color);
                var frame = CameraFrame.FromMat(compressed, shot.Frame.Timestamp, shot.Frame.Sequence, Vga);
                var again = CameraFrame.FromMat(compressed, shot.Frame.Timestamp + (1 / 30.0), shot.Frame.Sequence + 1, Vga);
                var (first, _) = Recognise(engine, shot with { Frame = frame }, truth, targets[index], targets, 0, 0);
                tally[3] += first.Wrong;
                if (first.Ours is null)
                {
                    continue;
                }

                tally[0]++;
                var held = engine.Process(again).Find(targets[index].RuntimeID);
                tally[1] += held is null ? 1 : 0;
                tally[2] += held is not null && Errors(held.Corners, truth.Corners) is null ? 1 : 0;
            }
        }

        // a tally: pages found, dropped the same frame again, reported off their place then, other pages reported
        foreach (var (condition, t) in tallies)
        {
            rows[condition] = new RepeatRow(framesPerCondition, 100.0 * t[0] / framesPerCondition, t[0] == 0 ? double.NaN : 100.0 * t[1] / t[0], t[0], t[1], t[2], t[3]);
        }

        return rows;
    }

    /// <summary>
    /// The conditions drawn a second way, without the virtual desk: each page picture warped straight onto a
    /// desk-top picture among warped photographs, by the homography of a random pose (0–45°), with its own print
    /// tone, a lens's slight softness, an exposure, sensor noise, then the condition and a webcam's JPEG. Every
    /// condition on the same poses; the recall of a fresh search, found within the same corner distance.
    /// </summary>
    private static Dictionary<string, double> MeasureWarped(TrackingEngine engine, Mat[] pictures, ImageTarget[] targets, Random random, int frames)
    {
        var found = PageConditions.Names.ToDictionary(c => c, _ => 0, StringComparer.Ordinal);
        if (frames == 0)
        {
            return found.ToDictionary(f => f.Key, _ => double.NaN, StringComparer.Ordinal);
        }

        for (var n = 0; n < frames; n++)
        {
            var index = n % pictures.Length;
            using var frame = WarpedDesk(pictures[index], random, out var corners);
            var conditionSeed = random.Next();
            var quality = 50 + random.Next(31);
            foreach (var condition in PageConditions.Names)
            {
                using var picture = frame.Clone();
                PageConditions.Apply(picture, corners, condition, new Random(conditionSeed));
                using var compressed = Cv2.ImDecode(picture.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality)), ImreadModes.Color);
                engine.Reset();
                var seen = engine.Process(CameraFrame.FromMat(compressed, n / 30.0, n, Vga)).Find(targets[index].RuntimeID);
                found[condition] += Errors(seen?.Corners, corners) is not null ? 1 : 0;
            }
        }

        return found.ToDictionary(f => f.Key, f => 100.0 * f.Value / frames, StringComparer.Ordinal);
    }

    /// <summary>One page warped onto a desk top among photographs, 640×480 BGR, and where its corners lie.</summary>
    private static Mat WarpedDesk(Mat page, Random random, out Vector2[] corners)
    {
        using var surface = ClutterPainter.Surface(random.Next(4), random.Next());
        var desk = surface.Resize(new Size(Vga.Width, Vga.Height), 0, 0, InterpolationFlags.Area);
        for (var k = 0; k < 3; k++)
        {
            using var photo = ClutterPainter.Photo(random.Next(), 300, 200);
            var at = new Point2f((float)(random.NextDouble() * Vga.Width), (float)(random.NextDouble() * Vga.Height));
            using var turn = Cv2.GetRotationMatrix2D(new Point2f(150, 100), random.NextDouble() * 360, 0.5 + (random.NextDouble() * 0.5));
            turn.Set(0, 2, turn.At<double>(0, 2) + at.X - 150);
            turn.Set(1, 2, turn.At<double>(1, 2) + at.Y - 100);
            Cv2.WarpAffine(photo, desk, turn, desk.Size(), InterpolationFlags.Cubic, BorderTypes.Transparent);
        }

        // the page's corners by a pose: any turn, a tilt up to 45°, 25–80 % of the frame wide, fully in view
        var aspect = (float)page.Rows / page.Cols;
        for (var attempt = 0; ; attempt++)
        {
            var axis = random.NextDouble() * Math.PI * 2;
            var rotation = Matrix4x4.CreateRotationZ((float)(random.NextDouble() * Math.PI * 2)) * Matrix4x4.CreateFromAxisAngle(new Vector3((float)Math.Cos(axis), (float)Math.Sin(axis), 0), (float)(random.NextDouble() * 45 * Math.PI / 180));
            var depth = (float)(Vga.Fx / (Vga.Width * (0.25 + (random.NextDouble() * 0.55))));
            var centre = Vga.Unproject(new Vector2((float)(Vga.Cx + ((random.NextDouble() - 0.5) * 160)), (float)(Vga.Cy + ((random.NextDouble() - 0.5) * 120)))) * depth;
            corners = [.. new[] { new Vector2(-0.5f, aspect / 2), new Vector2(0.5f, aspect / 2), new Vector2(0.5f, -aspect / 2), new Vector2(-0.5f, -aspect / 2) }
                .Select(c => Vga.Project(Vector3.Transform(new Vector3(c, 0), rotation) + centre))];
            if (corners.All(c => c.X >= 2 && c.Y >= 2 && c.X < Vga.Width - 2 && c.Y < Vga.Height - 2) || attempt > 40)
            {
                break;
            }
        }

        // its own print: a little less contrast, warmer paper; a lens's softness; an exposure; sensor noise
        using var printed = new Mat();
        page.ConvertTo(printed, MatType.CV_8UC3, 0.88, 18);
        using var toFrame = Cv2.GetPerspectiveTransform(new[] { new Point2f(-0.5f, -0.5f), new Point2f(page.Cols - 0.5f, -0.5f), new Point2f(page.Cols - 0.5f, page.Rows - 0.5f), new Point2f(-0.5f, page.Rows - 0.5f) }, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
        Cv2.WarpPerspective(printed, desk, toFrame, desk.Size(), InterpolationFlags.Lanczos4, BorderTypes.Transparent);
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 0.5 + (random.NextDouble() * 0.5));
        desk.ConvertTo(desk, MatType.CV_8UC3, 0.75 + (random.NextDouble() * 0.45), 0);
        PageConditions.Noise(desk, random);
        return desk;
    }

    private static double RepeatDrop(IEnumerable<RepeatRow> rows)
    {
        var (accepted, dropped) = rows.Aggregate((0, 0), (sum, r) => (sum.Item1 + r.Accepted, sum.Item2 + r.Dropped));
        return accepted == 0 ? double.NaN : 100.0 * dropped / accepted;
    }

    /// <summary>
    /// The distance of the worst corner. Corners are paired by index, so both lists must start at
    /// the same corner of the page and go round the same way.
    /// </summary>
    private static double Distance(IReadOnlyList<Vector2> corners, IReadOnlyList<Vector2> truth) => corners.Zip(truth, (a, b) => (double)Vector2.Distance(a, b)).Max();

    /// <summary>
    /// Takes five draws, and the initialisers run in the order written, so moving a line gives the
    /// effects other values for the same seed. The ranges are blur 0–1.5, noise 1–6, exposure
    /// 0.6–1.4 and vignette 0–0.4.
    /// </summary>
    private static CameraEffects Plain(Random random) => new()
    {
        BlurSigma = random.NextDouble() * 1.5,
        NoiseSigma = 1 + (random.NextDouble() * 5),
        Exposure = 0.6 + (random.NextDouble() * 0.8),
        Vignette = random.NextDouble() * 0.4,
        ExposureSwing = 0,
        Seed = random.Next(),
    };

    /// <summary>
    /// Plain's five draws come first, then two more for the light gradient and a JPEG quality from
    /// 50 to 80, as Next(31) gives 0 to 30.
    /// </summary>
    internal static CameraEffects Webcam(Random random) => Plain(random) with
    {
        LightGradient = random.NextDouble() * 0.4,
        JpegQuality = 50 + random.Next(31),
    };

    private static IEnumerable<ImageTarget> ManyTargets(int count, int firstSeed = 20_000)
    {
        var made = new ImageTarget[count];
        // Each turn writes only its own slot, so no lock is needed and the order of the result
        // does not depend on the threads.
        Parallel.For(0, count, i =>
        {
            using var picture = PagePainter.Paint(firstSeed + i, 500, 380);
            made[i] = NewTarget(picture, "many" + i);
        });
        return made;
    }

    /// <summary>
    /// The mean of the signed corner errors of found pages. Scatter cancels out and a constant
    /// shift stays: errors of +1 and −1 px give 0, two of +0.5 px give 0.5. With nothing found both
    /// parts are NaN, and so is the length in the summary.
    /// </summary>
    private static Vector2 Bias(IEnumerable<Sample> samples)
    {
        var errors = samples.SelectMany(s => s.Signed ?? []).ToList();
        return errors.Count == 0 ? new Vector2(float.NaN) : errors.Aggregate(Vector2.Zero, (sum, e) => sum + e) / errors.Count;
    }

    private static ImageTarget NewTarget(Mat picture, string name)
    {
        // The wrapper lives only until the target is made; the picture itself remains the caller's
        // to dispose.
        using var image = TargetImage.FromMat(picture);
        return ImageTarget.Create(new ImageTargetParameters(image, name, PageWidth, string.Empty, string.Empty))!;
    }

    /// <summary>
    /// The caller owns the engine and disposes it. Several engines are given the same target
    /// objects, which lets one RuntimeID identify a page in the results of each of them.
    /// </summary>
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

    /// <summary>A random view of one page: tilt up to the limit, any turn, a share of the frame's width, fully in view, through the given camera.</summary>
    internal static (DeskFrame Frame, PageTruth Truth, double Tilt, double Width) Shoot(VirtualDesk desk, DeskPage page, CameraIntrinsics intrinsics, Random random, double maxTilt, double narrowest, double widest, CameraEffects effects)
    {
        // Set once for all attempts, so a retry changes the pose and not the camera's effects.
        desk.Effects = effects;
        // Runs until a view shows the whole page, and gives up at attempt 41 with whatever that
        // view shows. Each attempt draws tilt and width again, so large views that do not fit come
        // up less often than an even spread would give. Retries also use up draws and rendered
        // frames, which shifts what later shots see.
        for (var attempt = 0; ; attempt++)
        {
            var tilt = random.NextDouble() * maxTilt;
            var width = narrowest + (random.NextDouble() * (widest - narrowest));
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
        // The same pinhole rule as in the pans: half the share of the frame means twice the
        // distance.
        var distance = intrinsics.Fx * page.Placement.Width / (width * intrinsics.Width);

        // later attempts keep the page nearer the centre so that it fits
        var spread = Math.Max(0, 0.3 - (attempt * 0.03));
        // The factor (1 − width) leaves a wide page less room. At width 0.5 on the first attempt
        // the centre lies within ±0.15 of the middle, from 224 to 416 on a frame 640 wide.
        var u = intrinsics.Width * (0.5 + ((random.NextDouble() - 0.5) * 2 * spread * (1 - width)));
        var v = intrinsics.Height * (0.5 + ((random.NextDouble() - 0.5) * 2 * spread * (1 - width)));
        var centre = intrinsics.Unproject(new Vector2((float)u, (float)v)) * (float)distance;
        // Turn, then lean, then move: the page is rotated about its own centre first, so the
        // translation alone sets where that centre lies.
        return turn * lean * Matrix4x4.CreateTranslation(centre);
    }

    private static bool IsOtherShownPage(TargetObservation seen, DeskFrame frame, ImageTarget[] shownTargets)
    {
        // another page of the desk that happens to be in view is no false report
        var name = shownTargets.FirstOrDefault(t => t.RuntimeID == seen.RuntimeId)?.Name;
        // A target outside shownTargets has no name here and so is not excused, nor is a shown
        // page that was not drawn in the frame.
        return name is not null && frame.Pages.Any(p => p.Page.Name == name && p.Drawn);
    }

    private static double[]? Errors(IReadOnlyList<Vector2>? corners, IReadOnlyList<Vector2> truth)
    {
        if (corners is null)
        {
            return null;
        }

        var errors = corners.Zip(truth, (a, b) => (double)Vector2.Distance(a, b)).ToArray();
        // All or nothing: corner errors of 2, 3, 4 and 9 px are returned, while 2, 3, 4 and 11 px
        // give null for the whole page. Accepted errors are therefore capped at 10 px, and the
        // error figures describe found pages only.
        return errors.Max() <= FoundWithin ? errors : null;
    }

    private static List<double> MeasureAdds(int count)
    {
        var times = new List<double>();
        using var engine = new TrackingEngine();
        // Turn −1 is a warm-up that is added but not timed, so one-time start-up costs stay out of
        // the figures. A count of 20 adds 21 targets and gives 20 times.
        for (var i = -1; i < count; i++)
        {
            using var picture = PagePainter.Paint(5000 + i, 1000, 750);
            var target = NewTarget(picture, "big" + i);
            // Started after the picture is painted and the target made, so only the engine's own
            // Add is timed.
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
            // Remainder and quotient by 2 lay the four pages out as a square with centres at ±0.12
            // on both axes. The spacing of 0.24 against a page width of 0.2 leaves a gap of 0.04
            // between neighbours side by side.
            desk.AddPage("held" + i, pictures[i], new DeskPlacement(((i % 2) - 0.5f) * 0.24f, ((i / 2) - 0.5f) * 0.24f, PageWidth));
            ids.Add(targets[i].RuntimeID);
        }

        using var engine = Engine(targets.Take(4));
        desk.SetOrbit(Vector3.Zero, 0, 75, 0.75f);
        // The work is done in the condition: up to ten whole searches, ending early once all four
        // pages are held. TrackHeld below is then timed on pages already found.
        for (var i = 0; i < 10 && engine.Process(desk.Render().Frame).Targets.Count < 4; i++)
        {
        }

        var times = new List<double>();
        var missed = 0;
        for (var n = 0; n < frames; n++)
        {
            desk.OrbitBy(new Vector2(1.5f, MathF.Sin(n / 10f)));
            // Rendered before the clock starts, so the drawing of the desk is not part of the
            // tracker's time.
            var frame = desk.Render().Frame;
            var watch = Stopwatch.StartNew();
            var held = engine.TrackHeld(frame).Targets.Count;
            times.Add(watch.Elapsed.TotalMilliseconds);
            // Counts pages times frames: two frames with three pages held make 2. Such frames stay
            // in the times, so the message below warns that some of them were for fewer than four
            // pages.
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
            // Turn and distance or height change from trial to trial, so the worst case is not
            // taken from a single view. From the second trial on the engine has just lost the
            // page, so this measures finding it again.
            desk.SetOrbit(Vector3.Zero, trial * 30, 60 + (trial % 3 * 10), 0.5f);
            var found = FramesUntil(() => engine.Process(desk.Render().Frame).Find(target.RuntimeID) is not null);
            worstFound = Math.Max(worstFound, found);
            // Looks at a spot four page widths aside, which takes the page out of the view while
            // the engine keeps running.
            desk.SetOrbit(new Vector3(0.8f, 0, 0), trial * 30, 70, 0.5f);
            worstLost = Math.Max(worstLost, FramesUntil(() => engine.Process(desk.Render().Frame).Find(target.RuntimeID) is null));
        }

        return (worstLost, worstFound);
    }

    /// <summary>
    /// Counts from 1: a condition that holds on the first frame gives 1. A result of 31 means it
    /// did not hold within 30 frames. Each check renders and processes one frame, so the condition
    /// must be called exactly once a turn.
    /// </summary>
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
                // Process comes first in the condition so that the first ten frames also reach the
                // tracker and let it settle; only the recording waits for n >= 10. With the test
                // on n first, those frames would be skipped altogether.
                if (engine.Process(desk.Render().Frame).Find(target.RuntimeID) is { } seen && n >= 10)
                {
                    corners.Add([.. seen.Corners]);
                }
            }

            // root mean square distance of each corner from its own mean
            return Math.Sqrt(Enumerable.Range(0, 4).Average(c =>
            {
                // The mean is the corner's own average place and not the truth, so a steady offset
                // does not count as jitter. A corner that alternates 0.1 px to either side of its
                // mean gives 0.1.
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
                // The camera moves before each frame, and the report is compared with the truth of
                // that same frame, so smoothing that trails behind shows up as error.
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
        // Differs from the default settings in smoothing only, so each pair of figures shows what
        // smoothing gains in calm and costs in lag.
        var raw = new TrackerSettings { Smoothing = false };
        return (Jitter(smooth), Jitter(raw), Lag(smooth), Lag(raw));
    }

    private static double Recall(IReadOnlyCollection<Sample> samples, bool baseline) =>
        samples.Count == 0 ? double.NaN : 100.0 * samples.Count(s => (baseline ? s.Baseline : s.Ours) is not null) / samples.Count;

    private static double Median(IEnumerable<Sample> samples, bool baseline) => Percentile(CornerErrors(samples, baseline), 50);

    private static double P95(IEnumerable<Sample> samples, bool baseline) => Percentile(CornerErrors(samples, baseline), 95);

    /// <summary>
    /// Found samples give four errors each and missed ones none, so misses lower the recall but
    /// leave the corner figures untouched.
    /// </summary>
    private static List<double> CornerErrors(IEnumerable<Sample> samples, bool baseline) =>
        [.. samples.SelectMany(s => (baseline ? s.Baseline : s.Ours) ?? [])];

    private static double Percentile(IReadOnlyCollection<double> values, double percent)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        // Nearest rank, without interpolation: the median of four values is the second smallest (2
        // − 1 = index 1), and the 95th percentile of twenty is the nineteenth. The clamp covers a
        // percent of 0, where the rank would be −1.
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static string Ms(double value) => value.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The camera paths: runs, frames, times a page came fully into view again, the p95 of the time until it was reported, flickers a minute and in all, wrong and stale reports.</summary>
    private sealed record PathRow(int Runs, int Frames, int Returns, double RefindP95, double FlickerPerMinute, int Flickers, int Wrong, int Stale);

    /// <summary>One condition's repeated frames: recall of the fresh search, pages it accepted, the share and number of them the same frame again dropped, and reports off their place.</summary>
    private sealed record RepeatRow(int Frames, double Recall, double RepeatDrop, int Accepted, int Dropped, int RepeatWrong, int Wrong);

    /// <summary>One recall frame: corner distances when found where the page lies, signed corner errors, and a report of the page away from it (stale).</summary>
    private sealed record Sample(double Tilt, double Width, double[]? Ours, double[]? Baseline, double Time, int Wrong, int Stale, Vector2[]? Signed)
    {
        /// <summary>Processor time of the search, every thread of the process counted, in milliseconds.</summary>
        public double Cpu { get; init; }

        /// <summary>The plain matcher's wall and processor time on the same frame, where it ran.</summary>
        public double BaselineTime { get; init; } = double.NaN;

        public double BaselineCpu { get; init; } = double.NaN;
    }
}
