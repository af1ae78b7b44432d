/*
 * Runs the QR and OBJ benchmark classes through BenchmarkDotNet and boils their reports down to
 * one summary line. Run builds a shared config, runs both classes, and stops with exit code 1 on
 * critical validation errors. Otherwise its local functions look reports up through Find, by
 * method name and a fragment of the parameter text.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using Runs = BenchmarkDotNet.Reports.Summary;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Bookglass.Testing;

namespace Bookglass.Bench.Micro;

/// <summary>
/// Small hot paths under BenchmarkDotNet, in this process: the QR scanner's fast lane against plain ZXing,
/// and the one-call load of small real models, each with what it allocates.
/// </summary>
public static class MicroBenchmark
{
    public static int Run(BenchOptions options)
    {
        var job = (options.Quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        var config = DefaultConfig.Instance.AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var qr = BenchmarkRunner.Run<QrDecodeBenchmarks>(config);
        var obj = BenchmarkRunner.Run<ObjFileBenchmarks>(config);
        // Checked before the figures are read, since a run that failed validation has no
        // statistics to look up.
        if (qr.HasCriticalValidationErrors || obj.HasCriticalValidationErrors)
        {
            return 1;
        }

        // BenchmarkDotNet gives the mean in nanoseconds, so 2500 becomes 2.5 microseconds.
        double Micros(Runs runs, string method, string parameter) => Find(runs, method, parameter).ResultStatistics!.Mean / 1000;
        double Allocated(Runs runs, string method, string parameter) =>
            Find(runs, method, parameter) is var report ? report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0 : 0;

        // The divisor for obj_small_alloc_per_byte, so it must be the same model that the
        // "map-bump" parameter loads.
        var bumpBytes = new FileInfo(SourceTree.TestData("obj/tinyobjloader/map-bump.obj")).Length;
        Console.WriteLine(Summary.Line(
            ("qr_cascade_code_us", Micros(qr, "Cascade", "code")),
            ("qr_cascade_empty_us", Micros(qr, "Cascade", "empty")),
            ("qr_cascade_vs_zxing_empty", Micros(qr, "Cascade", "empty") / Micros(qr, "Zxing", "empty")),
            ("qr_cascade_empty_alloc_bytes", Allocated(qr, "Cascade", "empty")),
            ("obj_small_load_us", Micros(obj, "Load", "map-bump")),
            ("obj_cube_load_us", Micros(obj, "Load", "cube")),
            ("obj_small_alloc_per_byte", Allocated(obj, "Load", "map-bump") / bumpBytes)));
        return 0;
    }

    /// <summary>
    /// Parameter is matched as a substring, so "cube" finds "cube.obj"; First throws when nothing
    /// matches, so renaming a benchmark method or parameter value breaks the lookup at run time.
    /// </summary>
    private static BenchmarkReport Find(Runs runs, string method, string parameter) =>
        runs.Reports.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
            && r.BenchmarkCase.Parameters.ValueInfo.Contains(parameter, StringComparison.Ordinal));
}
