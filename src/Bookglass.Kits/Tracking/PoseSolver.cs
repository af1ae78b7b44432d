using System.Numerics;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Turns where a page's corners are in a frame into the page's pose in the engine's camera space. The page's
/// own space has its origin at the page centre, x right, y up the page and z into the page, with the page
/// <c>scale</c> units wide; the pose is rigid and in System.Numerics' row-vector layout (translation in
/// M41–M43), so <c>Vector3.Transform(pointOnPage, pose)</c> is that point in the camera's space.
/// </summary>
internal static class PoseSolver
{
    /// <summary>The pose, or null when the corners give none (behind the camera, degenerate).</summary>
    public static Matrix4x4? Solve(IReadOnlyList<Vector2> corners, float aspect, float scale, CameraIntrinsics intrinsics)
    {
        var w = scale / 2f;
        var h = scale * aspect / 2f;

        // OpenCV's page space: x right, y down the page, z into it
        var objectPoints = new[] { new Point3f(-w, -h, 0), new Point3f(w, -h, 0), new Point3f(w, h, 0), new Point3f(-w, h, 0) };
        var imagePoints = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        double[,] camera = { { intrinsics.Fx, 0, intrinsics.Cx }, { 0, intrinsics.Fy, intrinsics.Cy }, { 0, 0, 1 } };
        var rotation = new double[3];
        var translation = new double[3];
        try
        {
            Cv2.SolvePnP(objectPoints, imagePoints, camera, Array.Empty<double>(), ref rotation, ref translation, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return null;
        }

        if (!(translation[2] > 0) || translation.Any(v => !double.IsFinite(v)))
        {
            return null;
        }

        Cv2.Rodrigues(rotation, out var r, out _);

        // from OpenCV's y-down spaces to the engine's y-up ones: F·R·F with F = diag(1, −1, 1), then transposed for row vectors
        double[] f = [1, -1, 1];
        var pose = Matrix4x4.Identity;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                pose[j, i] = (float)(f[i] * r[i, j] * f[j]);
            }
        }

        pose.M41 = (float)translation[0];
        pose.M42 = (float)-translation[1];
        pose.M43 = (float)translation[2];
        return pose;
    }
}
