using OpenCvSharp;

namespace Bookglass.Kits.Vision;

/// <summary>How OpenCV spreads its work over threads, for the whole process.</summary>
public static class VisionThreads
{
    /// <summary>
    /// OpenCV does its work on the calling thread rather than on a pool whose idle workers spin. Set once,
    /// before the threads that use it start.
    /// </summary>
    public static void RunOnCallingThread() => Cv2.SetNumThreads(1);
}
