using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// A picture's optical-flow pyramid with its gradients, built once and read by every group of points followed on
/// it: handed the bare picture, OpenCV would build both pictures' pyramids and the gradients again for each group.
/// OpenCvSharp's own list-of-pictures input hands OpenCV an empty list, so the pyramid goes to OpenCV through
/// OpenCvSharp's native calls. The points land exactly where they would from the bare pictures.
/// </summary>
internal sealed class FlowPyramid : IDisposable
{
    private readonly Mat[] levels;
    private readonly VectorOfMat vector;
    private readonly IntPtr input;
    private readonly Size window;
    private readonly int maxLevel;

    public FlowPyramid(Mat picture, Size window, int maxLevel)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Cv2.BuildOpticalFlowPyramid(picture, out levels, window, maxLevel, withDerivatives: true);
        vector = new VectorOfMat(levels);
        NativeMethods.HandleException(NativeMethods.core_InputArray_new_byVectorOfMat(vector.CvPtr, out input));
        this.window = window;
        this.maxLevel = maxLevel;
    }

    /// <summary>
    /// Follows the points from this pyramid's picture into the other's: <paramref name="ends"/> holds the guesses and
    /// gets the answers; the status says which were found. Any thread may follow on the same two pyramids.
    /// </summary>
    public byte[] Follow(FlowPyramid to, Point2f[] starts, Point2f[] ends, TermCriteria criteria)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(starts);
        ArgumentNullException.ThrowIfNull(ends);
        using var moved = new VectorOfPoint2f(ends);
        using var found = new VectorOfByte();
        using var errors = new VectorOfFloat();
        NativeMethods.HandleException(NativeMethods.video_calcOpticalFlowPyrLK_vector(
            input, to.input, starts, starts.Length, moved.CvPtr, found.CvPtr, errors.CvPtr, window, maxLevel, criteria, (int)OpticalFlowFlags.UseInitialFlow, 1e-4));
        GC.KeepAlive(this);
        GC.KeepAlive(to);
        moved.ToArray().CopyTo(ends, 0);
        return found.ToArray();
    }

    public void Dispose()
    {
        NativeMethods.HandleException(NativeMethods.core_InputArray_delete(input));
        vector.Dispose();
        foreach (var level in levels)
        {
            level.Dispose();
        }
    }
}
