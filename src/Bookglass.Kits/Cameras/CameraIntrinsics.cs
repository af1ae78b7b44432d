using System.Numerics;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// A pinhole camera: image size in pixels, focal lengths and principal point in pixels, with pixel centres
/// at whole coordinates and rows counted downwards (as OpenCV counts them). A point (x, y, z) in the
/// engine's camera space (x right, y up, z forward) lands at u = Fx·x/z + Cx, v = Cy − Fy·y/z.
/// </summary>
public readonly record struct CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>The vertical field of view a webcam gets when nobody calibrated it.</summary>
    public const double DefaultVerticalFieldOfView = 45.0;

    /// <summary>A centred camera with square pixels and the given vertical field of view in degrees.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double verticalDegrees = DefaultVerticalFieldOfView)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (verticalDegrees is <= 0 or >= 180)
        {
            throw new ArgumentOutOfRangeException(nameof(verticalDegrees), verticalDegrees, "The field of view lies between 0 and 180 degrees.");
        }

        var f = height / 2.0 / Math.Tan(verticalDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(width, height, f, f, (width - 1) / 2.0, (height - 1) / 2.0);
    }

    public double VerticalFieldOfView => 2.0 * Math.Atan(Height / 2.0 / Fy) * 180.0 / Math.PI;

    /// <summary>The same camera for an image scaled to another size (a capture that delivered another resolution).</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return this;
        }

        var sx = (double)width / Width;
        var sy = (double)height / Height;
        return new CameraIntrinsics(width, height, Fx * sx, Fy * sy, ((Cx + 0.5) * sx) - 0.5, ((Cy + 0.5) * sy) - 0.5);
    }

    /// <summary>Projects a point of the engine's camera space to pixel coordinates (rows down).</summary>
    public Vector2 Project(Vector3 cameraPoint) =>
        new((float)((Fx * cameraPoint.X / cameraPoint.Z) + Cx), (float)(Cy - (Fy * cameraPoint.Y / cameraPoint.Z)));

    /// <summary>The direction (engine camera space, z = 1) through a pixel.</summary>
    public Vector3 Unproject(Vector2 pixel) => new((float)((pixel.X - Cx) / Fx), (float)((Cy - pixel.Y) / Fy), 1f);

    /// <summary>
    /// The projection for <c>Camera.ProjectionOverride</c>: left-handed, row vectors (clip = [x y z 1]·P),
    /// depth 0 at <paramref name="near"/> and 1 at <paramref name="far"/>, clip w = z; the same layout as
    /// <see cref="Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded"/>, which it equals for a centred camera.
    /// A camera-space point lands in normalised device coordinates exactly where <see cref="Project"/> puts
    /// its pixel, with x = −1 at the left edge of pixel 0 and y = +1 at the top edge of row 0.
    /// </summary>
    public Matrix4x4 ToProjection(float near = 0.01f, float far = 1000f)
    {
        if (near <= 0 || far <= near)
        {
            throw new ArgumentOutOfRangeException(nameof(near), "The clip planes need 0 < near < far.");
        }

        var depth = far / (far - near);
        return new Matrix4x4(
            (float)(2 * Fx / Width), 0, 0, 0,
            0, (float)(2 * Fy / Height), 0, 0,
            (float)((((2 * Cx) + 1) / Width) - 1), (float)(1 - (((2 * Cy) + 1) / Height)), depth, 1,
            0, 0, -near * depth, 0);
    }
}
