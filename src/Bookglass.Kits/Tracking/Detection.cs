using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Tracking;

/// <summary>A registered page recognised in a frame: its homography from template pixels to that frame's pixels, verified.</summary>
internal sealed record Detection(TargetModel Model, double[,] Homography, CameraFrame Frame);
