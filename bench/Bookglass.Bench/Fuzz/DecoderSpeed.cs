/*
 * Times StbPictureDecoder and OpenCvPictureDecoder on identical file bytes, so their figures can
 * be compared directly; Measure yields them as key and value pairs for the summary line of
 * FuzzBenchmark.
 */
using System.Diagnostics;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Platform;
using Bookglass.Kits.Pictures;

namespace Bookglass.Bench.Fuzz;

/// <summary>The two picture decoders on the same real pictures (a painted page, PNG and JPEG), best of several rounds each.</summary>
public static class DecoderSpeed
{
    /// <summary>
    /// A lazy iterator: nothing is decoded until the caller enumerates it, and enumerating again
    /// measures again. FuzzBenchmark does so only after its child processes are done.
    /// </summary>
    public static IEnumerable<(string Key, double Value)> Measure(bool quick)
    {
        var rounds = quick ? 3 : 10;
        foreach (var (name, kind, file) in new[]
        {
            ("png", PictureKind.Png, FuzzSeeds.Png(21, 1600, 1200)),
            ("jpeg", PictureKind.Jpeg, FuzzSeeds.Jpeg(22, 1600, 1200, quality: 90)),
        })
        {
            // Read once outside the clock, so only decoding is timed.
            var header = PictureHeader.Read(file, kind, InputLimits.Default);
            var stb = Best(rounds, () => StbPictureDecoder.Instance.Decode(file, header));
            var opencv = Best(rounds, () => OpenCvPictureDecoder.Instance.Decode(file, header));
            Console.WriteLine("  " + name + " 1600×1200: stb " + stb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms, opencv " + opencv.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
            yield return (name + "_stb_ms", stb);
            yield return (name + "_opencv_ms", opencv);
            // Above 1 means OpenCV is faster: 30 ms against 20 ms gives 1.5.
            yield return (name + "_opencv_speedup", stb / opencv);
        }
    }

    private static double Best(int rounds, Action decode)
    {
        // Unmeasured, so compiling and first-use loading stay out of the rounds.
        decode();
        var best = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            decode();
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }

        return best;
    }
}
