using System.Numerics;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// One target seen in one frame: its pose in the engine's camera space (row vectors; the page's own space
/// has its origin at the page centre, x right, y up the page, z into it, and the page is the target's scale
/// wide) and its corners in frame pixels (top-left, top-right, bottom-right, bottom-left; rows down).
/// </summary>
public sealed record TargetObservation(int RuntimeId, Matrix4x4 Pose, IReadOnlyList<Vector2> Corners);
