using System.Diagnostics;
using System.Globalization;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Kits.Pictures;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// The child process: runs one reader's cases in order and reports each on its standard output, "s N"
/// before case N and "e N outcome milliseconds detail" after it, so the parent can tell a hang (no end in
/// time) and a dead process (no end at all) from the rest. Inputs that crash or blow up are kept.
/// </summary>
public static class FuzzChild
{
    private const long FixedAllowance = 64L * 1024 * 1024;

    public static int Run(string readerName, int from, int to, int seed, long untilUnixMs, string findings)
    {
        // the engine's log writes to the console; only the protocol may
        using var protocol = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(TextWriter.Null);
        // the pictures decode as they do in the viewer
        PictureDecoding.Decoder = OpenCvPictureDecoder.Instance;
        var reader = FuzzReaders.All.Single(r => r.Name == readerName);
        using var scratch = new FuzzScratch();
        var seeds = reader.Seeds(scratch);
        var probe = new MemoryProbe();
        for (var i = from; i < to; i++)
        {
            if (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() > untilUnixMs)
            {
                protocol.WriteLine("stop");
                return 0;
            }

            var random = new Random(CaseSeed(seed, readerName, i));
            var input = reader.Generate is { } generate && random.Next(5) == 0 ? generate(random) : Mutator.Mutate(seeds[random.Next(seeds.Count)], seeds, reader, random);
            protocol.WriteLine("s " + i.ToString(CultureInfo.InvariantCulture));
            probe.Start();
            var clock = Stopwatch.StartNew();
            var (outcome, detail) = ReadOne(reader, input, scratch, random);
            var milliseconds = clock.Elapsed.TotalMilliseconds;
            var used = probe.Stop();
            if (outcome != CaseOutcome.Crash && used > FixedAllowance + reader.Allowance(input))
            {
                (outcome, detail) = (CaseOutcome.BlowUp, used + " bytes for " + input.Length + " input bytes");
            }

            if (outcome is CaseOutcome.Crash or CaseOutcome.BlowUp)
            {
                Keep(findings, readerName, i, input);
            }

            protocol.WriteLine("e " + i.ToString(CultureInfo.InvariantCulture) + " " + outcome + " " + milliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " " + detail);
        }

        return 0;
    }

    /// <summary>The random seed of one case, the same in every process.</summary>
    public static int CaseSeed(int seed, string readerName, int index)
    {
        var hash = 2166136261u;
        foreach (var c in readerName)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)(hash ^ (uint)(seed * 7919)) + (index * 104729);
    }

    /// <summary>Writes a case's input where the next fuzz run or a test can take it up.</summary>
    public static void Keep(string findings, string readerName, int index, byte[] input)
    {
        Directory.CreateDirectory(findings);
        File.WriteAllBytes(Path.Combine(findings, readerName + "-" + index.ToString(CultureInfo.InvariantCulture) + ".bin"), input);
    }

    private static (CaseOutcome Outcome, string Detail) ReadOne(FuzzReader reader, byte[] input, FuzzScratch scratch, Random random)
    {
        try
        {
            reader.Read(input, scratch, random);
            return (CaseOutcome.Accepted, string.Empty);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException && reader.IsRefusal(ex))
        {
            return (CaseOutcome.Refused, string.Empty);
        }
        catch (Exception ex)
        {
            var line = (ex.GetType().Name + ": " + ex.Message).ReplaceLineEndings(" ");
            return (CaseOutcome.Crash, line.Length > 300 ? line[..300] : line);
        }
    }
}
