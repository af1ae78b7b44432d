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
        var repeats = quick ? 2 : 3;
        Console.WriteLine("obj: " + ObjFileGenerator.Describe(quads) + ", " + ObjFileGenerator.Describe(groups) + ", " + shared.Length + " shared models; best of " + repeats);

        // measuring
        var rows = new List<Row>();
        foreach (var (name, path) in new[] { ("quads", quads), ("groups", groups) })
        {
            var bytes = ObjFileGenerator.Size(path);
            var ours = BestSeconds(path, repeats);
            var peak = MeasurePeakInChild(path);
            var tiny = peers?.TinyObj(path, repeats);
            var assimp = peers?.Assimp(path);
            rows.Add(new Row(name, bytes, ours, peak, tiny, assimp));
            Report(rows[^1]);
        }

        var sharedBytes = shared.Sum(ObjFileGenerator.Size);
        var sharedOurs = shared.Sum(p => BestSeconds(p, quick ? 5 : 20));
        var sharedTiny = peers is null ? null : shared.Select(p => peers.TinyObj(p, quick ? 5 : 20)).ToList();
        var sharedRow = new Row("shared", sharedBytes, sharedOurs, 0, sharedTiny is null ? null : new PeerResult(sharedTiny.All(r => r.Ok), sharedTiny.Sum(r => r.Seconds), sharedTiny.Max(r => r.PeakBytes)), null);
        Report(sharedRow);

        // summary: the generated inputs together
        var generated = rows.ToArray();
        var totalBytes = generated.Sum(r => (double)r.Bytes);
        var ourRate = totalBytes / generated.Sum(r => r.Seconds) / 1e6;
        var tinyRate = generated.All(r => r.TinyObj is { Ok: true }) ? totalBytes / generated.Sum(r => r.TinyObj!.Seconds) / 1e6 : double.NaN;
        var assimpRate = generated.All(r => r.Assimp is { Ok: true }) ? totalBytes / generated.Sum(r => r.Assimp!.Seconds) / 1e6 : double.NaN;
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
        return [.. Directory.GetFiles(SourceTree.TestData("obj/tinyobjloader"), "*.obj").Order(StringComparer.Ordinal).Where(Loads)];
    }

    private static bool Loads(string path)
    {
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

    private static double BestSeconds(string path, int repeats)
    {
        var best = double.MaxValue;
        for (var i = 0; i <= repeats; i++)
        {
            using var host = new HeadlessHost();
            GC.Collect();
            var clock = Stopwatch.StartNew();
            OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
            var seconds = clock.Elapsed.TotalSeconds;
            // the first round warms the code up
            if (i > 0)
            {
                best = Math.Min(best, seconds);
            }
        }

        return best;
    }

    /// <summary>Peak memory of one load in a fresh process, so nothing earlier in this run is counted.</summary>
    private static long MeasurePeakInChild(string path)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ObjBenchmark).Assembly.Location);
        }

        foreach (var argument in (string[])["obj", PeakOption, path])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peak_bytes=", StringComparison.Ordinal));
        return line is null ? -1 : long.Parse(line["peak_bytes=".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>In the child: warm up on a small model, then the high-water mark of resident memory across one load.</summary>
    private static int MeasurePeakHere(string path)
    {
        using var host = new HeadlessHost();
        OBJLoader.LoadOBJFile(SourceTree.TestData("obj/tinyobjloader/cube.obj"), ShaderRegistry.Standard);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var baseline = StatusKilobytes("VmRSS:");
        File.WriteAllText("/proc/self/clear_refs", "5");
        var model = OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        var peak = StatusKilobytes("VmHWM:");
        GC.KeepAlive(model);
        Console.WriteLine("peak_bytes=" + ((peak - baseline) * 1024).ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static long StatusKilobytes(string key)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(key, StringComparison.Ordinal));
        return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static void Report(Row row)
    {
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

    private sealed record Row(string Name, long Bytes, double Seconds, long PeakBytes, PeerResult? TinyObj, PeerResult? Assimp)
    {
        public double Rate => Bytes / Seconds / 1e6;

        public double PeerRate(PeerResult? peer) => peer is { Ok: true } ? Bytes / peer.Seconds / 1e6 : double.NaN;
    }
}
