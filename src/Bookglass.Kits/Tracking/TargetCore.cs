namespace Bookglass.Kits.Tracking;

/// <summary>
/// The part of a target that its copies share: the runtime identifier and the features, computed once on
/// demand from the target's picture, whose pixels are released then.
/// </summary>
internal sealed class TargetCore(int runtimeId, TargetImage? picture, TargetFeatures? precomputed)
{
    private readonly Lazy<TargetFeatures?> features = new(() => Compute(picture, precomputed), LazyThreadSafetyMode.ExecutionAndPublication);

    public int RuntimeId { get; } = runtimeId;

    /// <summary>The features, or null when the picture has too few to track; the first call may take some milliseconds.</summary>
    public TargetFeatures? Features() => features.Value;

    private static TargetFeatures? Compute(TargetImage? picture, TargetFeatures? precomputed)
    {
        if (precomputed is not null)
        {
            return precomputed.Points.Length >= TrackerSettings.MinimumTargetPoints ? precomputed : null;
        }

        if (picture is null)
        {
            return null;
        }

        using (picture)
        {
            var extracted = FeatureExtractor.Extract(picture.Pixels);
            if (extracted.Points.Length >= TrackerSettings.MinimumTargetPoints)
            {
                return extracted;
            }

            extracted.Dispose();
            return null;
        }
    }
}
