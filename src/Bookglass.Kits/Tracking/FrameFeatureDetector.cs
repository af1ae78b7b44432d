using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// The ORB points of a camera frame, spread over the picture. ORB alone keeps the strongest points of the
/// whole frame, so one high-contrast patch (a QR code, a bar code, a checked cloth) can take nearly all of
/// them and starve the page beside it. Here more candidates are found and the strongest are kept, but no
/// cell of a grid keeps more than a few times its even share while others have points left. The scales start two steps
/// above the frame's own size, so that a page drawn only some eighty pixels wide still shows points at the
/// template's scales; each scale is searched on its own, side by side. Not thread-safe: one caller at a time.
/// </summary>
internal sealed class FrameFeatureDetector : IDisposable
{
    private const float ScaleStep = 1.2f;
    public const int Levels = 10;
    private const int LevelsAboveFrame = 2;
    private const int Columns = 8;
    private const int Rows = 6;
    // candidates found per point kept: enough that a crowded patch cannot use them all up
    private const int Candidates = 6;
    // the most a cell may keep, in even shares of the budget: a textured page keeps more than the plain desk
    // beside it, a QR code cannot take it all
    private const int CellShares = 3;
    // pictures this many rows tall and more are described in bands; the margin is more than ORB's patch and blur reach
    private const int BandRows = 288;
    private const int BandMargin = 32;

    private readonly ORB[] orbs;
    private readonly int[] shares;

    public FrameFeatureDetector(int budget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(budget, 1);

        // each scale's share shrinks with its side, as in ORB's own pyramid
        var shrink = 1 / ScaleStep;
        var first = budget * (1 - shrink) / (1 - MathF.Pow(shrink, Levels));
        shares = [.. Enumerable.Range(0, Levels).Select(level => Math.Max(1, (int)Math.Round(first * MathF.Pow(shrink, level))))];
        orbs = [.. shares.Select(share => ORB.Create(share * Candidates, ScaleStep, 1, 15, 0, 2, ORBScoreType.Harris, 31, 6))];
    }

    /// <summary>
    /// Where at most the budget of points lie, in the picture's pixels: the points of each scale (numbered from 0, the
    /// largest) after those of the scales before it. Each scale's descriptors, 32 bytes a point in the order of its
    /// points, are handed to <paramref name="described"/> as soon as they are known, on the worker that found them, so
    /// that they can be used while the other scales are still searched. Only the places are kept: a frame's whole
    /// key points would be an array on the large object heap every frame, whose collections stop the tracker.
    /// </summary>
    public Point2f[] Detect(Mat gray, Action<int, byte[]> described)
    {
        ArgumentNullException.ThrowIfNull(gray);
        ArgumentNullException.ThrowIfNull(described);
        var levels = new Point2f[Levels][];
        // one level at a time to whichever worker is free, the largest first: handed out in ranges, the two
        // largest levels would fall to one worker and make the whole frame wait for it
        var largestFirst = Partitioner.Create(Enumerable.Range(0, Levels), EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(largestFirst, level =>
        {
            var (points, descriptors) = DetectLevel(gray, level);
            levels[level] = points;
            described(level, descriptors);
        });
        return [.. levels.SelectMany(points => points)];
    }

    public void Dispose()
    {
        foreach (var orb in orbs)
        {
            orb.Dispose();
        }
    }

    private (Point2f[] Places, byte[] Descriptors) DetectLevel(Mat gray, int level)
    {
        var scale = Math.Pow(ScaleStep, LevelsAboveFrame - level);
        using var scaled = level == LevelsAboveFrame ? gray.Clone() : gray.Resize(FeatureExtractor.ScaledSize(gray.Size(), scale), 0, 0, scale > 1 ? InterpolationFlags.Linear : InterpolationFlags.Area);
        // descriptors only for the points kept
        var candidates = orbs[level].Detect(scaled);
        var points = Spread(candidates, shares[level], scaled.Cols, scaled.Rows).Select(i => candidates[i]).ToArray();
        var bytes = Describe(orbs[level], scaled, points);
        var toFrame = gray.Cols / (double)scaled.Cols;
        var places = points.Select(p => new Point2f((float)(((p.Pt.X + 0.5) * toFrame) - 0.5), (float)(((p.Pt.Y + 0.5) * toFrame) - 0.5))).ToArray();
        return (places, bytes);
    }

    /// <summary>
    /// The points' descriptors, 32 bytes a point in their order. A tall picture is described in bands side by side,
    /// each with a margin wider than ORB reads around a point (its blur and its patch), so the bytes are the same:
    /// ORB blurs the whole picture first, and the largest scales would be long calls on one thread.
    /// </summary>
    internal static byte[] Describe(ORB orb, Mat picture, KeyPoint[] points)
    {
        var bytes = new byte[points.Length * FeatureExtractor.DescriptorBytes];
        var bands = Math.Max(1, picture.Rows / BandRows);
        Parallel.For(0, bands, band =>
        {
            var top = band * picture.Rows / bands;
            var bottom = (band + 1) * picture.Rows / bands;
            var inBand = Enumerable.Range(0, points.Length).Where(i => points[i].Pt.Y >= top && points[i].Pt.Y < bottom).ToArray();
            var from = Math.Max(0, top - BandMargin);
            using var part = picture[new Rect(0, from, picture.Cols, Math.Min(picture.Rows, bottom + BandMargin) - from)];
            var local = inBand.Select(i => points[i] with { Pt = new Point2f(points[i].Pt.X, points[i].Pt.Y - from) }).ToArray();
            using var descriptors = new Mat();
            orb.Compute(part, ref local, descriptors);
            if (local.Length != inBand.Length)
            {
                throw new InvalidOperationException("ORB dropped points of a band that it kept in the whole picture.");
            }

            for (var k = 0; k < inBand.Length; k++)
            {
                Marshal.Copy(descriptors.Ptr(k), bytes, inBand[k] * FeatureExtractor.DescriptorBytes, FeatureExtractor.DescriptorBytes);
            }
        });
        return bytes;
    }

    /// <summary>
    /// The indices of the points kept: first each cell's strongest up to half its even share, then the strongest of
    /// the rest, but no cell more than a few times its even share while other cells still have points to offer. A
    /// desk top of fine repeated corners (a chessboard, a circuit board, a printed table) has stronger corners than
    /// any page and fills the whole picture with them: strongest first alone, the page lying on it kept almost none.
    /// </summary>
    private static int[] Spread(KeyPoint[] points, int budget, int width, int height)
    {
        if (points.Length <= budget)
        {
            return [.. Enumerable.Range(0, points.Length)];
        }

        var cells = Columns * Rows;
        var cap = (int)Math.Ceiling((double)CellShares * budget / cells);
        var floor = (int)Math.Ceiling(budget / (2.0 * cells));
        var inCell = new int[cells];
        var kept = new List<int>(budget);
        var later = new List<int>(points.Length);
        var rest = new List<int>();
        int Cell(int i) => (Math.Clamp((int)(points[i].Pt.Y * Rows / height), 0, Rows - 1) * Columns) + Math.Clamp((int)(points[i].Pt.X * Columns / width), 0, Columns - 1);
        foreach (var i in StrongestFirst(points))
        {
            var cell = Cell(i);
            if (inCell[cell] < floor)
            {
                inCell[cell]++;
                kept.Add(i);
            }
            else
            {
                later.Add(i);
            }
        }

        foreach (var i in later)
        {
            if (kept.Count < budget && inCell[Cell(i)]++ < cap)
            {
                kept.Add(i);
            }
            else
            {
                rest.Add(i);
            }
        }

        kept.AddRange(rest.Take(budget - kept.Count));
        return [.. kept];
    }

    /// <summary>
    /// The points' indices by falling response, equal responses in their own order. Sorted as packed keys: the largest
    /// scale's thousands of candidates are on the frame's longest chain.
    /// </summary>
    private static IEnumerable<int> StrongestFirst(KeyPoint[] points)
    {
        var order = new ulong[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            // the float's bits turned so that they sort as the floats do, then reversed; negative zero counts as zero
            var bits = BitConverter.SingleToUInt32Bits(points[i].Response == 0 ? 0f : points[i].Response);
            var rising = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            order[i] = ((ulong)~rising << 32) | (uint)i;
        }

        Array.Sort(order);
        return order.Select(key => (int)(uint)key);
    }
}
