/*
 * Starts one benchmark, chosen from a name table by the first argument that is neither an option
 * nor an option's value, and returns its result as the exit code. The video backend is set before
 * the lookup, so it is in place when the benchmark runs. A missing or unknown name prints the
 * usage and returns 2.
 */
using Bookglass.Engine.Media;
using Bookglass.Vlc;

namespace Bookglass.Bench;

/// <summary>Runs one named benchmark: <c>dotnet run -c Release --project bench/Bookglass.Bench -- NAME [--quick] [--only PART,PART] [--window WxH]</c>.</summary>
public static class Program
{
    // one line per benchmark: its name and the class that runs it
    private static readonly Dictionary<string, Func<BenchOptions, int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["qr"] = QrBenchmark.Run,
        ["qr-bent"] = QrBench.BentPaperSet.Write,
        ["qr-soak"] = QrBench.WeChatSoak.Run,
        ["video"] = VideoBenchmark.Run,
        ["obj"] = ObjBench.ObjBenchmark.Run,
        ["ui"] = UiBenchmark.Run,
        ["render"] = RenderBenchmark.Run,
        ["tracking"] = TrackingBenchmark.Run,
        ["micro"] = Micro.MicroBenchmark.Run,
        ["fuzz"] = Fuzz.FuzzBenchmark.Run,
        ["check"] = CheckBenchmark.Run,
        ["book"] = BookBenchmark.Run,
        ["viewer"] = ViewerBenchmark.Run,
        ["soak"] = SoakBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        // the players decode through libvlc, as the viewer's do
        VideoBackend.Current = VlcBackend.Instance;
        // Gives the argument after the first occurrence of the option, or null when the option is
        // absent or comes last.
        string? Value(string option) => Array.IndexOf(args, option) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var only = Value("--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        // The word after a value-taking option is skipped, so "--only a,b qr" gives "qr". A new
        // option that takes a value must join this list, or its value would be taken for the name.
        var name = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] is not ("--samples" or "--only" or "--window"))).FirstOrDefault();
        if (name is null || !Benchmarks.TryGetValue(name, out var run))
        {
            Console.Error.WriteLine("usage: Bookglass.Bench NAME [--quick] [--samples DIR] [--only PART,PART] [--window WxH]   NAME: " + string.Join(", ", Benchmarks.Keys.Order(StringComparer.Ordinal)));
            return 2;
        }

        return run(new BenchOptions(args.Contains("--quick")) { Samples = Value("--samples"), Only = only, Window = Render.Window.WindowOptions.ParseSize(Value("--window")) });
    }
}
