using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;
using Bookglass.Kits.Cameras;
using Bookglass.Render.Window;
using Bookglass.Viewer;

namespace Bookglass.Bench;

/// <summary>
/// The viewer left running for an hour (two minutes with --quick; needs a display): the demo book on the
/// virtual desk, the camera moved every three seconds so that pages leave the view and come back and the
/// spreads turn, the first page's clip playing again whenever it is back. It counts the error lines and the
/// failures the tracker's workers meet even where they are caught (an invalid handle, a disposed object), and
/// samples the resident memory each half minute; the growth per hour is the slope over the samples after
/// the first tenth of the run. Best run from a debug build, whose checks are on.
/// </summary>
public static class SoakBenchmark
{
    private static readonly TimeSpan MoveEvery = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(30);

    public static int Run(BenchOptions options)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("soak: needs a display; run `source scripts/xvfb.sh` first");
            return 1;
        }

        return AsTheViewerRuns.Run(() => Soak(options.Quick ? TimeSpan.FromMinutes(2) : TimeSpan.FromHours(1)));
    }

    private static int Soak(TimeSpan length)
    {
        var data = Directory.CreateTempSubdirectory("bookglass-bench-soak-").FullName;
        var world = new World(new AppPaths(data, Path.Combine(data, "assets")));
        World.Current = world;
        world.Settings.SetInt(ClearPersistDataPath.FirstLaunchKey, 1);
        var errors = new Errors();
        using var sink = Log.AddSink(errors);
        AppDomain.CurrentDomain.FirstChanceException += errors.Noticed;
        try
        {
            using var window = new GameWindow(new WindowOptions { Hidden = true });
            using var session = ViewerSession.Start(world, new CameraChoice(null, null, null), window.ScreenWidth, window.ScreenHeight);
            var run = new ViewerBenchmark.Runner(window, world);
            if (!run.Until(TimeSpan.FromSeconds(120), () => session.Opening.IsCompleted && session.Scene.Books.Books.Count > 0 && !session.Scene.Books.IsLoading))
            {
                Console.Error.WriteLine("soak: the demo book never loaded");
                return 1;
            }

            Console.WriteLine("soak: " + length.TotalMinutes + " minutes, the camera moved every " + MoveEvery.TotalSeconds + " s");
            var desk = session.Desk!;
            var clock = Stopwatch.StartNew();
            var samples = new List<(double Hours, double Mb)>();
            var (moves, playing, trackedFrames) = (0, 0, 0L);
            var nextMove = TimeSpan.Zero;
            var nextSample = TimeSpan.Zero;
            while (clock.Elapsed < length)
            {
                run.Until(TimeSpan.FromMilliseconds(100), () => false);
                trackedFrames += session.Scene.Tracker.LastResult is null ? 0 : 1;
                if (clock.Elapsed >= nextMove)
                {
                    Move(desk, moves++);
                    nextMove += MoveEvery;
                    playing += session.Scene.Taps.isPlay ? 1 : 0;
                }

                if (clock.Elapsed >= nextSample)
                {
                    var mb = ResidentMb();
                    samples.Add((clock.Elapsed.TotalHours, mb));
                    nextSample += SampleEvery;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6:0.0} min  {1,6:0} MB resident  {2} error lines  {3} caught failures  {4} pages tracked  clip playing at {5} of {6} moves", clock.Elapsed.TotalMinutes, mb, errors.Lines, errors.Failures, Tracked(session), playing, moves));
                }
            }

            var settled = samples.Where(s => s.Hours >= length.TotalHours / 10).ToList();
            var growth = Slope(settled);
            foreach (var line in errors.First)
            {
                Console.WriteLine("  " + line);
            }

            Console.WriteLine(Summary.Line(
                ("minutes", clock.Elapsed.TotalMinutes),
                ("error_lines", errors.Lines),
                ("caught_failures", errors.Failures),
                ("rss_start_mb", settled.Count > 0 ? settled[0].Mb : 0),
                ("rss_end_mb", samples.Count > 0 ? samples[^1].Mb : 0),
                ("growth_mb_per_hour", growth),
                ("moves", moves),
                ("playing_share", (double)playing / Math.Max(1, moves)),
                ("tracked_frames", trackedFrames)));
            return errors.Lines == 0 && errors.Failures == 0 ? 0 : 1;
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= errors.Noticed;
            World.Current = null;
            Directory.Delete(data, recursive: true);
        }
    }

    // the starting view, then pans and turns that carry pages out of the picture and back, and the spreads turned over
    private static void Move(VirtualDesk desk, int move)
    {
        switch (move % 8)
        {
            case 0:
                DemoDeskView(desk);
                break;
            case 1:
                desk.OrbitBy(new Vector2(260, 0));
                break;
            case 2:
                desk.OrbitBy(new Vector2(-520, 40));
                break;
            case 3:
                DemoDeskView(desk);
                desk.ZoomBy(2);
                break;
            case 4:
                desk.FlipForward();
                DemoDeskView(desk);
                break;
            case 5:
                desk.OrbitBy(new Vector2(0, 120));
                break;
            case 6:
                desk.FlipBack();
                DemoDeskView(desk);
                break;
            default:
                desk.ZoomBy(-3);
                break;
        }
    }

    private static void DemoDeskView(VirtualDesk desk) => Kits.Demo.DemoDesk.ResetView(desk);

    private static int Tracked(ViewerSession session) =>
        session.Scene.Tracker.Controllers.OfType<ImageTargetController>().Count(c => c.Tracked);

    private static double ResidentMb()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>Megabytes per hour by least squares.</summary>
    private static double Slope(List<(double Hours, double Mb)> samples)
    {
        if (samples.Count < 2)
        {
            return 0;
        }

        var (mx, my) = (samples.Average(s => s.Hours), samples.Average(s => s.Mb));
        var spread = samples.Sum(s => (s.Hours - mx) * (s.Hours - mx));
        return spread == 0 ? 0 : samples.Sum(s => (s.Hours - mx) * (s.Mb - my)) / spread;
    }

    /// <summary>The error lines of the log, and the failures met on worker threads even where something catches them.</summary>
    private sealed class Errors : ILogSink
    {
        private readonly Lock gate = new();
        private readonly List<string> first = [];
        private int lines;
        private int failures;

        public int Lines => Volatile.Read(ref lines);

        public int Failures => Volatile.Read(ref failures);

        public IReadOnlyList<string> First
        {
            get
            {
                lock (gate)
                {
                    return [.. first];
                }
            }
        }

        public void Write(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                Interlocked.Increment(ref lines);
                Keep("error: " + entry.Text);
            }
        }

        // a freed handle or a disposed native object on a worker is the race the soak looks for, caught or not
        public void Noticed(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (e.Exception is not (ObjectDisposedException or AccessViolationException)
                && !(e.Exception is InvalidOperationException && e.Exception.Message.Contains("Handle", StringComparison.Ordinal)))
            {
                return;
            }

            // the HTTP client's pool checks its idle connections by reading closed ones: only our own work and OpenCV's count
            var stack = new StackTrace(1, false).ToString();
            if (stack.Contains("Bookglass.", StringComparison.Ordinal) || stack.Contains("OpenCvSharp", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref failures);
                Keep("caught " + e.Exception.GetType().Name + ": " + e.Exception.Message + " at " + stack.Split('\n').Take(6).Aggregate(string.Empty, (a, b) => a + " | " + b.Trim()));
            }
        }

        private void Keep(string text)
        {
            lock (gate)
            {
                if (first.Count < 10)
                {
                    first.Add(text);
                    // at once too, with the time: an hour's run should not keep its first failure to the end
#pragma warning disable RS0030 // the reader's own clock beside the line, not a timing
                    Console.WriteLine(DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + text);
#pragma warning restore RS0030
                }
            }
        }
    }
}
