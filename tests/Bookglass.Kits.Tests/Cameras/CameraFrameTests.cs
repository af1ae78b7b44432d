/*
 * Checks what CameraFrame makes of an OpenCV picture: a flipped RGBA texture, a cached gray
 * picture and intrinsics fitted to its size.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Cameras;

public sealed class CameraFrameTests
{
    [Fact]
    public void The_texture_holds_rgba_rows_bottom_first()
    {
        using var image = new Mat(2, 3, MatType.CV_8UC3, new Scalar(0, 0, 0));
        image.Set(0, 0, new Vec3b(255, 0, 0));   // top left: blue
        image.Set(1, 2, new Vec3b(0, 0, 255));   // bottom right: red
        var frame = CameraFrame.FromMat(image, 1.5, 7, CameraIntrinsics.FromFieldOfView(3, 2));
        var texture = new Texture2D(1, 1);

        frame.CopyTo(texture);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Texture row 0 is the bottom, so image row 0 of two lands at y = 1, and BGR (255, 0, 0)
        // becomes RGB (0, 0, 255).
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(2, 0));
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void Gray_pixels_are_computed_once_and_shared()
    {
        using var image = new Mat(4, 4, MatType.CV_8UC3, new Scalar(10, 200, 30));
        var frame = CameraFrame.FromMat(image, 0, 0, CameraIntrinsics.FromFieldOfView(4, 4));

        var first = frame.GrayPixels();

        Assert.Same(first, frame.GrayPixels());
        // With the usual luma weights, 0.114 * 10 + 0.587 * 200 + 0.299 * 30 is about 127.5.
        Assert.All(first, value => Assert.InRange(value, 120, 130));
    }

    [Fact]
    public void Intrinsics_of_another_size_are_scaled_to_the_frame()
    {
        using var image = new Mat(240, 320, MatType.CV_8UC3);

        var frame = CameraFrame.FromMat(image, 0, 0, CameraIntrinsics.FromFieldOfView(640, 480, 40));

        // Halving both sides from 640x480 leaves the 40 degree view unchanged.
        Assert.Equal((320, 240), (frame.Intrinsics.Width, frame.Intrinsics.Height));
        Assert.Equal(40, frame.Intrinsics.VerticalFieldOfView, 6);
    }
}
