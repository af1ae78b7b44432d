using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Importing;
using Bookglass.Obj.objloader;
using Bookglass.Testing;

namespace Bookglass.Bench.ObjBench;

/// <summary>
/// Throughput and peak memory of the one-call OBJ loader (one core), side by side with tinyobjloader and
/// assimp on the same files in the same run: a grid of quads in one object, many objects with material
/// switches, and the shared test models, which are small as a book's models are; what a small model's load
/// allocates per byte of its file; and the first load in a fresh process, where the loader's code is not
/// compiled yet, as it is built and as a ReadyToRun publish of the same code. Every round's ratio is printed
/// and the summary takes their median, not the best round.
/// </summary>
public static class ObjBenchmark
{
    private const string PeakOption = "--peak";
    private const string ColdOption = "--cold";
    private const string ImporterOption = "--importer";

    // the small model a book would carry: a few hundred faces with a material library
    private const string SmallModel = "map-bump.obj";

    public static int Run(BenchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var args = Environment.GetCommandLineArgs();
        var peakAt = Array.IndexOf(args, PeakOption);
        if (peakAt >= 0 && peakAt + 1 < args.Length)
        {
            return MeasurePeakHere(args[peakAt + 1]);
        }

        var coldAt = Array.IndexOf(args, ColdOption);
        if (coldAt >= 0 && coldAt + 1 < args.Length)
        {
            return MeasureColdHere(args[coldAt + 1], args.Contains(ImporterOption));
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
            WarmUp(path);

            // rounds alternate between the readers, so a noisy moment of the machine hits them alike
            var ours = double.MaxValue;
            PeerResult? tiny = null;
            var ratios = new List<double>();
            for (var round = 0; round < repeats; round++)
            {
                var ourRound = LoadSeconds(path);
                var tinyRound = peers?.TinyObj(path, 1);
                ours = Math.Min(ours, ourRound);
                tiny = Best(tiny, tinyRound);
                ratios.Add(tinyRound is { Ok: true } ? tinyRound.Seconds / ourRound : double.NaN);
            }

            var assimp = peers?.Assimp(path);
            var peak = MeasurePeakInChild(path);
            rows.Add(new Row(name, bytes, ours, peak, tiny, assimp) { Ratios = ratios });
            Report(rows[^1]);
        }

        // the small models: each round loads every one, each reader taking its best of a few loads
        foreach (var model in shared)
        {
            WarmUp(model);
        }

        var sharedBytes = shared.Sum(ObjFileGenerator.Size);
        var sharedOurs = double.MaxValue;
        var sharedTinySeconds = double.MaxValue;
        var smallRatios = new List<double>();
        for (var round = 0; round < (quick ? 4 : 10); round++)
        {
            var ourRound = shared.Sum(p => Enumerable.Range(0, 5).Min(_ => LoadSeconds(p)));
            var tinyRound = peers is null ? null : shared.Select(p => peers.TinyObj(p, 5)).ToList();
            var tinyRoundSeconds = tinyRound is not null && tinyRound.All(r => r.Ok) ? tinyRound.Sum(r => r.Seconds) : double.NaN;
            sharedOurs = Math.Min(sharedOurs, ourRound);
            sharedTinySeconds = Math.Min(sharedTinySeconds, tinyRoundSeconds);
            smallRatios.Add(tinyRoundSeconds / ourRound);
        }

        var sharedRow = new Row("shared", sharedBytes, sharedOurs, 0, double.IsNaN(sharedTinySeconds) ? null : new PeerResult(true, sharedTinySeconds, 0), null) { Ratios = smallRatios };
        Report(sharedRow);

        var smallPath = SourceTree.TestData("obj/tinyobjloader/" + SmallModel);
        var smallBytesPerByte = AllocatedPerByte(smallPath);
        Console.WriteLine("  allocated by one load, per byte of the file: " + SmallModel + " " + smallBytesPerByte.ToString("0.00", CultureInfo.InvariantCulture)
            + ", the shared models together " + (shared.Sum(p => AllocatedPerByte(p) * ObjFileGenerator.Size(p)) / sharedBytes).ToString("0.00", CultureInfo.InvariantCulture));

        // the first load in a fresh process: as the viewer has it (an importer made when the book's pages
        // were, so the loader's warm-up has run), and with no importer before it, as built (compiled as it
        // runs) and as a ReadyToRun publish of the same code
        var readyToRun = ReadyToRunCopy();
        var coldImporter = new List<double>();
        var coldJit = new List<double>();
        var coldReady = new List<double>();
        var coldTiny = new List<double>();
        for (var round = 0; round < (quick ? 3 : 7); round++)
        {
            coldImporter.Add(MeasureColdInChild(Environment.ProcessPath!, typeof(ObjBenchmark).Assembly.Location, smallPath, importer: true));
            coldJit.Add(MeasureColdInChild(Environment.ProcessPath!, typeof(ObjBenchmark).Assembly.Location, smallPath, importer: false));
            if (readyToRun is not null)
            {
                coldReady.Add(MeasureColdInChild(readyToRun, null, smallPath, importer: false));
            }

            coldTiny.Add(peers?.TinyObj(smallPath, 1) is { Ok: true } t ? t.Seconds : double.NaN);
        }

        var coldRatios = coldTiny.Zip(coldImporter, (tiny, ours) => tiny / ours).ToList();
        var coldJitRatios = coldTiny.Zip(coldJit, (tiny, ours) => tiny / ours).ToList();
        var coldReadyRatios = coldTiny.Zip(coldReady, (tiny, ours) => tiny / ours).ToList();
        Console.WriteLine("  cold    first load of " + SmallModel + " in a fresh process, ms: ours with an importer before it " + Join(coldImporter, 1e3)
            + "; with none, as built " + Join(coldJit, 1e3) + ", ReadyToRun " + (readyToRun is null ? "-" : Join(coldReady, 1e3)) + "; tinyobj " + Join(coldTiny, 1e3));
        Console.WriteLine("          tinyobj/ours per round: with an importer " + Join(coldRatios, 1) + "; with none, as built " + Join(coldJitRatios, 1)
            + ", ReadyToRun " + (readyToRun is null ? "-" : Join(coldReadyRatios, 1)));

        // summary: the generated inputs together
        var generated = rows.ToArray();
        var totalBytes = generated.Sum(r => (double)r.Bytes);
        var ourRate = totalBytes / generated.Sum(r => r.Seconds) / 1e6;
        var tinyRate = generated.All(r => r.TinyObj is { Ok: true }) ? totalBytes / generated.Sum(r => r.TinyObj!.Seconds) / 1e6 : double.NaN;
        var assimpRate = generated.All(r => r.Assimp is { Ok: true }) ? totalBytes / generated.Sum(r => r.Assimp!.Seconds) / 1e6 : double.NaN;
        Console.WriteLine(Summary.Line(
            ("small_vs_tinyobj", Median(smallRatios)),
            ("groups_vs_tinyobj", Median(generated[1].Ratios)),
            ("quads_vs_tinyobj", Median(generated[0].Ratios)),
            ("cold_vs_tinyobj", Median(coldRatios)),
            ("cold_jit_vs_tinyobj", Median(coldJitRatios)),
            ("cold_r2r_vs_tinyobj", Median(coldReadyRatios)),
            ("small_bytes_per_byte", smallBytesPerByte),
            ("mb_per_s", ourRate),
            ("vs_tinyobj", ourRate / tinyRate),
            ("vs_assimp", ourRate / assimpRate),
            ("peak_bytes_per_byte", generated.Max(r => r.PeakBytes / (double)r.Bytes)),
            ("quads_mb_per_s", generated[0].Rate),
            ("groups_mb_per_s", generated[1].Rate),
            ("shared_mb_per_s", sharedRow.Rate),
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
    /// Loads a file until no method has been compiled for a second of loads and two loads in a row take
    /// about as long, at least five times and at most for a minute: the loader's code is compiled in tiers
    /// in the background, later still on a busy machine, where loads of code not yet optimised are steady
    /// enough to pass for warm; a round measured before that ends measures the compiler, not the loader
    /// (the cold row measures that on purpose).
    /// </summary>
    private static void WarmUp(string path)
    {
        var clock = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = clock.Elapsed;
        var last = LoadSeconds(path);
        for (var load = 1; clock.Elapsed < TimeSpan.FromMinutes(1); load++)
        {
            var next = LoadSeconds(path);
            var count = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (count != compiled)
            {
                (compiled, quietSince) = (count, clock.Elapsed);
            }

            if (load >= 4 && clock.Elapsed - quietSince >= TimeSpan.FromSeconds(1) && Math.Abs(next - last) <= 0.1 * last)
            {
                return;
            }

            last = next;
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

    private static double AllocatedPerByte(string path)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 50; i++)
        {
            OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var model = OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(model);
        return allocated / (double)ObjFileGenerator.Size(path);
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Join(IEnumerable<double> values, double scale) =>
        string.Join(' ', values.Select(v => (v * scale).ToString("0.00", CultureInfo.InvariantCulture)));

    /// <summary>
    /// This benchmark published with ReadyToRun into the generator's folder, made again on every run so it
    /// holds the code as it stands, or null when publishing fails, for instance with no runtime pack at hand.
    /// </summary>
    private static string? ReadyToRunCopy()
    {
        var folder = Path.Combine(ObjFileGenerator.Folder, "readytorun");
        var executable = Path.Combine(folder, Path.GetFileNameWithoutExtension(typeof(ObjBenchmark).Assembly.Location));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["publish", Path.Combine(SourceTree.RepositoryRoot(), "bench", "Bookglass.Bench"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", folder, "--nologo", "-v", "quiet"])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(executable))
        {
            Console.Error.WriteLine("obj: no ReadyToRun copy, the cold row measures the build only: " + output + errors.Result);
            return null;
        }

        return executable;
    }

    /// <summary>The first load of a file in a fresh process of the program given, as the viewer runs it (tiered compilation on).</summary>
    private static double MeasureColdInChild(string program, string? assembly, string path, bool importer)
    {
        var start = new ProcessStartInfo(program);
        var value = RunChild(start, assembly, importer ? [ColdOption, path, ImporterOption] : [ColdOption, path], "cold_seconds=");
        return value is null ? double.NaN : double.Parse(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs this benchmark with the child options <paramref name="options"/> in a fresh process (through the
    /// dotnet host with <paramref name="assembly"/> when the program is dotnet) and returns the value its
    /// output gives after <paramref name="key"/>, or null.
    /// </summary>
    private static string? RunChild(ProcessStartInfo start, string? assembly, IReadOnlyList<string> options, string key)
    {
        start.RedirectStandardOutput = true;
        if (assembly is not null && Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(assembly);
        }

        foreach (var argument in (string[])["obj", .. options])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return line?.Split(' ')[0][key.Length..];
    }

    /// <summary>
    /// In the child: the engine running as in the viewer when a book's model arrives (a mesh object with a
    /// material already built and a few frames ticked, and with <paramref name="importer"/> the importer the
    /// book's pages carry, its warm-up waited for), then one timed load, the loader's first.
    /// </summary>
    private static int MeasureColdHere(string path, bool importer)
    {
        using var host = new HeadlessHost();
        var shown = new GameObject("shown");
        var mesh = new Mesh { Name = "quad", Vertices = [default, Vector3.UnitX, Vector3.UnitY], Uv = [default, Vector2.UnitX, Vector2.UnitY] };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        shown.AddComponent<MeshFilter>().Mesh = mesh;
        shown.AddComponent<MeshRenderer>().Materials = [new Material(ShaderRegistry.Find(ShaderRegistry.Standard)!) { Name = "shown" }];
        if (importer)
        {
            new GameObject("page").AddComponent<ObjImporter>();
            ObjLoaderWarmUp.Start().Wait();
        }

        for (var frame = 0; frame < 3; frame++)
        {
            host.Tick();
        }

        var (methods, compiling) = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());
        var clock = Stopwatch.StartNew();
        var model = OBJLoader.LoadOBJFile(path, ShaderRegistry.Standard);
        var seconds = clock.Elapsed.TotalSeconds;
        GC.KeepAlive(model);
        Console.WriteLine("cold_seconds=" + seconds.ToString("0.000000", CultureInfo.InvariantCulture)
            + " compiled_methods=" + (System.Runtime.JitInfo.GetCompiledMethodCount() - methods).ToString(CultureInfo.InvariantCulture)
            + " compiling_ms=" + (System.Runtime.JitInfo.GetCompilationTime() - compiling).TotalMilliseconds.ToString("0.00", CultureInfo.InvariantCulture));
        return 0;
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
        var start = new ProcessStartInfo(Environment.ProcessPath!);

        // compiled once and fully, so the code compiled during the load is not counted as its memory
        start.Environment["DOTNET_TieredCompilation"] = "0";
        var value = RunChild(start, typeof(ObjBenchmark).Assembly.Location, [PeakOption, path], "peak_bytes=");
        return value is null ? -1 : long.Parse(value, CultureInfo.InvariantCulture);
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
        static string Rate(double value) => double.IsNaN(value) ? "-" : value.ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine(
            "  " + row.Name.PadRight(7) + (row.Bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture).PadLeft(7) + " MB"
            + "   ours " + Rate(row.Rate).PadLeft(7) + " MB/s"
            + (row.PeakBytes > 0 ? " peak " + (row.PeakBytes / (double)row.Bytes).ToString("0.00", CultureInfo.InvariantCulture) + " B/B" : string.Empty)
            + "   tinyobj " + Rate(row.PeerRate(row.TinyObj)).PadLeft(7) + " MB/s"
            + (row.TinyObj is { Ok: true } t && row.PeakBytes > 0 ? " peak " + (t.PeakBytes / (double)row.Bytes).ToString("0.00", CultureInfo.InvariantCulture) + " B/B" : string.Empty)
            + "   assimp " + Rate(row.PeerRate(row.Assimp)).PadLeft(7) + " MB/s"
            + (row.Assimp is { Ok: true } a ? " peak " + (a.PeakBytes / (double)row.Bytes).ToString("0.00", CultureInfo.InvariantCulture) + " B/B" : string.Empty));
        Console.WriteLine("          tinyobj/ours per round: " + Join(row.Ratios, 1) + " (median " + Median(row.Ratios).ToString("0.00", CultureInfo.InvariantCulture) + ")");
    }

    private sealed record Row(string Name, long Bytes, double Seconds, long PeakBytes, PeerResult? TinyObj, PeerResult? Assimp)
    {
        /// <summary>Each round's tinyobjloader time over ours: above 1, ours is faster.</summary>
        public IReadOnlyList<double> Ratios { get; init; } = [];

        public double Rate => Bytes / Seconds / 1e6;

        public double PeerRate(PeerResult? peer) => peer is { Ok: true } ? Bytes / peer.Seconds / 1e6 : double.NaN;
    }
}
