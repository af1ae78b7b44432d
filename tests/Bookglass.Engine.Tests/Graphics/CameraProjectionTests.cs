/*
 * Checks the camera's projection maths and how a background picture is fitted to the screen,
 * either cropped to cover it or shown whole. The tests send world points through `Project` and
 * compare the result with values worked out by hand, where -1 to 1 spans the screen. The last two
 * tests tie both halves together: a scene point must land on the same spot as the part of the
 * picture it belongs to.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tests.Graphics;

public sealed class CameraProjectionTests
{
    /// <summary>
    /// In the first row the screen's aspect is 0.5625 and the picture's 1.7778, so 0.5625 / 1.7778
    /// = 0.316406 of the width stays visible. Centred on 0.5, that gives 0.341797 to 0.658203. A
    /// picture with a zero side yields the full range.
    /// </summary>
    [Theory]
    // texture w, h, screen w, h → visible u range, v range
    [InlineData(1280, 720, 720, 1280, 0.341797f, 0.658203f, 0f, 1f)]
    [InlineData(720, 1280, 1280, 720, 0f, 1f, 0.341797f, 0.658203f)]
    [InlineData(640, 480, 1280, 960, 0f, 1f, 0f, 1f)]
    [InlineData(0, 480, 1280, 960, 0f, 1f, 0f, 1f)]
    public void Background_crop_covers_the_screen_with_the_aspect_kept(int tw, int th, int sw, int sh, float u0, float u1, float v0, float v1)
    {
        var (min, max) = Camera.BackgroundCrop(tw, th, sw, sh);

        Assert.Equal(u0, min.X, 4);
        Assert.Equal(u1, max.X, 4);
        Assert.Equal(v0, min.Y, 4);
        Assert.Equal(v1, max.Y, 4);
    }

    [Fact]
    public void A_point_ahead_and_to_the_right_projects_right_of_centre_between_the_clip_planes()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        // The expected values below contain no factor 3: a camera's scale must not affect what it
        // sees.
        camera.Transform.LocalScale = new Vector3(3f);

        var clip = Project(camera, new Vector3(0.5f, 0.25f, 1f), aspect: 0.5f);
        // The camera stands at z = -1 and looks along +z, so subtracting 1 puts the point exactly
        // at the near distance, which maps to depth -1; the far distance maps to 1.
        var near = Project(camera, new Vector3(0f, 0f, camera.NearClip - 1f), aspect: 0.5f);
        var far = Project(camera, new Vector3(0f, 0f, camera.FarClip - 1f), aspect: 0.5f);

        // Half of a 60 degree vertical field of view. The first point lies 2 units ahead, so x is
        // 0.5 × 1.732 / 0.5 / 2 = 0.866 and y is 0.25 × 1.732 / 2 = 0.217.
        var f = 1f / MathF.Tan(MathF.PI / 6f);
        Assert.Equal(0.5f * f / 0.5f / 2f, clip.X, 4);
        Assert.Equal(0.25f * f / 2f, clip.Y, 4);
        Assert.Equal(-1f, near.Z, 3);
        Assert.Equal(1f, far.Z, 3);
    }

    [Fact]
    public void A_projection_from_outside_wins_over_the_field_of_view()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var given = Matrix4x4.CreateScale(2f);
        camera.ProjectionOverride = given;

        Assert.Equal(given, camera.GetProjectionMatrix(0.5f));
    }

    [Fact]
    public void A_projection_over_a_cropped_camera_picture_is_cropped_alike()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // the picture's own projection: [-1, 1] across a 1280 × 720 picture
        camera.ProjectionOverride = Camera.Perspective(45f, 1280f / 720f, 0.01f, 100f);
        camera.BackgroundTexture = new Texture2D(1280, 720);
        var (min, max) = Camera.BackgroundCrop(1280, 720, 720, 1280);
        // a point at the left edge of the visible part of the picture
        var f = 1f / MathF.Tan(MathF.PI / 8f);
        // Turns a share of the picture's width into the -1 to 1 range: 0.341797 becomes about
        // -0.3164.
        var edgeOfCrop = (min.X * 2f) - 1f;
        var point = new Vector3(edgeOfCrop * (1280f / 720f) / f, 0.5f / f, 1f);

        var onScreen = Project(camera, point, aspect: 720f / 1280f);

        Assert.Equal(-1f, onScreen.X, 3);
        // The full height is visible here, so the divisor is 1 and y stays 0.5.
        Assert.Equal(0.5f / (max.Y - min.Y), onScreen.Y, 3);
        // Without a background there is nothing to crop for, so the given projection applies as it
        // is and the point returns to about -0.3164.
        camera.BackgroundTexture = null;
        Assert.Equal(edgeOfCrop, Project(camera, point, aspect: 720f / 1280f).X, 3);
    }

    /// <summary>
    /// Shown whole, 1280 × 720 on 1280 × 1024 fills 720 / 1024 = 0.703125 of the height, leaving
    /// 0.1484375 above and below. Cropped, the picture is larger than the screen, so its place runs
    /// past 0 and 1.
    /// </summary>
    [Theory]
    // picture w, h, screen w, h, shown whole → the picture's place on the screen, shares from the bottom left
    [InlineData(1280, 720, 1920, 1080, true, 0f, 1f, 0f, 1f)]
    [InlineData(1280, 720, 1280, 1024, true, 0f, 1f, 0.1484375f, 0.8515625f)]
    [InlineData(720, 1280, 1920, 1080, true, 0.341797f, 0.658203f, 0f, 1f)]
    [InlineData(1280, 720, 720, 1280, false, -1.080247f, 2.080247f, 0f, 1f)]
    public void The_scene_lands_where_the_picture_is_drawn_cropped_or_whole(int tw, int th, int sw, int sh, bool whole, float x0, float x1, float y0, float y1)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ProjectionOverride = Camera.Perspective(45f, (float)tw / th, 0.01f, 100f);
        camera.BackgroundTexture = new Texture2D(tw, th);
        camera.BackgroundWhole = whole;

        var (min, max) = camera.BackgroundRect(tw, th, sw, sh);
        // the picture's top right corner, where its own projection reaches (1, 1)
        var f = 1f / MathF.Tan(MathF.PI / 8f);
        var corner = Project(camera, new Vector3((float)tw / th / f, 1f / f, 1f), aspect: (float)sw / sh);

        Assert.Equal(x0, min.X, 4);
        Assert.Equal(x1, max.X, 4);
        Assert.Equal(y0, min.Y, 4);
        Assert.Equal(y1, max.Y, 4);
        // Screen shares run from 0 to 1 and projected points from -1 to 1. In the cropped row the
        // corner lies off screen, at 2 × 2.080247 - 1 = 3.1605.
        Assert.Equal((max.X * 2f) - 1f, corner.X, 3);
        Assert.Equal((max.Y * 2f) - 1f, corner.Y, 3);
    }

    private static Vector3 Project(Camera camera, Vector3 world, float aspect)
    {
        // Vectors are rows here, so the world-to-camera matrix comes first in the product.
        // Dividing by W afterwards applies the perspective.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.GetProjectionMatrix(aspect));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
