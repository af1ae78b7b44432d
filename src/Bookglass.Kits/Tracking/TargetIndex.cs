using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// A search structure over the descriptors of every registered target (locality-sensitive hashing), so that
/// one query per frame point finds its nearest target points among all targets at once. Built for one set of
/// targets; a new set gets a new index.
/// </summary>
internal sealed class TargetIndex : IDisposable
{
    private const float MaximumDistance = 72;
    private readonly FlannBasedMatcher? matcher;

    public TargetIndex(IReadOnlyList<TargetModel> models, long version)
    {
        Models = models;
        Version = version;
        if (models.Count == 0)
        {
            return;
        }

        matcher = new FlannBasedMatcher(new LshIndexParams(10, 20, 2), new SearchParams(48));
        matcher.Add(models.Select(m => m.Features.Descriptors));
        matcher.Train();
    }

    public IReadOnlyList<TargetModel> Models { get; }

    public long Version { get; }

    /// <summary>For each target with matches: the matched template points and frame points, pair by pair.</summary>
    public Dictionary<int, (List<Point2f> Template, List<Point2f> Frame)> Match(KeyPoint[] keypoints, Mat descriptors, IReadOnlySet<int> skipped)
    {
        var byModel = new Dictionary<int, (List<Point2f>, List<Point2f>)>();
        if (matcher is null || keypoints.Length == 0)
        {
            return byModel;
        }

        foreach (var pair in matcher.KnnMatch(descriptors, 2))
        {
            if (pair.Length == 0)
            {
                continue;
            }

            var best = pair[0];
            if (best.Distance > MaximumDistance || best.ImgIdx < 0 || best.ImgIdx >= Models.Count)
            {
                continue;
            }

            // a point as close to another spot of the same page is no evidence of where it lies
            if (pair.Length > 1 && pair[1].ImgIdx == best.ImgIdx && best.Distance > 0.8f * pair[1].Distance)
            {
                continue;
            }

            var model = Models[best.ImgIdx];
            if (skipped.Contains(model.RuntimeId))
            {
                continue;
            }

            if (!byModel.TryGetValue(best.ImgIdx, out var lists))
            {
                lists = ([], []);
                byModel[best.ImgIdx] = lists;
            }

            lists.Item1.Add(model.Features.Points[best.TrainIdx]);
            lists.Item2.Add(keypoints[best.QueryIdx].Pt);
        }

        return byModel;
    }

    public void Dispose() => matcher?.Dispose();
}
