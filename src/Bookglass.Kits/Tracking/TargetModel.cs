using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// A registered target as the tracking engine uses it: the features plus a pyramid of the template for
/// refinement. Both worker threads may read it at once, so it is left to the collector rather than disposed
/// when its target is removed.
/// </summary>
internal sealed class TargetModel
{
    private readonly List<Mat> pyramid = [];
    private readonly List<Point2f[]> levelPoints = [];
    private readonly List<int> levelWidths = [];

    public TargetModel(int runtimeId, float scale, TargetFeatures features)
    {
        RuntimeId = runtimeId;
        Scale = scale;
        Features = features;
        pyramid.Add(features.Template);
        var smallest = Math.Min(features.Template.Cols, features.Template.Rows);
        while (smallest > 48 && pyramid.Count < 6)
        {
            pyramid.Add(pyramid[^1].PyrDown());
            smallest = (smallest + 1) / 2;
        }

        Width = features.Template.Cols;
        Height = features.Template.Rows;
        // corners worth following, spread over the page, found once per level, the levels side by side; the
        // full-size level takes the next level's corners doubled, which costs a tenth of searching it
        var found = new Point2f[pyramid.Count][];
        var first = pyramid.Count > 1 ? 1 : 0;
        Parallel.For(first, pyramid.Count, i =>
        {
            var level = pyramid[i];
            var spacing = Math.Max(4.0, Math.Min(level.Cols, level.Rows) / 18.0);
            found[i] = Cv2.GoodFeaturesToTrack(level, 160, 0.01, spacing, null!, 5, false, 0.04);
        });
        if (first == 1)
        {
            found[0] = [.. found[1].Select(p => new Point2f(2 * p.X, 2 * p.Y))];
        }

        levelPoints.AddRange(found);
        levelWidths.AddRange(pyramid.Select(level => level.Cols));
        Fingerprint = FingerprintOf(DescriptorBytes());
    }

    public int RuntimeId { get; }

    public float Scale { get; }

    public TargetFeatures Features { get; }

    /// <summary>A hash of the descriptors, to sort pictures into groups that may be the same picture.</summary>
    public ulong Fingerprint { get; }

    /// <summary>Template width in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The template's physical corners in template pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Point2f[] Corners => [new(-0.5f, -0.5f), new(Width - 0.5f, -0.5f), new(Width - 0.5f, Height - 0.5f), new(-0.5f, Height - 0.5f)];

    /// <summary>
    /// The pyramid level that, drawn at about <paramref name="drawnWidth"/> pixels, is not enlarged; its
    /// factor to level 0 and its points worth following, in its own pixels.
    /// </summary>
    public (Mat Level, double Factor, Point2f[] Points) LevelFor(double drawnWidth)
    {
        var level = 0;
        while (level + 1 < levelWidths.Count && levelWidths[level + 1] >= drawnWidth)
        {
            level++;
        }

        return (pyramid[level], (double)Width / levelWidths[level], levelPoints[level]);
    }

    /// <summary>Whether the other model was made from the very same picture: the same points and descriptors.</summary>
    public bool SamePicture(TargetModel other) =>
        other.Fingerprint == Fingerprint && other.DescriptorBytes().SequenceEqual(DescriptorBytes()) && other.Features.Points.AsSpan().SequenceEqual(Features.Points);

    private ReadOnlySpan<byte> DescriptorBytes() =>
        Features.Points.Length == 0 ? [] : Features.Descriptors.AsSpan<byte>()[..(Features.Points.Length * FeatureExtractor.DescriptorBytes)];

    private static ulong FingerprintOf(ReadOnlySpan<byte> bytes)
    {
        // FNV-1a: only to sort pictures into groups, each group then compared byte for byte
        var hash = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }
}
