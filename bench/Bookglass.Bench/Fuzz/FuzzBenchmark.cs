using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// The fuzz run: <c>fuzz [--cases N] [--seconds S] [--readers a,b] [--jobs J]</c>. Every reader of outside
/// input gets N mutated and generated cases (at most S seconds each when given), run in child processes
/// that the run watches: a case with no end within the time limit is a hang and its process is killed, a
/// process that dies is a crash (its managed heap is capped, so a runaway allocation dies there), and a
/// case that allocates more than 64 MB beyond what its input honestly needs is a blow-up. The two picture
/// decoders run side by side and their speed is measured, to choose between them. The last line sums the
/// viewer's readers: cases, crashes, hangs, blow-ups.
/// </summary>
public static class FuzzBenchmark
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(180);

    public static int Run(BenchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var args = Environment.GetCommandLineArgs();
        var findings = Path.Combine(Path.GetTempPath(), "bookglass-fuzz-findings");
        if (Option(args, "--child") is { } child)
        {
            return FuzzChild.Run(child, Number(args, "--from", 0), Number(args, "--to", 0), Number(args, "--seed", 1), long.Parse(Option(args, "--until")!, CultureInfo.InvariantCulture), findings);
        }

        // initialisation: what to run
        var cases = Number(args, "--cases", options.Quick ? 200 : 10_000);
        var seconds = Number(args, "--seconds", options.Quick ? 20 : 0);
        var jobs = Number(args, "--jobs", 4);
        var seed = Number(args, "--seed", 1);
        var chosen = Option(args, "--readers")?.Split(',') ?? [.. FuzzReaders.All.Select(r => r.Name)];
        var readers = FuzzReaders.All.Where(r => chosen.Contains(r.Name)).ToList();
        Console.WriteLine("fuzz: " + readers.Count + " readers, " + cases + " cases each" + (seconds > 0 ? ", at most " + seconds + " s each" : string.Empty) + ", " + jobs + " at a time; findings in " + findings);

        // fuzzing, a child process per reader, a few at a time
        var tallies = new ConcurrentDictionary<string, ReaderTally>(StringComparer.Ordinal);
        using var gate = new SemaphoreSlim(jobs);
        var clock = Stopwatch.StartNew();
        var runs = readers.Select(reader => Task.Run(() =>
        {
            gate.Wait();
            try
            {
                var tally = Fuzz(reader, cases, seconds, seed, findings);
                tallies[reader.Name] = tally;
                Report(tally);
            }
            finally
            {
                gate.Release();
            }
        })).ToArray();
        Task.WaitAll(runs);

        // the decoders' speed on real pictures
        var speed = DecoderSpeed.Measure(options.Quick);

        // summary
        var viewer = readers.Where(r => !r.IsCandidate).Select(r => tallies[r.Name]).ToList();
        var candidates = readers.Where(r => r.IsCandidate).Select(r => tallies[r.Name]).ToList();
        Console.WriteLine("fuzzed in " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
        var figures = new List<(string, double)>
        {
            ("readers", viewer.Count),
            ("cases", viewer.Sum(t => t.Cases)),
            ("min_cases", viewer.Count == 0 ? 0 : viewer.Min(t => t.Cases)),
            ("crashes", viewer.Sum(t => t.Crashes)),
            ("hangs", viewer.Sum(t => t.Hangs)),
            ("blowups", viewer.Sum(t => t.BlowUps)),
        };
        figures.AddRange(candidates.Select(t => (t.Name.Replace('-', '_') + "_failures", (double)(t.Crashes + t.Hangs + t.BlowUps))));
        figures.AddRange(speed);
        Console.WriteLine(Summary.Line([.. figures]));
        return 0;
    }

    private static ReaderTally Fuzz(FuzzReader reader, int cases, int seconds, int seed, string findings)
    {
        var tally = new ReaderTally(reader.Name);
        var until = seconds > 0 ? DateTimeOffset.UtcNow.AddSeconds(seconds).ToUnixTimeMilliseconds() : long.MaxValue;
        var next = 0;
        while (next < cases)
        {
            next = RunChild(reader, next, cases, seed, until, tally, findings);
        }

        return tally;
    }

    /// <summary>Runs cases from <paramref name="from"/> in one child until it ends, hangs or dies; returns the next case to run.</summary>
    private static int RunChild(FuzzReader reader, int from, int to, int seed, long until, ReaderTally tally, string findings)
    {
        using var process = StartChild(reader.Name, from, to, seed, until);
        using var lines = new BlockingCollection<string?>();
        var pump = new Thread(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                lines.Add(line);
            }

            lines.Add(null);
        })
        { IsBackground = true };
        pump.Start();
        var current = -1;
        var resume = from;
        var started = false;
        while (true)
        {
            if (!lines.TryTake(out var line, started ? HangLimit : StartLimit))
            {
                // no end in time: a hang when a case runs, else the child never got going
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                if (current < 0)
                {
                    tally.Count(CaseOutcome.Crash, 0, "the child did not start");
                    return to;
                }

                tally.Count(CaseOutcome.Hang, HangLimit.TotalMilliseconds, "case " + current);
                return current + 1;
            }

            if (line is null)
            {
                process.WaitForExit();
                if (current < 0)
                {
                    if (process.ExitCode == 0)
                    {
                        return to;
                    }

                    // died between cases (a worker of the last one, say), or before the first: go on after it, or give up
                    tally.Count(CaseOutcome.Crash, 0, "the process died with exit code " + process.ExitCode + " before case " + resume);
                    return resume == from ? to : resume;
                }

                tally.Count(CaseOutcome.Crash, 0, "case " + current + ": the process died with exit code " + process.ExitCode);
                return current + 1;
            }

            started = true;
            var parts = line.Split(' ', 5);
            switch (parts[0])
            {
                case "s":
                    current = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "e":
                    tally.Count(Enum.Parse<CaseOutcome>(parts[2]), double.Parse(parts[3], CultureInfo.InvariantCulture), "case " + parts[1] + ": " + (parts.Length > 4 ? parts[4] : string.Empty));
                    current = -1;
                    resume = int.Parse(parts[1], CultureInfo.InvariantCulture) + 1;
                    break;
                case "stop":
                    process.WaitForExit();
                    return to;
                default:
                    break;
            }
        }
    }

    private static Process StartChild(string reader, int from, int to, int seed, long until)
    {
        var self = Environment.ProcessPath!;
        // the codecs complain on the standard error of every bad file; only the protocol counts
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };

        // a runaway case meets the managed heap's hard limit (4 GB) as an out-of-memory crash, not the machine's memory
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x100000000";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(FuzzBenchmark).Assembly.Location);
        }

        foreach (var argument in (string[])["fuzz", "--child", reader, "--from", Text(from), "--to", Text(to), "--seed", Text(seed), "--until", until.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static void Report(ReaderTally tally)
    {
        Console.WriteLine(
            "  " + tally.Name.PadRight(15) + " cases " + Text(tally.Cases).PadLeft(6) + "  accepted " + Text(tally.Accepted).PadLeft(6)
            + "  crashes " + Text(tally.Crashes) + "  hangs " + Text(tally.Hangs) + "  blow-ups " + Text(tally.BlowUps)
            + "  slowest " + tally.SlowestMs.ToString("0", CultureInfo.InvariantCulture) + " ms");
        foreach (var finding in tally.Findings)
        {
            Console.WriteLine("      " + finding);
        }
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static int Number(string[] args, string name, int fallback) =>
        Option(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
