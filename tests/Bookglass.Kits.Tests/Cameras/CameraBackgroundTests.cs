/*
 * Ticks a headless host and checks which frame CameraBackground puts on its camera, first the
 * published one and then one picked by FrameSource. The two frames are plain grey 10 and 240, so a
 * single pixel tells them apart.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Cameras;

public sealed class CameraBackgroundTests
{
    [Fact]
    public void The_camera_shows_the_chosen_frame_with_its_intrinsics_as_projection()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("camera");
        var camera = holder.AddComponent<Camera>();
        var background = holder.AddComponent<CameraBackground>();
        var frames = new LatestFrame();
        background.Frames = frames;
        var intrinsics = new CameraIntrinsics(8, 6, 9, 9, 3.5, 2.5);
        using var dark = new Mat(6, 8, MatType.CV_8UC3, Scalar.All(10));
        using var light = new Mat(6, 8, MatType.CV_8UC3, Scalar.All(240));
        // This frame is never published, so it can reach the texture only through FrameSource.
        var tracked = CameraFrame.FromMat(dark, 0, 0, intrinsics);
        frames.Publish(CameraFrame.FromMat(light, 0.1, 1, intrinsics));

        host.Tick();
        Assert.Same(background.Texture, camera.BackgroundTexture);
        Assert.Equal(240, background.Texture.GetPixel(0, 0).R);
        Assert.Equal(intrinsics.ToProjection(camera.NearClip, camera.FarClip), camera.ProjectionOverride);

        // the frame the tracker reported on wins over the newest one
        background.FrameSource = () => tracked;
        host.Tick();
        Assert.Equal(10, background.Texture.GetPixel(7, 5).R);
        // One upload per tick: the light frame made version 1, the dark one version 2.
        Assert.Equal(2, background.Texture.Version);
    }
}
