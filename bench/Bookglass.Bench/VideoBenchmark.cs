using System.Diagnostics;
using System.Globalization;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Serving;
using Bookglass.Testing;

namespace Bookglass.Bench;

/// <summary>
/// A 1280×720 clip streamed from the embedded server into a render texture while the world ticks at
/// 60 frames per second: the main thread's cost per frame (against the same world with the player
/// idle, and against one bare copy of a picture), and whether decoding keeps real time (pictures per
/// second against the clip's rate, frame numbers skipped, time behind the clip's clock), with the
/// processor time the whole process takes meanwhile. Then a short clip at a page's size loops: how long its
/// last picture stands before the next round's first one comes, against one picture's time.
/// </summary>
public static class VideoBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double ClipFps = 30;
    private const double TickRate = 60;
    private const int LoopWidth = 640;
    private const int LoopHeight = 360;
    private const int LoopFrames = 60;

    public static int Run(BenchOptions options)
    {
        var seconds = options.Quick ? 6 : 20;
        var folder = Directory.CreateTempSubdirectory("bookglass-bench-video-").FullName;
        try
        {
            Console.WriteLine("video: writing a " + Width + "x" + Height + " clip of " + seconds + " s at " + ClipFps + " fps" + (options.Quick ? " (quick)" : string.Empty));
            VideoFixture.Write(Path.Combine(folder, "clip.mp4"), Width, Height, (int)(seconds * ClipFps), ClipFps);
            VideoFixture.Write(Path.Combine(folder, "loop.mp4"), LoopWidth, LoopHeight, LoopFrames, ClipFps);
            using var server = FolderServer.Start(folder);
            using var host = new HeadlessHost();

            var idle = Measure(host, null, TimeSpan.FromSeconds(options.Quick ? 1 : 3));
            var player = new GameObject("player").AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.TargetTexture = new RenderTexture(Width, Height);
            player.Url = server.Url("clip.mp4");
            var process = Process.GetCurrentProcess();
            var cpuBefore = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            player.Play();
            var playing = Measure(host, player, TimeSpan.FromSeconds(seconds + 5));
            process.Refresh();
            var cores = (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
            host.World.Destroy(player.GameObject);
            host.Tick();

            var gaps = LoopGaps(host, server.Url("loop.mp4"), options.Quick ? 3 : 8);
            var copy = CopyCost();
            var p50 = Percentile(playing.Ticks, 0.5);
            var p95 = Percentile(playing.Ticks, 0.95);
            var idle50 = Percentile(idle.Ticks, 0.5);
            var upload50 = Percentile(playing.UploadTicks, 0.5);
            var rate = playing.Pictures / Math.Max(playing.PlayedSeconds, 1e-9);
            var expected = (int)(seconds * ClipFps);

            Console.WriteLine();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "main thread per frame, ms: idle median {0:0.000}, playing median {1:0.000}, p95 {2:0.000}, frames with a new picture median {3:0.000}", idle50, p50, p95, upload50));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "one bare copy of a {0}x{1} picture: {2:0.000} ms; a frame with a new picture costs {3:0.00} copies", Width, Height, copy, upload50 / copy));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "pictures: {0} of {1} ({2:0.0} per s against {3} per s), frame numbers skipped: {4}, behind the clip's clock at the end: {5:0.000} s", playing.Pictures, expected, rate, ClipFps, playing.Skipped, playing.Lag));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "processor use while playing (decoding, scaling, the world): {0:0.00} cores", cores));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "a looping {0}x{1} clip of {2} s: the last picture stands {3:0} ms median, {4:0} ms at most over {5} rounds, against {6:0} ms a picture", LoopWidth, LoopHeight, LoopFrames / ClipFps, Percentile(gaps, 0.5), gaps.Count == 0 ? 0 : gaps.Max(), gaps.Count, 1000 / ClipFps));
            Console.WriteLine(Summary.Line(
                ("main_ms_p50", p50),
                ("main_ms_p95", p95),
                ("idle_ms_p50", idle50),
                ("upload_ms_p50", upload50),
                ("copy_ms", copy),
                ("upload_vs_copy", upload50 / copy),
                ("pictures", playing.Pictures),
                ("expected", expected),
                ("realtime", rate / ClipFps),
                ("skipped", playing.Skipped),
                ("lag_s", playing.Lag),
                ("cpu_cores", cores),
                ("loop_gap_ms_p50", Percentile(gaps, 0.5)),
                ("loop_gap_ms_max", gaps.Count == 0 ? 0 : gaps.Max())));
            return playing.Pictures > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Ticks the world at the tick rate for the given time (or until the player ends) and records each tick's cost.</summary>
    private static Pass Measure(HeadlessHost host, VideoPlayer? player, TimeSpan limit)
    {
        var result = new Pass();
        var interval = TimeSpan.FromSeconds(1 / TickRate);
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        long shown = 0;
        // -1 means no picture yet, so frames missing before the first one seen are not counted as
        // skipped.
        var last = -1;
        TimeSpan? first = null;
        while (clock.Elapsed < limit)
        {
            var start = Stopwatch.GetTimestamp();
            host.Tick();
            // The cost is taken before the frame number is read and before the sleep, so neither
            // is part of the sample.
            var cost = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            result.Ticks.Add(cost);
            if (player is not null)
            {
                if (player.PicturesShown != shown)
                {
                    shown = player.PicturesShown;
                    result.UploadTicks.Add(cost);
                    var number = VideoFixture.ReadFrameNumber(player.TargetTexture!.AppliedPixels, Width, Height);
                    first ??= clock.Elapsed;
                    // Going from number 4 to number 7 adds 7 - 4 - 1 = 2 skipped.
                    if (last >= 0 && number > last + 1)
                    {
                        result.Skipped += number - last - 1;
                    }

                    // A repeated or earlier number must not lower the mark, or the same gap would
                    // be counted twice.
                    last = Math.Max(last, number);

                    // how far the picture shown trails the time since the first picture
                    result.Lag = (clock.Elapsed - first.Value).TotalSeconds - (number / ClipFps);
                }

                // The player may not be playing yet while it opens the stream, so only a stop
                // after the first picture ends the pass.
                if (!player.IsPlaying && shown > 0)
                {
                    break;
                }
            }

            // The due time advances from the previous due time, not from now: after a late tick
            // the next ones run without sleeping until the pace is caught up.
            next += interval;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        result.Pictures = shown;
        result.PlayedSeconds = first is null ? 0 : (clock.Elapsed - first.Value).TotalSeconds;
        return result;
    }

    /// <summary>
    /// Plays the clip looping for the given rounds, ticking at the tick rate; for each round that comes, the
    /// milliseconds from the first tick that showed its last picture to the first that showed the next round's.
    /// </summary>
    private static List<double> LoopGaps(HeadlessHost host, string address, int rounds)
    {
        var player = new GameObject("looping player").AddComponent<VideoPlayer>();
        (player.PlayOnAwake, player.IsLooping, player.Url) = (false, true, address);
        player.TargetTexture = new RenderTexture(LoopWidth, LoopHeight);
        player.Play();
        var gaps = new List<double>();
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds((rounds + 2) * (LoopFrames / ClipFps) * 3);
        var (shown, last) = (0L, -1);
        TimeSpan? endShown = null;
        while (gaps.Count < rounds && clock.Elapsed < limit && player.IsPlaying)
        {
            host.Tick();
            if (player.PicturesShown != shown)
            {
                shown = player.PicturesShown;
                var number = VideoFixture.ReadFrameNumber(player.TargetTexture.AppliedPixels, LoopWidth, LoopHeight);
                if (number >= 0 && number < last && endShown is { } since)
                {
                    gaps.Add((clock.Elapsed - since).TotalMilliseconds);
                }

                endShown = number >= last ? clock.Elapsed : endShown;
                last = number;
            }

            Thread.Sleep(TimeSpan.FromSeconds(1 / TickRate));
        }

        host.World.Destroy(player.GameObject);
        host.Tick();
        return gaps;
    }

    /// <summary>The median time of one copy of a picture's bytes into a texture, the least an upload can cost.</summary>
    private static double CopyCost()
    {
        var source = new byte[Width * Height * 4];
        var texture = new RenderTexture(Width, Height);
        var times = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var start = Stopwatch.GetTimestamp();
            texture.Write(source);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return Percentile(times, 0.5);
    }

    /// <summary>
    /// Sorts a copy and takes one sample without interpolating: for 10 values, 0.95 gives index 9
    /// and 0.5 gives index 5, the upper of the middle two. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }

    private sealed class Pass
    {
        public List<double> Ticks { get; } = [];

        public List<double> UploadTicks { get; } = [];

        public long Pictures { get; set; }

        public double PlayedSeconds { get; set; }

        public int Skipped { get; set; }

        /// <summary>
        /// Overwritten at each new picture, so the last one's value remains: number 90 seen 3.2 s
        /// after the first picture gives 3.2 - 90 / 30 = 0.2 s.
        /// </summary>
        public double Lag { get; set; }
    }
}
