/*
 * Times the OBJ loader against two peer readers and prints a row per input and a summary line. Run
 * generates two large files, takes the best of several timed loads of each, then does the same
 * over the small shared models. Peak memory needs a clean process, so MeasurePeakInChild starts
 * this program again with the peak option; Run sees that option first and goes to MeasurePeakHere,
 * which prints one line for the parent to parse. Memory is read from /proc, so that part needs
 * Linux.
 */
using System.Diagnostics;
using System.Globalization;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Obj.objloader;

namespace Bookglass.Bench.ObjBench;

/// <summary>
/// Throughput and peak memory of the one-call OBJ loader (one core), side by side with tinyobjloader and
/// assimp on the same files in the same run: a grid of quads in one object, many objects with material
/// switches, and the shared test models.
/// </summary>
public static class ObjBenchmark
{
    private const string PeakOption = "--peak";

    public static int Run(BenchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var args = Environment.GetCommandLineArgs();
        var peakAt = Array.IndexOf(args, PeakOption);
        // Must come before any other work: the child would otherwise generate inputs and start
        // children of its own. The option counts only when a path follows it.
        if (peakAt >= 0 && peakAt + 1 < args.Length)
        {
            return MeasurePeakHere(args[peakAt + 1]);
        }

        // initialisation: inputs and peers
        Directory.CreateDirectory(ObjFileGenerator.Folder);
        var quick = options.Quick;
        var quads = ObjFileGenerator.Quads(quick ? 12_000_000 : 100_000_000);
        var groups = ObjFileGenerator.Groups(quick ? 24_000_000 : 300_000_000);
        var shared = SharedModels();
        var peers = PeerHarness.Prepare(ObjFileGenerator.Folder);
        var repeats = quick ? 6 : 3;
        Console.WriteLine("obj: " + ObjFileGenerator.Describe(quads) + ", " + ObjFileGenerator.Describe(groups) + ", " + shared.Length + " shared models; best of " + repeats);

        // measuring
        var rows = new List<Row>();
        foreach (var (name, path) in new[] { ("quads", quads), ("groups", groups) })
        {
            var bytes = ObjFileGenerator.Size(path);
            // A warm-up whose time is thrown away, so the first timed round does not pay for
            // compiling the loader or a cold file cache.
            LoadSeconds(path);

            // rounds alternate between the readers, so a noisy moment of the machine hits them alike
            var ours = double.MaxValue;
            PeerResult? tiny = null;
            for (var round = 0; round < repeats; round++)
            {
                ours = Math.Min(ours, LoadSeconds(path));
                tiny = Best(tiny, peers?.TinyObj(path, 1));
            }

            var assimp = peers?.Assimp(path);
            var peak = MeasurePeakInChild(path);
            rows.Add(new Row(name, bytes, ours, peak, tiny, assimp));
            Report(rows[^1]);
        }

        var sharedBytes = shared.Sum(ObjFileGenerator.Size);
        // The best time of each file is taken first and then summed, so one slow load spoils
        // neither its own file's figure nor the total.
        var sharedOurs = shared.Sum(p => Enumerable.Range(0, quick ? 10 : 30).Min(_ => LoadSeconds(p)));
        // ToList matters: the row below goes over the results three times, and a lazy query would
        // run the peer again each time.
        var sharedTiny = peers is null ? null : shared.Select(p => peers.TinyObj(p, quick ? 5 : 20)).ToList();
        // The peer's row is Ok only if it read every model. The zero stands for a peak that is not
        // measured here, and Report leaves it out.
        var sharedRow = new Row("shared", sharedBytes, sharedOurs, 0, sharedTiny is null ? null : new PeerResult(sharedTiny.All(r => r.Ok), sharedTiny.Sum(r => r.Seconds), sharedTiny.Max(r => r.PeakBytes)), null);
        Report(sharedRow);

        // summary: the generated inputs together
        var generated = rows.ToArray();
        var totalBytes = generated.Sum(r => (double)r.Bytes);
        // Total bytes over total seconds, not the mean of the rates: 100 MB in 1 s and 300 MB in 6
        // s give 57 MB/s, not 75.
        var ourRate = totalBytes / generated.Sum(r => r.Seconds) / 1e6;
        // If the peer is missing or failed on either file, the rate is NaN, and so is the ratio
        // built on it.
        var tinyRate = generated.All(r => r.TinyObj is { Ok: true }) ? totalBytes / generated.Sum(r => r.TinyObj!.Seconds) / 1e6 : double.NaN;
        var assimpRate = generated.All(r => r.Assimp is { Ok: true }) ? totalBytes / generated.Sum(r => r.Assimp!.Seconds) / 1e6 : double.NaN;
        // The peak figures take the worse of the two files. The indexes 0 and 1 rely on the order
        // of the measuring loop, quads before groups.
        Console.WriteLine(Summary.Line(
            ("mb_per_s", ourRate),
            ("vs_tinyobj", ourRate / tinyRate),
            ("vs_assimp", ourRate / assimpRate),
            ("peak_bytes_per_byte", generated.Max(r => r.PeakBytes / (double)r.Bytes)),
            ("quads_mb_per_s", generated[0].Rate),
            ("groups_mb_per_s", generated[1].Rate),
            ("shared_mb_per_s", sharedRow.Rate),
            ("shared_vs_tinyobj", sharedRow.Rate / sharedRow.PeerRate(sharedRow.TinyObj)),
            ("tinyobj_mb_per_s", tinyRate),
            ("assimp_mb_per_s", assimpRate),
            ("tinyobj_peak_bytes_per_byte", generated.Max(r => (r.TinyObj?.PeakBytes ?? 0) / (double)r.Bytes)),
            ("assimp_peak_bytes_per_byte", generated.Max(r => (r.Assimp?.PeakBytes ?? 0) / (double)r.Bytes))));
        return 0;
    }

    private static string[] SharedModels()
    {
        using var host = new HeadlessHost();
        // The ordinal order is the same under any culture. The array is filled before the host is
        // disposed, so every trial load runs with a live host.
        return [.. Directory.GetFiles(SourceTree.TestData("obj/tinyobjloader"), "*.obj").Order(StringComparer.Ordinal).Where(Loads)];
    }

    private static bool Loads(string path)
    {
        // Only these two exceptions mark a model as unreadable; any other ends the benchmark.
        try
        {
            OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentOutOfRangeException)
        {
            // malformed for this loader (empty operands, relative indexes): left out for every reader
            return false;
        }
    }

    /// <summary>
    /// Creating the host and collecting garbage happen before the clock starts, and the time is
    /// read before the host is disposed, so only the load is counted.
    /// </summary>
    private static double LoadSeconds(string path)
    {
        using var host = new HeadlessHost();
        GC.Collect();
        var clock = Stopwatch.StartNew();
        OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Gives the faster of two results; a null or failed one loses to the other, so the first round
    /// can start from null.
    /// </summary>
    private static PeerResult? Best(PeerResult? a, PeerResult? b) =>
        a is not { Ok: true } ? b : b is not { Ok: true } ? a : a.Seconds <= b.Seconds ? a : b with { PeakBytes = Math.Max(a.PeakBytes, b.PeakBytes) };

    /// <summary>Peak memory of one load in a fresh process, so nothing earlier in this run is counted.</summary>
    private static long MeasurePeakInChild(string path)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true };

        // compiled once and fully, so the code compiled during the load is not counted as its memory
        start.Environment["DOTNET_TieredCompilation"] = "0";
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; a native launcher does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ObjBenchmark).Assembly.Location);
        }

        foreach (var argument in (string[])["obj", PeakOption, path])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe would block, and the two
        // would wait for each other.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peak_bytes=", StringComparison.Ordinal));
        // -1 means the child printed no peak line; Report shows no peak for it.
        return line is null ? -1 : long.Parse(line["peak_bytes=".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>In the child: warm up on the shared models, then the high-water mark of resident memory across one load.</summary>
    private static int MeasurePeakHere(string path)
    {
        using var host = new HeadlessHost();
        foreach (var warmUp in SharedModels())
        {
            OBJLoader.LoadOBJFile(warmUp, ShaderRegistry.Standard);
        }

        // hand back to the system what the warm-up left, so the load cannot hide in memory kept from it
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The order matters: take the resident size, reset the high-water mark to it, load, then
        // read the mark. A baseline of 200,000 kB and a mark of 260,000 kB give 61,440,000 bytes.
        var baseline = StatusKilobytes("VmRSS:");
        File.WriteAllText("/proc/self/clear_refs", "5");
        var model = OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        var peak = StatusKilobytes("VmHWM:");
        GC.KeepAlive(model);
        Console.WriteLine("peak_bytes=" + ((peak - baseline) * 1024).ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Takes the number from a line such as "VmRSS:   1234 kB", here 1234. A missing key throws.
    /// </summary>
    private static long StatusKilobytes(string key)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(key, StringComparison.Ordinal));
        return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static void Report(Row row)
    {
        // NaN, the rate of a peer that is absent or failed, prints as a dash so the columns still
        // line up.
        static string Rate(double value) => double.IsNaN(value) ? "-" : value.ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine(
            "  " + row.Name.PadRight(7) + (row.Bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture).PadLeft(7) + " MB"
            + "   ours " + Rate(row.Rate).PadLeft(7) + " MB/s"
            + (row.PeakBytes > 0 ? " peak " + (row.PeakBytes / (double)row.Bytes).ToString("0.00", CultureInfo.InvariantCulture) + " B/B" : string.Empty)
            + "   tinyobj " + Rate(row.PeerRate(row.TinyObj)).PadLeft(7) + " MB/s"
            + (row.TinyObj is { Ok: true } t && row.PeakBytes > 0 ? " peak " + (t.PeakBytes / (double)row.Bytes).ToString("0.00", CultureInfo.InvariantCulture) + " B/B" : string.Empty)
            + "   assimp " + Rate(row.PeerRate(row.Assimp)).PadLeft(7) + " MB/s"
            + (row.Assimp is { Ok: true } a ? " peak " + (a.PeakBytes / (double)row.Bytes).ToString("0.00", CultureInfo.InvariantCulture) + " B/B" : string.Empty));
    }

    /// <summary>
    /// One input's figures for all three readers; a null peer was not run or gave no result. Rates
    /// are in millions of bytes per second.
    /// </summary>
    private sealed record Row(string Name, long Bytes, double Seconds, long PeakBytes, PeerResult? TinyObj, PeerResult? Assimp)
    {
        public double Rate => Bytes / Seconds / 1e6;

        public double PeerRate(PeerResult? peer) => peer is { Ok: true } ? Bytes / peer.Seconds / 1e6 : double.NaN;
    }
}
