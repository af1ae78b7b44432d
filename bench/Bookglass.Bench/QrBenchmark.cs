/*
 * Measures decoders twice over one list of samples: first for correctness, then for speed. Run
 * loads the samples, has Count fill a Tally per decoder on parallel threads, and prints the table
 * and the comparisons with the chain. It then turns the same photos into 640×480 frames, adds desk
 * views without a code, and times single decoders over them one frame after another. The per-frame
 * times are kept in frame order, so that the scanner's time to a first read can be worked out from
 * its lanes without running them together. A summary line closes the run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;
using Bookglass.Testing;
using OpenCvSharp;

namespace Bookglass.Bench;

/// <summary>
/// The QR decoders on the shared sample photos, or on the user's own (<c>--samples DIR</c>: folders of
/// photos, each with its exact text in a .txt file of the same name, and the text of a second code in the same
/// photo, if it holds one, in NAME.also.txt; a photo without a .txt holds no code):
/// pass, misread and not found per folder and decoder, each image at 0, 90, 180 and 270 degrees; then the
/// time per 640×480 frame with and without a code. The scanner runs its fast decoder on every frame and the
/// region decoder beside it on a thread of its own; the chain of its two decoders (ZXing, then WeChat on the
/// whole picture) is measured in the same run as the figure the scanner must reach on every set, and the
/// bent-paper set (<see cref="QrBench.BentPaperSet"/>) is a set of its own.
/// </summary>
public static class QrBenchmark
{
    /// <summary>
    /// Photos in this folder hold no code, so Run loads it with expectsText false and a text read
    /// there counts as a false positive.
    /// </summary>
    private const string FalsePositives = "falsepositives-1";
    private const string Chain = "chain";
    private static readonly string[] SharedFolders = ["qrcode-1", "qrcode-2", "qrcode-3", QrBench.BentPaperSet.FolderName, FalsePositives];

    /// <summary>
    /// Factories rather than instances, because Count creates a set of decoders per worker thread.
    /// Order within a set matters: the first decoder to return a text decides the result. Run looks
    /// up "scanner", "bent" and the chain by name, so renaming one of them here means changing it
    /// there too.
    /// </summary>
    private static readonly (string Name, Func<IQrDecoder[]> Create)[] Decoders =
    [
        ("opencv", () => [new OpenCvQrDecoder()]),
        ("wechat", () => [new WeChatQrDecoder()]),
        ("zxing", () => [new ZxingQrDecoder()]),
        ("zxing-cascade", () => [new ZxingCascadeDecoder()]),
        ("wechat-region", () => [new RegionWeChatDecoder()]),
        ("bent", () => [new BentCodeDecoder()]),

        // the scanner's own two decoders one after the other on every picture, the figure the scanner must reach
        (Chain, () => [new ZxingQrDecoder(), new WeChatQrDecoder()]),
        ("scanner", QrDecoders.ScannerLanes),
    ];

    /// <summary>
    /// Returns 0 after a full run, whatever the scores, and 2 when the user's sample folder is
    /// missing or holds no usable photo.
    /// </summary>
    public static int Run(BenchOptions options)
    {
        List<Sample> samples;
        string[] folders;
        if (options.Samples is { } own)
        {
            if (!Directory.Exists(own))
            {
                Console.Error.WriteLine("qr: no folder of samples at " + own);
                return 2;
            }

            // the folder's own photos and those of its sub-folders, each folder reported apart
            folders = [.. new[] { own }.Concat(Directory.GetDirectories(own).Order(StringComparer.Ordinal))];
            samples = [.. folders.SelectMany(f => LoadFolder(Path.GetFileName(Path.TrimEndingDirectorySeparator(f)), f, expectsText: null))];
            // From here on the array holds bare names, matching Sample.Folder, instead of paths.
            // It must come after the loading, which needs the paths; folders that gave no sample
            // lose their column.
            folders = [.. folders.Select(f => Path.GetFileName(Path.TrimEndingDirectorySeparator(f))).Where(f => samples.Any(s => s.Folder == f))];
            if (samples.Count == 0)
            {
                Console.Error.WriteLine("qr: no photos (png, jpg, jpeg, webp) in " + own + " or its folders");
                return 2;
            }
        }
        else
        {
            folders = SharedFolders;
            samples = [.. SharedFolders.SelectMany(f => LoadFolder(f, SourceTree.TestData("qr/" + f), expectsText: f != FalsePositives))];
        }

        // A quick run tries 0 and 90 degrees only. Pass, misread and false-positive figures count
        // tries, not photos, so quick and full totals cannot be compared directly.
        var rotations = options.Quick ? 2 : 4;
        Console.WriteLine("qr: " + samples.Count + " images, " + rotations + " rotations each" + (options.Quick ? " (quick)" : string.Empty));
        Console.WriteLine();
        // The column widths, 15 for the name and 24 per folder, are repeated in the rows below and
        // must change together. The three numbers of a folder are passes, misreads and not found.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-15}", "decoder") + string.Concat(folders.Select(f => string.Format(CultureInfo.InvariantCulture, "{0,24}", f + " p/m/n"))) + "   pass misread falsepos");
        var counts = new Dictionary<string, Tally>(StringComparer.Ordinal);
        foreach (var (name, create) in Decoders)
        {
            var tally = Count(samples, create, rotations);
            counts[name] = tally;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-15}", name)
                + string.Concat(folders.Select(f => string.Format(CultureInfo.InvariantCulture, "{0,24}", tally.Folder(f))))
                + string.Format(CultureInfo.InvariantCulture, "   {0,4} {1,7} {2,8}", tally.Pass, tally.Misread, tally.FalsePositive));
        }

        var scanner = counts["scanner"];
        // The scanner and the chain are left out since they combine several decoders; this is the
        // best score of a single one. On a tie the earlier entry of Decoders wins.
        var best = Decoders.Select(d => d.Name).Where(n => n is not "scanner" and not Chain).MaxBy(n => counts[n].Pass)!;
        Console.WriteLine();
        Console.WriteLine("misreads of the scanner: " + (scanner.MisreadImages.Count == 0 ? "none" : string.Join(", ", scanner.MisreadImages.Order(StringComparer.Ordinal))));
        // The divisor is at least 1, so a sample set on which nothing passes prints 0.000 instead
        // of dividing by zero.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "scanner/{0} pass ratio: {1:0.000}", best, (double)scanner.Pass / Math.Max(1, counts[best].Pass)));
        var chain = counts[Chain];
        var bent = QrBench.BentPaperSet.FolderName;
        if (folders.Contains(bent))
        {
            var tries = samples.Count(s => s.Folder == bent) * rotations;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bent-paper set ({0}, {1} tries): scanner {2}, chain {3}, bent-paper lane {4}", bent, tries, scanner.Passed(bent), chain.Passed(bent), counts["bent"].Passed(bent)));
        }

        // Compared folder by folder, so that a gain in one set cannot hide a loss in another.
        // Equal counts are not behind.
        var behind = folders.Where(f => scanner.Passed(f) < chain.Passed(f)).ToList();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "scanner/chain pass ratio: {0:0.000}; sets where the scanner reads fewer than the chain: {1}", (double)scanner.Pass / Math.Max(1, chain.Pass), behind.Count == 0 ? "none" : string.Join(", ", behind)));

        var (withCode, withoutCode) = Frames(samples, options.Quick ? 1 : 4);
        var desk = DeskPages(options.Quick ? 12 : 40);
        // The desk views join the list of empty frames, which owns them from here; they are
        // disposed with the rest once the timing is done.
        withoutCode.AddRange(desk);
        Console.WriteLine();
        Console.WriteLine("time per 640x480 frame, ms (" + withCode.Count + " frames with a code; " + withoutCode.Count + " without: the false-positive photos and " + desk.Count + " virtual-desk views of the demo pages):");
        Console.WriteLine("decoder          code median   code p95   empty median   empty p95");
        var times = new Dictionary<string, (double CodeMedian, double CodeP95, double EmptyMedian, double EmptyP95)>(StringComparer.Ordinal);
        // Entry i of each list belongs to frame i of withCode. The first-read figure below relies
        // on this shared order.
        var codeFrames = new Dictionary<string, List<(double Ms, bool Read)>>(StringComparer.Ordinal);
        foreach (var (name, create) in new (string, Func<IQrDecoder>)[]
        {
            ("zxing", () => new ZxingQrDecoder()),
            ("wechat", () => new WeChatQrDecoder()),
            ("zxing-cascade", () => new ZxingCascadeDecoder()),
            ("wechat-region", () => new RegionWeChatDecoder()),
            ("bent", () => new BentCodeDecoder()),
        })
        {
            // A single decoder works through the frames on this thread, so its times are not mixed
            // with those of another decoder in the table.
            using var decoder = create();
            var code = Time(decoder, withCode);
            var empty = Time(decoder, withoutCode).Select(t => t.Ms).ToList();
            codeFrames[name] = code;
            var codeMs = code.Select(t => t.Ms).ToList();
            times[name] = (Percentile(codeMs, 0.5), Percentile(codeMs, 0.95), Percentile(empty, 0.5), Percentile(empty, 0.95));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-15} {1,12:0.0} {2,10:0.0} {3,14:0.0} {4,11:0.0}", name, times[name].CodeMedian, times[name].CodeP95, times[name].EmptyMedian, times[name].EmptyP95));
        }

        var fast = times["zxing-cascade"];
        var slow = times["wechat-region"];
        Console.WriteLine("the scanner's frame time is the fast lane's (zxing-cascade); the wechat-region and bent lanes run on threads of their own");

        // the lanes run side by side, so a frame's text arrives when the first lane that reads it is done
        var scannerLanes = QrDecoders.ScannerLanes();
        // The lanes are created only to learn their names and are disposed at once. Each name must
        // be among the decoders timed above, or the lookup in codeFrames throws.
        var lanes = scannerLanes.Select(d => d.Name).ToArray();
        foreach (var lane in scannerLanes)
        {
            lane.Dispose();
        }

        // For each frame, the shortest time among the lanes that read it. With lanes at 5 ms
        // without a read, 12 ms with one and 40 ms with one, the frame counts as 12. A frame no
        // lane reads becomes NaN and is dropped, so the median and p95 cover read frames only.
        var firstRead = Enumerable.Range(0, withCode.Count)
            .Select(i => lanes.Select(l => codeFrames[l][i]).Where(t => t.Read).Select(t => t.Ms).DefaultIfEmpty(double.NaN).Min())
            .Where(ms => !double.IsNaN(ms)).ToList();
        var readMedian = Percentile(firstRead, 0.5);
        var readP95 = Percentile(firstRead, 0.95);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "scanner, time to its first lane's read: median {0:0.0}, p95 {1:0.0} ({2} of {3} frames read)", readMedian, readP95, firstRead.Count, withCode.Count));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "fast lane / wechat code p95 ratio: {0:0.000}, empty median ratio: {1:0.000}", fast.CodeP95 / times["wechat"].CodeP95, fast.EmptyMedian / times["wechat"].EmptyMedian));
        // The frames are native images used by every timed decoder, so they are released only
        // after the last timing.
        foreach (var frame in withCode.Concat(withoutCode))
        {
            frame.Dispose();
        }

        // With the user's own samples the bent-paper counts are 0 unless one of the folders bears
        // that set's name, as Passed gives 0 for a folder it has not seen.
        Console.WriteLine(Summary.Line(
            ("scanner_pass", scanner.Pass),
            ("chain_pass", chain.Pass),
            ("bent_scanner_pass", scanner.Passed(bent)),
            ("bent_chain_pass", chain.Passed(bent)),
            ("bent_decoder_pass", counts["bent"].Passed(bent)),
            ("sets_behind_chain", behind.Count),
            ("misread", scanner.Misread),
            ("falsepos", scanner.FalsePositive),
            ("frame_p95_ms", fast.CodeP95),
            ("empty_median_ms", fast.EmptyMedian),
            ("read_p95_ms", readP95),
            ("region_lane_p95_ms", slow.CodeP95),
            ("bent_lane_p95_ms", times["bent"].CodeP95),
            ("best_single_pass", counts[best].Pass)));
        return 0;
    }

    /// <summary>
    /// The photos of one folder with the text each should give: its .txt beside it, or none when the folder
    /// holds no codes (<paramref name="expectsText"/> false) or, for the user's folders (null), when it has
    /// no .txt; a second code's text from NAME.also.txt counts as read too. A photo whose expected content is
    /// binary (.bin) cannot be compared as text and is left out.
    /// </summary>
    private static IEnumerable<Sample> LoadFolder(string name, string folder, bool? expectsText)
    {
        // Sorted because the file system promises no order; this keeps the samples, and with them
        // the frames, in the same sequence from run to run.
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var extension = Path.GetExtension(file).ToUpperInvariant();
            if (extension is not (".PNG" or ".JPG" or ".JPEG" or ".WEBP"))
            {
                continue;
            }

            var expectedFile = Path.ChangeExtension(file, ".txt");
            // With expectsText true a photo without a .txt does not enter this branch; it falls
            // through to the check below and is left out, not taken for a photo without a code.
            if (expectsText == false || (expectsText is null && !File.Exists(expectedFile)))
            {
                if (!File.Exists(Path.ChangeExtension(file, ".bin")))
                {
                    yield return new Sample(name, Path.GetFileName(file), file, null, null);
                }

                continue;
            }

            if (File.Exists(expectedFile))
            {
                // For "a.jpg" this is "a.also.txt", since the photo's extension is replaced as a
                // whole.
                var also = Path.ChangeExtension(file, ".also.txt");
                yield return new Sample(name, Path.GetFileName(file), file, File.ReadAllText(expectedFile, Encoding.UTF8), File.Exists(also) ? File.ReadAllText(also, Encoding.UTF8) : null);
            }
        }
    }

    /// <summary>
    /// Runs every sample at the given number of turns through the decoders and returns the filled
    /// tally. Samples are spread over threads, while the turns of one sample stay on one thread.
    /// </summary>
    private static Tally Count(List<Sample> samples, Func<IQrDecoder[]> create, int rotations)
    {
        var tally = new Tally();
        // One set of decoders per thread, so no instance is shared between threads. Tracking the
        // values is what lets the loop at the end reach and dispose the sets of all threads.
        using var lanes = new ThreadLocal<IQrDecoder[]>(create, trackAllValues: true);
        Parallel.ForEach(samples, sample =>
        {
            using var picture = Cv2.ImRead(sample.Path, ImreadModes.Grayscale);
            for (var turn = 0; turn < rotations; turn++)
            {
                using var turned = Rotate(picture, turn);
                string? text = null;
                foreach (var decoder in lanes.Value!)
                {
                    // Once a decoder has returned a text the later ones are not called, so a
                    // misread by the first cannot be corrected by the second. The scanner's lanes
                    // are also run in turn here, not side by side.
                    text ??= decoder.Decode(turned);
                }

                tally.Add(sample, text);
            }
        });
        foreach (var decoders in lanes.Values)
        {
            foreach (var decoder in decoders)
            {
                decoder.Dispose();
            }
        }

        return tally;
    }

    /// <summary>
    /// Returns a new image that the caller must dispose, even for turn 0, so callers can treat all
    /// turns alike. An empty picture, which is what ImRead gives for a file it cannot decode, is
    /// copied as it is because Cv2.Rotate does not accept one.
    /// </summary>
    private static Mat Rotate(Mat picture, int turn)
    {
        var turned = new Mat();
        if (turn == 0 || picture.Empty())
        {
            picture.CopyTo(turned);
        }
        else
        {
            Cv2.Rotate(picture, turned, turn switch { 1 => RotateFlags.Rotate90Clockwise, 2 => RotateFlags.Rotate180, _ => RotateFlags.Rotate90Counterclockwise });
        }

        return turned;
    }

    /// <summary>
    /// Sorts the turned photos by whether a text is expected, not by whether a decoder finds one.
    /// The caller owns the frames in both lists.
    /// </summary>
    private static (List<Mat> WithCode, List<Mat> WithoutCode) Frames(List<Sample> samples, int rotations)
    {
        var withCode = new List<Mat>();
        var withoutCode = new List<Mat>();
        foreach (var sample in samples)
        {
            using var picture = Cv2.ImRead(sample.Path, ImreadModes.Grayscale);
            for (var turn = 0; turn < rotations; turn++)
            {
                using var turned = Rotate(picture, turn);
                (sample.Expected is null ? withoutCode : withCode).Add(InFrame(turned));
            }
        }

        return (withCode, withoutCode);
    }

    // the picture shrunk (never enlarged) to fit a 640x480 frame with a margin, on mid gray
    private static Mat InFrame(Mat picture)
    {
        var frame = new Mat(480, 640, MatType.CV_8UC1, new Scalar(128));
        if (picture.Empty())
        {
            return frame;
        }

        // The 600×440 limit leaves at least 20 pixels on every side. A 1200×800 picture gets
        // min(1, 0.5, 0.55) = 0.5, becomes 600×400 and is placed at (20, 40).
        var scale = Math.Min(1.0, Math.Min(600.0 / picture.Cols, 440.0 / picture.Rows));
        // Very thin pictures would round down to zero: 10000×5 scales by 0.06 to a height of 0.3,
        // which is raised to 1 so that the resize stays valid.
        var size = new Size(Math.Max(1, (int)(picture.Cols * scale)), Math.Max(1, (int)(picture.Rows * scale)));
        using var resized = new Mat();
        Cv2.Resize(picture, resized, size, 0, 0, InterpolationFlags.Area);
        // A view into the frame's own pixels, so the copy below writes into the frame. That holds
        // because size and type match; otherwise CopyTo would allocate a new image and leave the
        // frame gray.
        using var target = new Mat(frame, new Rect((640 - size.Width) / 2, (480 - size.Height) / 2, size.Width, size.Height));
        resized.CopyTo(target);
        return frame;
    }

    // the demo book's illustrated pages on the virtual desk, seen from around the desk, no cover in view
    private static List<Mat> DeskPages(int count)
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 50), framesPerSecond: 0);
        for (var page = 1; page <= 4; page++)
        {
            using var picture = PageArt.Page(page);
            // Two by two: pages 1 and 2 at x −0.08 and 0.08 with y 0, pages 3 and 4 at the same x
            // with y 0.22. The integer division in the second value makes the rows.
            desk.AddPage("page" + page, picture, new DeskPlacement(((page - 1) % 2 * 0.16f) - 0.08f, (page - 1) / 2 * 0.22f, 0.148f));
        }

        // A fixed seed, so each run asks for the same sequence of views and a quick run uses the
        // first 12 of them.
        var random = new Random(5);
        var frames = new List<Mat>(count);
        for (var i = 0; i < count; i++)
        {
            // Next excludes its upper bound: the second value runs from −40 to 40, the third from
            // 45 to 84, and the last from 0.25 up to 0.60.
            desk.SetOrbit(new System.Numerics.Vector3(0, 0, 0.11f), random.Next(-40, 41), 45 + random.Next(40), 0.25f + ((float)random.NextDouble() * 0.35f));
            using var bgr = desk.Render().Frame.BgrMat();
            frames.Add(bgr.CvtColor(ColorConversionCodes.BGR2GRAY));
        }

        return frames;
    }

    /// <summary>
    /// Gives one entry per frame in the order of the frames, with the wall-clock time of the decode
    /// and whether it returned any text; whether that text is right is not checked.
    /// </summary>
    private static List<(double Ms, bool Read)> Time(IQrDecoder decoder, List<Mat> frames)
    {
        // Up to eight frames are decoded untimed first, so that first-call costs such as JIT
        // compilation stay out of the figures. They are decoded again in the timed loop.
        foreach (var frame in frames.Take(8))
        {
            decoder.Decode(frame);
        }

        var times = new List<(double, bool)>(frames.Count);
        foreach (var frame in frames)
        {
            var clock = Stopwatch.StartNew();
            var text = decoder.Decode(frame);
            times.Add((clock.Elapsed.TotalMilliseconds, text is not null));
        }

        return times;
    }

    /// <summary>
    /// Takes a measured value without interpolating: with 10 values, 0.5 picks index 5, the sixth
    /// smallest, and 0.95 picks index 9, the largest. The cap keeps a fraction of 1 inside the
    /// list, and an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double fraction)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(fraction * sorted.Count))];
    }

    /// <summary>
    /// A null Expected means the photo holds no code. Both the tally and the split into frames
    /// depend on that.
    /// </summary>
    private sealed record Sample(string Folder, string File, string Path, string? Expected, string? AlsoExpected)
    {
        /// <summary>
        /// The match is exact, including case and any trailing line break in the .txt. With no
        /// expected text the result is false for any text read.
        /// </summary>
        public bool Reads(string text) => text == Expected || (AlsoExpected is not null && text == AlsoExpected);
    }

    /// <summary>
    /// Collects results from several threads at once: counters change through Interlocked, and the
    /// collections are concurrent ones. Run reads the totals only after Count has returned.
    /// </summary>
    private sealed class Tally
    {
        /// <summary>
        /// Per folder, slot 0 counts passes, 1 wrong texts and 2 tries without a text.
        /// </summary>
        private readonly ConcurrentDictionary<string, int[]> folders = new(StringComparer.Ordinal);

        public ConcurrentBag<string> MisreadImages { get; } = [];

        /// <summary>
        /// Plain fields behind the properties, because Interlocked.Increment needs a reference to
        /// the variable.
        /// </summary>
        private int pass;
        private int misread;
        private int falsePositive;

        public int Pass => pass;

        public int Misread => misread;

        /// <summary>Texts read from photos that hold no code.</summary>
        public int FalsePositive => falsePositive;

        /// <summary>
        /// Called once per turn of a photo, with null when no decoder read anything.
        /// </summary>
        public void Add(Sample sample, string? text)
        {
            // Threads that meet on a new folder may each build an array, but GetOrAdd hands all of
            // them the one that was stored, so no count is lost.
            var c = folders.GetOrAdd(sample.Folder, _ => new int[3]);
            // For a photo without a code, slot 2 is the good outcome, and a text read there lands
            // in slot 1.
            var slot = text is null ? 2 : sample.Reads(text) ? 0 : 1;
            Interlocked.Increment(ref c[slot]);
            if (slot != 2)
            {
                // Slot 1 feeds two totals: a text from a photo without a code adds to
                // falsePositive, a wrong text from a photo with one to misread. Hence a folder's
                // middle number may belong to either.
                Interlocked.Increment(ref sample.Expected is null ? ref falsePositive : ref slot == 0 ? ref pass : ref misread);
            }

            // A photo misread at three turns is listed once. As its turns run on one thread, no
            // other thread can add the same sample between the check and the add.
            if (slot == 1 && sample.Expected is not null && !MisreadImages.Contains(sample.Folder + "/" + sample.File))
            {
                MisreadImages.Add(sample.Folder + "/" + sample.File);
            }
        }

        public int Passed(string folder) => folders.TryGetValue(folder, out var c) ? c[0] : 0;

        /// <summary>
        /// A folder without any result shows "-", which sets it apart from one that was tried and
        /// scored 0.
        /// </summary>
        public string Folder(string folder) =>
            folders.TryGetValue(folder, out var c) ? c[0] + "/" + c[1] + "/" + c[2] : "-";
    }
}
