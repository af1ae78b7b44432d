namespace Bookglass.Kits.Tracking;

/// <summary>Every target tracked in one camera frame.</summary>
public sealed record TrackingResult(long FrameSequence, double Timestamp, IReadOnlyList<TargetObservation> Targets)
{
    public TargetObservation? Find(int runtimeId) => Targets.FirstOrDefault(t => t.RuntimeId == runtimeId);
}
