/*
 * Checks that a pose matrix put on a transform is split into position, rotation and scale that
 * multiply back to the same matrix, mirrored and uneven scales included, and that a path gets its
 * file header by platform.
 */
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class TrackerMatrixTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0.2f, 0.2f, 30f, -20f, 10f)]
    [InlineData(2f, 0.5f, 1f, 90f, 0f, 45f)]
    [InlineData(-2f, 2f, 2f, 0f, 170f, -30f)]
    public void A_pose_sets_position_rotation_and_scale_that_rebuild_it(float sx, float sy, float sz, float yaw, float pitch, float roll)
    {
        using var host = new HeadlessHost();
        var marker = new GameObject("marker").Transform;
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180);
        // Row vectors are multiplied from the left, so scale acts first, then rotation, then
        // translation; another order would skew the uneven scales or turn the position.
        var pose = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(0.1f, -0.2f, 0.6f);

        TrackerMatrix.SetTransformFromMatrix(marker, pose);

        Assert.Equal(new Vector3(0.1f, -0.2f, 0.6f), marker.LocalPosition);
        Assert.Equal(sx, marker.LocalScale.X, 4);
        Assert.Equal(sy, marker.LocalScale.Y, 4);
        Assert.Equal(sz, marker.LocalScale.Z, 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, marker.LocalRotation)) > 0.9999f);
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.Equal(pose[row, column], marker.LocalMatrix[row, column], 4);
            }
        }
    }

    [Theory]
    [InlineData(PathPlatform.Apple, "/data/book/marker.png", "file:///data/book/marker.png")]
    [InlineData(PathPlatform.Windows, "C:/data/marker.png", "file:///C:/data/marker.png")]
    [InlineData(PathPlatform.Other, "/data/book/marker.png", "/data/book/marker.png")]
    public void The_file_header_depends_on_the_platform(PathPlatform platform, string path, string expected) =>
        Assert.Equal(expected, TrackerPaths.FileHeader(path, platform));
}
