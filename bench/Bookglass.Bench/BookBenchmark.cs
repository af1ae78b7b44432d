using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using Bookglass.Serving;

namespace Bookglass.Bench;

/// <summary>
/// A book of 200 pages served by the embedded server, loaded from the scanner's hand-over until every
/// marker's target is registered with the image tracker, the world ticked at 60 frames per second: the
/// total time, the longest main-thread frame meanwhile, the process's peak working set and its resident
/// growth per page once the book is in (after a full collection). Half the pages are
/// video markers (copies of the template), half model markers. The peer is the bare work in the same run:
/// the pictures fetched one after another and their targets made and added to a tracking engine with no
/// frames, no scene and no files. The same road with tiny pictures shows what the pictures' decoding costs
/// the frames.
/// </summary>
public static partial class BookBenchmark
{
    private const int Pages = 200;
    private const double FrameSeconds = 1.0 / 60;
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    public static int Run(BenchOptions options)
    {
        var rounds = options.Quick ? 1 : 3;
        var site = Directory.CreateTempSubdirectory("bookglass-bench-book-").FullName;
        try
        {
            using var server = FolderServer.Start(site);
            var manifest = WriteBook(site, server, "book", 720, 1000);
            var small = WriteBook(site, server, "small", 72, 100);
            Console.WriteLine("book: " + Pages + " pages of 720x1000 PNG served at " + manifest + ", " + rounds + " round(s)" + (options.Quick ? " (quick)" : string.Empty));
            var peer = Peer(server);
            // one load first, timed in no round, so no round pays for compiling the road's code; its memory is the
            // book's: a later round starts while the earlier book's tracker is still let go on a thread of its own
            var first = Road(manifest);
            var results = Enumerable.Range(0, rounds).Select(_ => Road(manifest)).ToList();
            foreach (var (result, index) in results.Select((r, i) => (r, i)))
            {
                Console.WriteLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "round {0}: {1} targets in {2:0.000} s over {3} frames, longest frame {4:0.00} ms, frames over 8 ms: {5}, frame p95 {6:0.00} ms, peak working set {7:0} MB",
                    index + 1, result.Registered, result.Seconds, result.Frames, result.LongestFrameMs, result.FramesOver8Ms, result.FrameP95Ms, result.PeakMb));
            }

            // the same road with pictures a hundred times smaller: what is left is the road's own cost per frame
            var light = Road(small);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "with 72x100 pictures: {0:0.000} s, longest frame {1:0.00} ms, frames over 8 ms: {2}, frame p95 {3:0.00} ms", light.Seconds, light.LongestFrameMs, light.FramesOver8Ms, light.FrameP95Ms));
            var best = results.MinBy(r => r.Seconds)!;
            var longest = results.Max(r => r.LongestFrameMs);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "peer (fetch, make and add the {0} targets, no frames): {1:0.000} s; the road takes {2:0.00} times as long", Pages, peer, best.Seconds / peer));
            var perPage = first.MbPerPage;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "the first load in the process: {0:0.00} MB resident a page ({2:0.00} MB of it managed), peak working set {1:0} MB", perPage, first.PeakMb, first.ManagedMbPerPage));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "goal: {0} pages in <= 4 s ({1}), no frame over 8 ms ({2}), <= 1 MB a page ({3})", Pages, best.Seconds <= 4 ? "met" : "missed", longest <= 8 ? "met" : "missed", perPage <= 1 ? "met" : "missed"));
            Console.WriteLine(Summary.Line(
                ("pages200_s", best.Seconds),
                ("mb_per_page", perPage),
                ("frame_max_ms", longest),
                ("frame_p95_ms", results.Max(r => r.FrameP95Ms)),
                ("frames_over_8ms", results.Max(r => r.FramesOver8Ms)),
                ("peak_mb", results.Max(r => r.PeakMb)),
                ("small_frame_max_ms", light.LongestFrameMs),
                ("small_frame_p95_ms", light.FrameP95Ms),
                ("peer_s", peer),
                ("road_vs_peer", best.Seconds / peer)));
            return results.All(r => r.Registered == Pages) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(site, recursive: true);
        }
    }

    /// <summary>One load on a fresh world: hand-over, then frames paced at 60 per second until every target is registered.</summary>
    private static RoadResult Road(string manifest)
    {
        using var host = new HeadlessHost();
        var tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        var template = GameObject.CreateTemplate("Marker template");
        template.AddComponent<ImageTargetController>();
        new GameObject("video", template.Transform).SetActive(false);
        var factory = new GameObject("markers").AddComponent<CreateARtarget>();
        factory.targetPrefab = template;
        var loader = new GameObject(Userselect.ObjectName).AddComponent<Userselect>();
        loader.createTarget = factory;
        host.Tick();
        var process = Process.GetCurrentProcess();
        var before = Resident(process);
        var managedBefore = GC.GetTotalMemory(false);
        var frames = new List<double>();
        long peak = 0;
        var total = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        loader.TakeByQRFromServer(manifest);
        while (loader.IsLoading || tracker.Controllers.Count < Pages)
        {
            if (total.Elapsed > Guard)
            {
                Console.WriteLine("the book did not load within " + Guard.TotalSeconds + " s: " + tracker.Controllers.Count + " targets");
                break;
            }

            // the frame's own work, from its start (the hand-over in the first) to the end of the tick
            host.Tick();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
            var rest = FrameSeconds - frame.Elapsed.TotalSeconds;
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }

            frame.Restart();
        }

        var seconds = total.Elapsed.TotalSeconds;
        var registered = tracker.Controllers.Count;
        var perPage = (Resident(process) - before) / Math.Max(1, registered);
        var managedPerPage = (GC.GetTotalMemory(false) - managedBefore) / 1048576.0 / Math.Max(1, registered);
        host.World.Destroy(tracker.GameObject);
        host.Tick();
        var sorted = frames.Order().ToList();
        return new RoadResult(
            registered,
            seconds,
            frames.Count,
            sorted.Count > 0 ? sorted[^1] : 0,
            sorted.Count(f => f > 8),
            sorted.Count > 0 ? sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.95) - 1)] : 0,
            peak / (1024.0 * 1024.0),
            perPage,
            managedPerPage);
    }

    // after a full collection and the native heap's free memory given back: what the book holds, not what
    // its load (or the load before) left lying free
    private static double Resident(Process process)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        if (OperatingSystem.IsLinux())
        {
            _ = TrimNativeHeap(0);
        }

        process.Refresh();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The same pictures fetched one by one and their targets made and added, with nothing else around.</summary>
    private static double Peer(FolderServer server)
    {
        using var client = new HttpClient();
        using var engine = new TrackingEngine();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Pages; i++)
        {
            var bytes = client.GetByteArrayAsync(server.Url("book/pages/page" + i + ".png")).GetAwaiter().GetResult();
            using var buffer = new ImageBuffer(bytes);
            using var image = TargetImage.Decode(buffer) ?? throw new InvalidDataException("page " + i + " does not decode");
            using var parameters = new ImageTargetParameters(image, "page" + i, 1f, string.Empty, string.Empty);
            var target = ImageTarget.Create(parameters) ?? throw new InvalidDataException("no target for page " + i);
            engine.Add(target);
        }

        return watch.Elapsed.TotalSeconds;
    }

    private static string WriteBook(string site, FolderServer server, string name, int width, int height)
    {
        var pages = name + "/pages";
        Directory.CreateDirectory(Path.Combine(site, pages));
        File.WriteAllBytes(Path.Combine(site, "model.zip"), [0x50, 0x4B, 0x05, 0x06, .. new byte[18]]);
        var items = new List<Dictionary<string, string>>();
        for (var i = 0; i < Pages; i++)
        {
            File.WriteAllBytes(Path.Combine(site, pages, "page" + i + ".png"), PagePainter.PaintPng(1000 + i, width, height));
            var video = i % 2 == 0;
            items.Add(new Dictionary<string, string>
            {
                ["name"] = "page" + i,
                ["marker"] = server.Url(pages + "/page" + i + ".png"),
                ["video"] = video ? server.Url("media/page" + i + ".mp4") : string.Empty,
                ["model3d"] = video ? string.Empty : server.Url("model.zip"),
                ["txt"] = "Page " + i + "~A page of the benchmark's book",
            });
        }

        File.WriteAllText(Path.Combine(site, name + ".json"), JsonSerializer.Serialize(new { success = true, data = new { meta = new { name = "Two hundred pages" }, items } }));
        return server.Url(name + ".json");
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int TrimNativeHeap(nuint pad);

    private sealed record RoadResult(int Registered, double Seconds, int Frames, double LongestFrameMs, int FramesOver8Ms, double FrameP95Ms, double PeakMb, double MbPerPage, double ManagedMbPerPage);
}
