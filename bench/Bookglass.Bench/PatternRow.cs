using System.Globalization;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Bench;

/// <summary>
/// Pages among the cluttered desk's things on desk tops of fine repeated patterns (a circuit board, a digit grid,
/// a chessboard), each view shot twice: once over the plain wood, once over the pattern, the camera and the
/// clutter the same. Each page has a desk of its own with the page at its middle, since a desk top covers only
/// the desk's middle.
/// </summary>
internal sealed class PatternRow : IDisposable
{
    private readonly ClutteredDesk[] desks;
    private readonly Mat[] patterns;

    public PatternRow(CameraIntrinsics intrinsics, IReadOnlyList<Mat> pictures, float pageWidth)
    {
        desks = [.. pictures.Select((picture, i) => new ClutteredDesk(intrinsics, [picture], "page", pageWidth, 61 + i))];
        patterns = [.. Enumerable.Range(0, PatternPainter.Names.Count).Select(kind => PatternPainter.Surface(kind, 71 + kind))];
    }

    /// <summary>
    /// Views up to <paramref name="maxTilt"/> of each page in turn over each pattern; for each its tilt, and whether
    /// <paramref name="found"/> (given the frame, its truth and the page's number) found it over the wood and over the pattern.
    /// </summary>
    public List<(string Pattern, double Tilt, bool OverWood, bool OverPattern)> Measure(int framesPerPattern, Random random, double maxTilt, Func<DeskFrame, PageTruth, int, bool> found)
    {
        var views = new List<(string, double, bool, bool)>();
        for (var kind = 0; kind < patterns.Length; kind++)
        {
            for (var n = 0; n < framesPerPattern; n++)
            {
                var index = n % desks.Length;
                var desk = desks[index].Desk;
                desks[index].UseSurface(4);
                var page = desk.Pages.First(p => p.Name == "page0");
                var (wood, truth, tilt, _) = TrackingBenchmark.Shoot(desk, page, desk.Intrinsics, random, maxTilt, 0.1, 0.9, TrackingBenchmark.Webcam(random));
                var overWood = found(wood, truth, index);
                desk.SetSurface(patterns[kind]);
                var patterned = desk.Render();
                views.Add((PatternPainter.Names[kind], tilt, overWood, found(patterned, patterned.Truth(page.Name), index)));
            }
        }

        return views;
    }

    /// <summary>Recall in percent over the views between two tilts, over the wood and over the patterns.</summary>
    public static (double Wood, double Pattern, int Frames) Recall(IEnumerable<(string Pattern, double Tilt, bool OverWood, bool OverPattern)> views, double low, double high)
    {
        var bin = views.Where(v => v.Tilt >= low && v.Tilt < high).ToList();
        return bin.Count == 0 ? (double.NaN, double.NaN, 0) : (100.0 * bin.Count(v => v.OverWood) / bin.Count, 100.0 * bin.Count(v => v.OverPattern) / bin.Count, bin.Count);
    }

    public static string Describe(List<(string Pattern, double Tilt, bool OverWood, bool OverPattern)> views)
    {
        var lines = new List<string> { "pattern desk tops (each view over wood | over the pattern):" };
        foreach (var name in PatternPainter.Names.Append("all"))
        {
            var mine = views.Where(v => name == "all" || v.Pattern == name).ToList();
            var bins = new[] { (0.0, 45.0), (45.0, 60.0), (60.0, 70.0) }.Select(b => Recall(mine, b.Item1, b.Item2));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {name,-8} {string.Join("   ", bins.Select(b => $"{b.Wood,5:F1} | {b.Pattern,5:F1} % of {b.Frames,3}"))}   (0–45°, 45–60°, 60–70°)"));
        }

        return string.Join(Environment.NewLine, lines);
    }

    public void Dispose()
    {
        foreach (var desk in desks)
        {
            desk.Dispose();
        }

        foreach (var pattern in patterns)
        {
            pattern.Dispose();
        }
    }
}
