using System.Diagnostics;
using System.Globalization;
using Bookglass.Testing;

namespace Bookglass.Bench.ObjBench;

/// <summary>
/// The peers the OBJ loader is measured against, run as black boxes: tinyobjloader through our small C++
/// harness (compiled here with g++), and the assimp command-line tool, timed by the same harness.
/// Installs the Debian packages through the benchmark's setup script when they are missing.
/// </summary>
internal sealed class PeerHarness
{
    private readonly string executable;

    private PeerHarness(string executable)
    {
        this.executable = executable;
    }

    public static PeerHarness? Prepare(string folder)
    {
        var source = Path.Combine(SourceTree.RepositoryRoot(), "bench", "Bookglass.Bench", "ObjBench", "peers", "obj_peer_harness.cpp");
        var executable = Path.Combine(folder, "obj_peer_harness");
        if (!File.Exists("/usr/include/tiny_obj_loader.h") || !File.Exists("/usr/bin/assimp") || !File.Exists("/usr/bin/g++"))
        {
            Console.Error.WriteLine("obj: installing the peers (libtinyobjloader-dev, assimp-utils, g++) with bench/setup-obj.sh");
            Run("bash", [Path.Combine(SourceTree.RepositoryRoot(), "bench", "setup-obj.sh")], out _);
        }

        if (!File.Exists(executable) || File.GetLastWriteTimeUtc(executable) < File.GetLastWriteTimeUtc(source))
        {
            var flags = Run("pkg-config", ["--cflags", "--libs", "tinyobjloader"], out var pkg) == 0 ? pkg.Trim() : "-ltinyobjloader";
            var arguments = new List<string> { "-O2", "-o", executable, source };
            arguments.AddRange(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            if (Run("g++", arguments, out var output) != 0)
            {
                Console.Error.WriteLine("obj: the peer harness did not compile: " + output);
                return null;
            }
        }

        return new PeerHarness(executable);
    }

    /// <summary>tinyobjloader's best time of <paramref name="repeats"/> loads, and its peak memory above the process's start.</summary>
    public PeerResult TinyObj(string path, int repeats) => Parse(executable, ["tinyobj", path, repeats.ToString(CultureInfo.InvariantCulture)]);

    /// <summary>
    /// The assimp tool importing the file without post-processing: wall time and peak memory of the
    /// process, less those of the same tool on a one-cube file, so starting the program is not counted.
    /// </summary>
    public PeerResult Assimp(string path)
    {
        var idle = Parse(executable, ["run", "assimp", "info", SourceTree.TestData("obj/tinyobjloader/cube.obj"), "-r", "-s"]);
        var full = Parse(executable, ["run", "assimp", "info", path, "-r", "-s"]);
        return full.Ok && idle.Ok ? new PeerResult(true, full.Seconds - idle.Seconds, full.PeakBytes - idle.PeakBytes) : full;
    }

    private static PeerResult Parse(string executable, IReadOnlyList<string> arguments)
    {
        Run(executable, arguments, out var output);
        var pairs = output.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        return pairs.GetValueOrDefault("ok") == "1"
            ? new PeerResult(true, double.Parse(pairs["seconds"], CultureInfo.InvariantCulture), long.Parse(pairs["peak_bytes"], CultureInfo.InvariantCulture))
            : new PeerResult(false, double.NaN, 0);
    }

    private static int Run(string file, IReadOnlyList<string> arguments, out string output)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        output += stderr.Result;
        return process.ExitCode;
    }
}
