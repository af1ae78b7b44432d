using System.Diagnostics;
using System.Globalization;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Render.Window;
using Bookglass.Viewer;

namespace Bookglass.Bench;

/// <summary>
/// The viewer as a reader runs it (needs a display: `source scripts/xvfb.sh`): the window at its default
/// size, the demo book on the virtual desk, the cover scanned and the book loaded by the real loader. Then
/// the desk is laid so that one, two, then four pages lie in view (the cover taken away) with the first page's
/// video playing, and each steady state is measured: the main thread's own work per frame (the processor time it
/// spends in a frame, as wall time: input, the world's tick and the drawing calls with any collector pause
/// that stops it, not its waits for the swap, the frame cap or the rasteriser's threads), full collections
/// a second and the large allocations that make them, the processor time of the whole process
/// per second of wall time (cores: every thread counted, with a table of where they go), the resident memory, and how many camera frames were tracked against
/// how many the camera gave. The time from start to the first page's content shown is taken on the way.
/// The peer in the same run is an empty world through the same window: the window's own cost. Last, the
/// window is made 1280 x 720, then 1920 x 1080, uncapped: its frame rate is a second over the mean wall time of the frames drawn.
/// </summary>
public static class ViewerBenchmark
{
    private const double FrameBudgetMs = 1000.0 / 60;

    public static int Run(BenchOptions options)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("viewer: needs a display; run `source scripts/xvfb.sh` first");
            return 1;
        }

        return AsTheViewerRuns.Run(() => Measure(options));
    }

    private static int Measure(BenchOptions options)
    {
        var steadySeconds = options.Quick ? 10 : 30;
        var data = Directory.CreateTempSubdirectory("bookglass-bench-viewer-").FullName;
        var world = new World(new AppPaths(data, Path.Combine(data, "assets")));
        World.Current = world;
        // a later launch: straight to the AR view, as a reader who has seen the onboarding
        world.Settings.SetInt(ClearPersistDataPath.FirstLaunchKey, 1);
        try
        {
            using var large = new LargeAllocations();
            using var window = new GameWindow(new WindowOptions { Hidden = true, WindowSize = options.Window });
            var empty = EmptyWorldFrameMs(window);
            var bare = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "viewer: screen {0} x {1}, steady state {2} s{3}; {4:0} MB resident with the window and an empty world", window.ScreenWidth, window.ScreenHeight, steadySeconds, options.Quick ? " (quick)" : string.Empty, bare));
            var clock = Stopwatch.StartNew();
            world.Screen.Emulated = window.Emulated;
            using var session = ViewerSession.Start(world, new CameraChoice(null, null, null), window.ScreenWidth, window.ScreenHeight);
            var run = new Runner(window, world);
            double? firstContent = null;
            var ready = run.Until(TimeSpan.FromSeconds(90), () =>
            {
                firstContent ??= ContentShown(session) ? clock.Elapsed.TotalSeconds : null;
                return firstContent is not null && session.Opening.IsCompleted && session.Scene.Books.Books.Count > 0 && !session.Scene.Books.IsLoading;
            });
            if (!ready)
            {
                Console.Error.WriteLine("viewer: the book and its first content never came (content " + (firstContent is null ? "none" : "shown") + ")");
                return 1;
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first page's content shown {0:0.00} s after start", firstContent));
            var states = new Dictionary<int, Steady>();
            foreach (var inView in new[] { 1, 2, 4 })
            {
                if (InView(run, session, inView, steadySeconds, large) is not { } steady)
                {
                    return 1;
                }

                states[inView] = steady;
            }

            var (findBudget, findFull) = FindTimes(run, session);
            var hd = UncappedFps(run, window, world, session, (1280, 720), steadySeconds);
            var fullHd = UncappedFps(run, window, world, session, (1920, 1080), steadySeconds);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "a page laid beside a held one is tracked after {0:0.00} s with the search on its budget, {1:0.00} s at full rate (medians)", findBudget, findFull));
            var four = states[4];
            var p95 = Percentile(four.WorkMs, 0.95);
            var median = Percentile(four.WorkMs, 0.5);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "main thread's work per frame (wall time) with four pages: median {0:0.00} ms, p95 {1:0.00} ms over {2} frames ({3:0.0} fps); the empty world's frame {4:0.00} ms, ratio {5:0.0}; {6:0.0} % of a 60 fps frame", median, p95, four.WorkMs.Count, four.WorkMs.Count / four.Seconds, empty, p95 / empty, p95 / FrameBudgetMs * 100));
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "managed heap {0:0} MB ({1:0} MB committed), {2} collections of generation 2; {3}", gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0, GC.CollectionCount(2), ResidentParts()));
            Console.WriteLine(Summary.Line(
                ("cores_1page", states[1].Cores),
                ("cores_2pages", states[2].Cores),
                ("cores_4pages", four.Cores),
                ("rss_mb", states.Values.Max(s => s.RssMb)),
                ("frame_p95_ms", p95),
                ("gen2_per_s", states.Values.Max(s => s.FullCollections / s.Seconds)),
                ("fullhd_fps", fullHd),
                ("hd_fps", hd),
                ("frame_median_ms", median),
                ("frame_to_empty", p95 / empty),
                ("first_content_s", firstContent!.Value),
                ("find_s", findBudget),
                ("find_full_rate_s", findFull),
                ("cores", four.Cores),
                ("tracked_per_camera_frame", (double)four.TrackedFrames / Math.Max(1, four.CameraFrames)),
                ("pages_tracked", four.PagesTracked)));
            return 0;
        }
        finally
        {
            World.Current = null;
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool ContentShown(ViewerSession session) =>
        session.Scene.Tracker.Controllers.Any(c => c.Tracked)
        && (session.Scene.Stream.videoPlayer!.PicturesShown > 0 || session.Scene.Books.World.FindAllComponents<DownloadDataModel>().Any(m => m.Import is { Succeeded: true }));

    private static int Tracked(ViewerSession session) =>
        session.Scene.Tracker.Controllers.OfType<ImageTargetController>().Where(c => c.Tracked).Select(c => c.TargetName).Distinct(StringComparer.Ordinal).Count();

    /// <summary>
    /// Lays the desk with that many pages in view, waits until the tracker holds them (or as many as it takes
    /// within 20 s: the count is printed), and measures the steady state; null when not even one is held.
    /// </summary>
    private static Steady? InView(Runner run, ViewerSession session, int pages, int seconds, LargeAllocations large)
    {
        LayPages(session.Desk!, pages);
        var laid = Stopwatch.StartNew();
        run.Until(TimeSpan.FromSeconds(20), () => Tracked(session) == pages);
        if (!session.Scene.Taps.isPlay)
        {
            // a page taken out of view stops the one stream: the first page is found again and plays its clip
            LayPages(session.Desk!, 0);
            run.Until(TimeSpan.FromSeconds(10), () => Tracked(session) == 0);
            LayPages(session.Desk!, pages);
            laid.Restart();
            run.Until(TimeSpan.FromSeconds(20), () => Tracked(session) == pages && session.Scene.Taps.isPlay);
        }
        if (Tracked(session) == 0)
        {
            Console.Error.WriteLine("viewer: no page was tracked with " + pages + " laid in view");
            return null;
        }

        var found = laid.Elapsed.TotalSeconds;
        run.Until(TimeSpan.FromSeconds(2), () => false);
        var threads = ThreadTable.Now();
        large.Reset();
        var steady = run.Measure(TimeSpan.FromSeconds(seconds), session) with { PagesTracked = Tracked(session) };
        var table = ThreadTable.Now().Since(threads, steady.Seconds);
        var allocations = large.Since(steady.Seconds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} in view ({1} tracked, held {2:0.0} s after laid, video {8}): {3:0.00} cores, {4:0} MB resident, {5:0.0} frames a second of which {9:0.0} drawn; camera frames {6}, tracked {7}", pages, steady.PagesTracked, found, steady.Cores, steady.RssMb, steady.WorkMs.Count / steady.Seconds, steady.CameraFrames, steady.TrackedFrames, session.Scene.Taps.isPlay ? "playing" : "stopped", steady.Drawn / steady.Seconds));
        Console.WriteLine("  threads: " + ThreadTable.Format(table));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0:0.00} full collections a second ({2} of generation 1), {3} camera frames pooled; large allocations: {1}", steady.FullCollections / steady.Seconds, LargeAllocations.Format(allocations), steady.Gen1Collections, session.Desk!.PooledFrames));
        return steady;
    }

    /// <summary>The time until a page laid beside a held one is tracked, with the tracker's search budget and at full rate.</summary>
    private static (double Budget, double Full) FindTimes(Runner run, ViewerSession session)
    {
        var search = session.Scene.Tracker.Search;
        var kept = search.EveryWhileHeld;
        var budget = FindTime(run, session);
        search.EveryWhileHeld = 1;
        var full = FindTime(run, session);
        search.EveryWhileHeld = kept;
        return (budget, full);
    }

    private static double FindTime(Runner run, ViewerSession session)
    {
        var times = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            // away for longer than the tracker carries a page gone from view: it must be searched for again
            LayPages(session.Desk!, 1);
            run.Until(TimeSpan.FromSeconds(6), () => false);
            LayPages(session.Desk!, 2);
            var clock = Stopwatch.StartNew();
            if (run.Until(TimeSpan.FromSeconds(10), () => Tracked(session) == 2))
            {
                times.Add(clock.Elapsed.TotalSeconds);
            }
        }

        return times.Count == 0 ? double.NaN : Percentile(times, 0.5);
    }

    // one page: the first alone; two: the first spread; four: the second spread above the first. The rest off the desk's view
    private static void LayPages(VirtualDesk desk, int pages)
    {
        var height = DemoDesk.PageWidth * PageArt.Height / PageArt.Width;
        var step = DemoDesk.PageWidth + 0.012f;
        var shown = new Dictionary<string, DeskPlacement>(StringComparer.Ordinal);
        if (pages >= 1)
        {
            shown["page1"] = new DeskPlacement(-step / 2, 0, DemoDesk.PageWidth);
        }

        if (pages >= 2)
        {
            shown["page2"] = new DeskPlacement(step / 2, 0, DemoDesk.PageWidth);
        }

        if (pages >= 4)
        {
            shown["page3"] = new DeskPlacement(-step / 2, height + 0.012f, DemoDesk.PageWidth);
            shown["page4_bundle"] = new DeskPlacement(step / 2, height + 0.012f, DemoDesk.PageWidth);
        }

        var away = 0;
        foreach (var page in desk.Pages)
        {
            desk.MovePage(page, shown.TryGetValue(page.Name, out var at) ? at : new DeskPlacement(3f + (0.3f * away++), 3f, DemoDesk.PageWidth));
        }

        // the portrait view frames two pages across and two up
        DemoDesk.ResetView(desk);
    }

    /// <summary>
    /// Four pages in view in a window of that size without the frame cap: frames a second over the mean wall
    /// time of the frames drawn (swap included), since frames that show nothing new are not drawn.
    /// </summary>
    private static double UncappedFps(Runner run, GameWindow window, World world, ViewerSession session, (int Width, int Height) size, int seconds)
    {
        LayPages(session.Desk!, 4);
        window.Reshape(null, size.Width, size.Height);
        var kept = world.Application.TargetFrameRate;
        world.Application.TargetFrameRate = 10000;
        run.Until(TimeSpan.FromSeconds(3), () => false);
        var (drawnMs, drawn) = (0.0, 0);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var before = window.FrameCounts.Drawn;
            run.Step();
            if (window.FrameCounts.Drawn != before)
            {
                drawnMs += run.LastStepMs;
                drawn++;
            }
        }

        world.Application.TargetFrameRate = kept;
        var fps = drawn == 0 ? 0 : 1000 * drawn / drawnMs;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "uncapped {0} x {1}: {2} frames drawn in {3:0.0} s, {4:0.0} ms each: {5:0.0} fps", window.ScreenWidth, window.ScreenHeight, drawn, clock.Elapsed.TotalSeconds, drawnMs / Math.Max(1, drawn), fps));
        return fps;
    }

    // Linux: the resident memory split into what the process made (heaps, the rasteriser's buffers) and the
    // mapped files (libraries) it counts as well
    private static string ResidentParts()
    {
        const string rollup = "/proc/self/smaps_rollup";
        if (!File.Exists(rollup))
        {
            return "no resident split here";
        }

        var fields = File.ReadAllLines(rollup).Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => double.TryParse(p[1].Replace("kB", string.Empty, StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture, out var kb) ? kb / 1024 : 0, StringComparer.Ordinal);
        var (rss, anonymous) = (fields.GetValueOrDefault("Rss"), fields.GetValueOrDefault("Anonymous"));
        return string.Format(CultureInfo.InvariantCulture, "resident {0:0} MB: {1:0} MB the process's own memory, {2:0} MB mapped files", rss, anonymous, rss - anonymous);
    }

    private static double EmptyWorldFrameMs(GameWindow window)
    {
        var previous = World.Current;
        var empty = new World(previous!.Paths);
        World.Current = empty;
        var run = new Runner(window, empty);
        var times = new List<double>();
        run.Until(TimeSpan.FromSeconds(2), () =>
        {
            times.Add(run.LastWorkMs);
            return false;
        });
        World.Current = previous;
        return Percentile(times, 0.95);
    }

    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
    }

    /// <summary>Steps the window as its own main loop does, at the frame time the clock gives.</summary>
    internal sealed class Runner(GameWindow window, World world)
    {
        private readonly Stopwatch frameClock = Stopwatch.StartNew();

        /// <summary>The main thread's work in the last frame (wall time, collector pauses in it), in milliseconds.</summary>
        public double LastWorkMs { get; private set; }

        /// <summary>The whole last frame's wall time, swap and frame wait included, in milliseconds.</summary>
        public double LastStepMs { get; private set; }

        public bool Until(TimeSpan limit, Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                Step();
                if (done())
                {
                    return true;
                }
            }

            return false;
        }

        public Steady Measure(TimeSpan span, ViewerSession session)
        {
            var process = Process.GetCurrentProcess();
            var frames = session.Scene.Background.Frames!;
            var (cpu0, wall, published0, drawn0, full0, gen10) = (process.TotalProcessorTime, Stopwatch.StartNew(), frames.PublishedCount, window.FrameCounts.Drawn, GC.CollectionCount(2), GC.CollectionCount(1));
            var work = new List<double>();
            var tracked = 0L;
            long rss = 0;
            while (wall.Elapsed < span)
            {
                Step();
                work.Add(LastWorkMs);
                tracked += session.Scene.Tracker.LastResult is null ? 0 : 1;
                if (work.Count % 30 == 0)
                {
                    process.Refresh();
                    rss = Math.Max(rss, process.WorkingSet64);
                }
            }

            process.Refresh();
            var seconds = wall.Elapsed.TotalSeconds;
            return new Steady(work, seconds, (process.TotalProcessorTime - cpu0).TotalSeconds / seconds, Math.Max(rss, process.WorkingSet64) / (1024.0 * 1024.0), frames.PublishedCount - published0, tracked, window.FrameCounts.Drawn - drawn0, GC.CollectionCount(2) - full0, GC.CollectionCount(1) - gen10);
        }

        public void Step()
        {
            var delta = (float)Math.Clamp(frameClock.Elapsed.TotalSeconds, 0, 1.0 / 3);
            frameClock.Restart();
            var before = Stopwatch.GetTimestamp();
            window.Step(world, delta);
            LastStepMs = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            LastWorkMs = window.LastFrameWork.TotalMilliseconds;
        }
    }

    internal sealed record Steady(List<double> WorkMs, double Seconds, double Cores, double RssMb, long CameraFrames, long TrackedFrames, long Drawn, int FullCollections, int Gen1Collections)
    {
        public int PagesTracked { get; init; }
    }
}
