using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Tracking;

/// <summary>The tracking kit's matrix-to-transform function.</summary>
public static class TrackerMatrix
{
    /// <summary>
    /// Sets a transform's local position, rotation and scale from a pose in System.Numerics' row-vector layout:
    /// the position from the translation (M41–M43, the translation column of the column-vector writing), the
    /// scale from the lengths of the upper 3×3 part's rows (x negated when the part mirrors) and the rotation
    /// from those rows once normalised. For a pose built as scale · rotation · translation the transform's
    /// local matrix is the pose again.
    /// </summary>
    public static void SetTransformFromMatrix(Transform transform, Matrix4x4 pose)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var x = new Vector3(pose.M11, pose.M12, pose.M13);
        var y = new Vector3(pose.M21, pose.M22, pose.M23);
        var z = new Vector3(pose.M31, pose.M32, pose.M33);
        var scale = new Vector3(x.Length(), y.Length(), z.Length());
        if (Vector3.Dot(Vector3.Cross(x, y), z) < 0)
        {
            scale.X = -scale.X;
        }

        transform.LocalPosition = new Vector3(pose.M41, pose.M42, pose.M43);
        transform.LocalScale = scale;
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0)
        {
            // a flattened pose has no rotation to read; keep the one the transform has
            return;
        }

        var rx = x / scale.X;
        var ry = y / scale.Y;
        var rz = z / scale.Z;
        var rotation = new Matrix4x4(rx.X, rx.Y, rx.Z, 0, ry.X, ry.Y, ry.Z, 0, rz.X, rz.Y, rz.Z, 0, 0, 0, 0, 1);
        transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rotation));
    }
}
