using System.Diagnostics;
using Bookglass.Viewer;

namespace Bookglass.Bench;

/// <summary>
/// Runs a benchmark in a process set up as the viewer's: the collector as the viewer's project sets it (the benchmark's
/// own process has another), through a child process, then the viewer's native settings.
/// </summary>
public static class AsTheViewerRuns
{
    private const string ChildMark = "BOOKGLASS_BENCH_VIEWER_CHILD";

    /// <summary>In the child: applies the native settings and runs the benchmark. Else runs this command again as the child and gives its exit code.</summary>
    public static int Run(Func<int> benchmark)
    {
        ArgumentNullException.ThrowIfNull(benchmark);
        if (Environment.GetEnvironmentVariable(ChildMark) is not null)
        {
            NativeSettings.Apply();
            return benchmark();
        }

        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        var args = Environment.GetCommandLineArgs();
        // run through the dotnet host, the first argument names the benchmark's own assembly
        var throughHost = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet";
        foreach (var arg in args.Skip(throughHost ? 0 : 1))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[ChildMark] = "1";
        // a setting already in the environment is kept: collector settings are compared that way
        start.Environment.TryAdd("DOTNET_GCConserveMemory", "5");
        start.Environment.TryAdd("DOTNET_gcConcurrent", "0");
        start.Environment.TryAdd("DOTNET_GCLOHThreshold", "0x200000");
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }
}
