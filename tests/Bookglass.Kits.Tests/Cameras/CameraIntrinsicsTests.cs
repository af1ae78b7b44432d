/*
 * Holds CameraIntrinsics to one pixel convention across its projection matrix, Project, Unproject
 * and ScaledTo. Whole pixel numbers are pixel centres and rows grow downwards, while engine y
 * points up. The matrix is compared with the one from System.Numerics for centred cameras, and
 * with Project for an off-centre one.
 */
using System.Numerics;
using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Tests.Cameras;

public sealed class CameraIntrinsicsTests
{
    [Theory]
    [InlineData(640, 480, 45.0)]
    [InlineData(1280, 720, 60.0)]
    public void A_centred_camera_gives_the_engines_left_handed_perspective(int width, int height, double fov)
    {
        var intrinsics = CameraIntrinsics.FromFieldOfView(width, height, fov);

        var projection = intrinsics.ToProjection(0.05f, 50f);

        var expected = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded((float)(fov * Math.PI / 180), (float)width / height, 0.05f, 50f);
        AssertClose(expected, projection);
        Assert.Equal(fov, intrinsics.VerticalFieldOfView, 6);
    }

    [Theory]
    [InlineData(0.0f, 0.0f, 1.0f)]
    [InlineData(0.3f, 0.2f, 2.0f)]
    [InlineData(-0.4f, -0.25f, 0.7f)]
    public void The_projection_puts_a_point_where_its_pixel_is(float x, float y, float z)
    {
        // an off-centre calibrated camera, so the principal point terms count
        var intrinsics = new CameraIntrinsics(640, 480, 600, 590, 330.5, 228.0);
        var point = new Vector3(x, y, z);

        var clip = Vector4.Transform(new Vector4(point, 1), intrinsics.ToProjection(0.1f, 100f));
        var pixel = intrinsics.Project(point);

        // normalised device x = -1 at the left edge of pixel 0, y = +1 at the top edge of row 0
        Assert.Equal(z, clip.W, 5);
        // The half pixel moves from a pixel's centre to its edge-based position. For the point (0,
        // 0, 1) the pixel is (330.5, 228), so x = 331 / 640 * 2 - 1, about 0.034.
        Assert.Equal(((pixel.X + 0.5f) / 640f * 2f) - 1f, clip.X / clip.W, 4);
        Assert.Equal(1f - ((pixel.Y + 0.5f) / 480f * 2f), clip.Y / clip.W, 4);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
        Assert.True(y >= 0 ? pixel.Y <= 228.0 : pixel.Y > 228.0, "engine y up means smaller row numbers");
    }

    [Fact]
    public void Unprojecting_a_pixel_gives_the_ray_through_it()
    {
        var intrinsics = new CameraIntrinsics(640, 480, 600, 590, 330.5, 228.0);
        var pixel = new Vector2(100, 400);

        var ray = intrinsics.Unproject(pixel);

        // The length of the ray must not matter, so a point three times as far along must land on
        // the same pixel.
        var back = intrinsics.Project(ray * 3f);
        Assert.Equal(pixel.X, back.X, 3);
        Assert.Equal(pixel.Y, back.Y, 3);
    }

    [Fact]
    public void Scaling_to_another_resolution_keeps_the_field_of_view()
    {
        var intrinsics = CameraIntrinsics.FromFieldOfView(1280, 720, 50);

        var half = intrinsics.ScaledTo(640, 360);

        Assert.Equal(50, half.VerticalFieldOfView, 6);
        // The centre of 640 columns numbered from 0 is 319.5. Plainly halving 639.5 would give
        // 319.75, so the half-pixel offset has to be taken into account.
        Assert.Equal(319.5, half.Cx, 6);
        Assert.Equal(179.5, half.Cy, 6);
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.Equal(expected[row, column], actual[row, column], 4);
            }
        }
    }
}
