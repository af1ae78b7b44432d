using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Testing;

namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class VideoPlaneScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    private const int ClipFrames = 8;
    // a guard against hangs only: libvlc on a machine busy with other runs may take seconds over a first picture
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly Color Magenta = new(1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    // a blue card in the lower left corner, pixels 7..33 × 37..63: in the bars of every picture below
    private static readonly Vector3 CornerCard = new(-0.6158f, -0.7698f, 2f);

    [Theory]
    // clip size, mode, alpha, then where the picture must land: left, bottom, right, top in screen pixels
    [InlineData(160, 80, VideoRenderMode.CameraFarPlane, 1f, 0, 100, 200, 200)]
    [InlineData(160, 80, VideoRenderMode.CameraNearPlane, 1f, 0, 100, 200, 200)]
    [InlineData(64, 160, VideoRenderMode.CameraNearPlane, 0.5f, 40, 0, 160, 300)]
    [InlineData(64, 160, VideoRenderMode.CameraFarPlane, 0.5f, 40, 0, 160, 300)]
    public void Camera_plane_fits_the_picture_inside_the_view_at_its_alpha_behind_or_in_front_of_the_scene(
        int clipWidth, int clipHeight, VideoRenderMode mode, float alpha, int left, int bottom, int right, int top)
    {
        var camera = AddCamera();
        AddCard(CornerCard, 0.2f, Blue);
        var player = AddPlayer(clipWidth, clipHeight, camera, mode, alpha);

        var frame = Render("-" + clipWidth + "x" + clipHeight + "-" + mode + "-" + alpha);

        // the plane over the magenta background: the picture, black bars around it
        Color Over(Color below, Color plane) => Color.Lerp(below, plane, alpha);
        var bars = Over(Magenta, Color.Black);
        if (bottom > 0)
        {
            AssertRegion(frame, 40, 5, WindowFixture.Width - 45, bottom - 10, bars);
            AssertRegion(frame, 5, top + 5, WindowFixture.Width - 10, WindowFixture.Height - top - 10, bars);
        }
        else
        {
            AssertRegion(frame, 2, 70, left - 4, WindowFixture.Height - 75, bars);
            AssertRegion(frame, right + 2, 5, WindowFixture.Width - right - 4, WindowFixture.Height - 10, bars);
        }

        // the card shows whole behind a far plane, and through a near plane only as far as its alpha lets it
        AssertRegion(frame, 12, 42, 16, 16, mode == VideoRenderMode.CameraFarPlane ? Blue : Over(Blue, Color.Black));

        // the white and black reference cells at the top left of the strip, flat colour low left and low right
        foreach (var at in new Vector2[] { new(1f / 32f, 0.92f), new(3f / 32f, 0.92f), new(0.15f, 0.1f), new(0.85f, 0.1f) })
        {
            var x = (int)(left + (at.X * (right - left)));
            var y = (int)(bottom + (at.Y * (top - bottom)));
            AssertRegion(frame, x - 1, y - 1, 3, 3, Over(Magenta, PictureAt(player.Picture!, at)), tolerance: 20);
        }

        // the edges of the picture sit where fitting puts them: one pixel out is bar, one pixel in is picture
        var edge = bottom > 0 ? (X: 100, Y: bottom, Step: (X: 0, Y: 1)) : (X: left, Y: 100, Step: (X: 1, Y: 0));
        AssertRegion(frame, edge.X - edge.Step.X, edge.Y - edge.Step.Y, 1, 1, bars, tolerance: 20);
        var inside = PictureAt(player.Picture!, bottom > 0 ? new Vector2(0.5f, 0.5f / clipHeight) : new Vector2(0.5f / clipWidth, 100f / WindowFixture.Height));
        AssertRegion(frame, edge.X + edge.Step.X, edge.Y + edge.Step.Y, 1, 1, Over(Magenta, inside), tolerance: 30);
    }

    [Fact]
    public void Player_that_renders_only_to_its_texture_leaves_its_camera_view_alone()
    {
        var camera = AddCamera();
        AddCard(CornerCard, 0.2f, Blue);
        var player = AddPlayer(160, 80, camera, VideoRenderMode.RenderTexture, 1f);

        var frame = Render();

        Assert.True(player.HasPicture);
        AssertRegion(frame, 40, 0, 160, 300, Magenta);
        AssertRegion(frame, 12, 42, 16, 16, Blue);
    }

    [Fact]
    public void Later_camera_draws_over_the_earlier_one_and_a_plane_shows_only_for_its_own_camera()
    {
        // the first camera sees a near red wall over its whole view, then its near plane over that
        var first = AddCamera();
        AddCard(new Vector3(0f, 0f, 1f), 3f, Red);
        var player = AddPlayer(160, 80, first, VideoRenderMode.CameraNearPlane, 1f);
        // the second camera, ten units aside, sees only a small blue card three units ahead: farther than the wall was
        var second = new GameObject("Second camera").AddComponent<Camera>();
        second.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        second.Depth = 1f;
        second.BackgroundColor = Red;
        AddCard(new Vector3(10f, 0f, 3f), 0.5f, Blue);

        var frame = Render();

        // the card spans pixels 78..122 × 128..172
        AssertRegion(frame, 85, 135, 30, 30, Blue);
        // around it the first camera's picture and bars stay: the second one clears no colour
        AssertRegion(frame, 5, 5, 190, 90, Color.Black);
        AssertRegion(frame, 14, 109, 3, 3, PictureAt(player.Picture!, new Vector2(0.075f, 0.1f)), tolerance: 20);
        Assert.Empty(Pixels(frame, 0, 0, WindowFixture.Width, WindowFixture.Height, c => c.R > 200 && c.G < 60 && c.B < 60));
    }

    private Camera AddCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Magenta;
        return camera;
    }

    /// <summary>An unlit square of one colour facing the camera, its front wound clockwise as the camera sees it.</summary>
    private static void AddCard(Vector3 centre, float size, Color colour)
    {
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateBounds();
        var card = new GameObject("Card");
        card.Transform.LocalPosition = centre;
        card.Transform.LocalScale = new Vector3(size);
        card.AddComponent<MeshFilter>().Mesh = mesh;
        card.AddComponent<MeshRenderer>().Material = new Material(ShaderRegistry.Find(ShaderRegistry.Unlit)!) { Color = colour };
    }

    /// <summary>A player that has played a short generated clip to its end, so that its last picture stays.</summary>
    private VideoPlayer AddPlayer(int width, int height, Camera camera, VideoRenderMode mode, float alpha)
    {
        var clip = VideoFixture.Write(Path.Combine(Host.Paths.PersistentDataPath, "clip-" + width + "x" + height + ".avi"), width, height, ClipFrames, 25);
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.SetLocalFile(clip);
        player.RenderMode = mode;
        player.TargetCamera = camera;
        player.TargetCameraAlpha = alpha;
        Assert.True(Host.TickUntil(() => player.HasPicture && !player.IsPlaying, Limit), "the clip did not play to its end");
        return player;
    }

    /// <summary>The picture's colour at a point given as a share of its width and height from the bottom left.</summary>
    private static Color PictureAt(Texture picture, Vector2 at)
    {
        var (x, y) = ((int)(at.X * picture.Width), (int)(at.Y * picture.Height));
        var i = ((y * picture.Width) + x) * 4;
        var rgba = picture.AppliedPixels;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2]).ToColor();
    }
}
