/*
 * Pairs a camera frame with its target observations and forwards the frame's own values.
 */
using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Tracking;

/// <summary>Every target tracked in one camera frame.</summary>
public sealed record TrackingResult(CameraFrame Frame, IReadOnlyList<TargetObservation> Targets)
{
    public long FrameSequence => Frame.Sequence;

    public double Timestamp => Frame.Timestamp;

    /// <summary>
    /// Linear scan; the first match wins.
    /// </summary>
    public TargetObservation? Find(int runtimeId) => Targets.FirstOrDefault(t => t.RuntimeId == runtimeId);
}
