namespace Bookglass.Kits.Tracking;

/// <summary>Thresholds of recognition and tracking; the defaults are the ones the benchmark measured.</summary>
public sealed record TrackerSettings
{
    /// <summary>A picture with fewer feature points than this cannot be tracked.</summary>
    public const int MinimumTargetPoints = 40;

    /// <summary>Frames are searched for new pages at most this wide; larger frames are scaled down for the search only.</summary>
    public int DetectionWidth { get; init; } = 640;

    /// <summary>Feature points searched per frame.</summary>
    public int FrameFeatures { get; init; } = 4000;

    /// <summary>Matches that agree on one homography before a page counts as seen.</summary>
    public int MinimumInliers { get; init; } = 7;

    /// <summary>Points that the refinement must follow for a page to stay tracked.</summary>
    public int MinimumTrackedPoints { get; init; } = 12;

    /// <summary>Lowest normalised correlation between the page's template and the frame that still counts as the page.</summary>
    public double MinimumCorrelation { get; init; } = 0.75;

    /// <summary>Lowest correlation with which a held page still counts as held, checked every frame.</summary>
    public double MinimumTrackingCorrelation { get; init; } = 0.5;

    /// <summary>Frames a held page may be missed before it is reported lost (0: lost at the first miss).</summary>
    public int FramesBeforeLost { get; init; } = 1;

    /// <summary>Candidate pages checked per frame, the best-voted first.</summary>
    public int CandidatesPerFrame { get; init; } = 6;

    /// <summary>Whether held pages are smoothed against jitter.</summary>
    public bool Smoothing { get; init; } = true;
}
