using System.Numerics;
using System.Runtime.CompilerServices;
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using Bookglass.Render.Window;
using Bookglass.Serving;
using Bookglass.Testing;
using OpenCvSharp;

namespace Bookglass.Render.Tests.Screens;

/// <summary>
/// A registered page on the virtual desk, seen through the real window: the marker's children show, its
/// stream comes from the embedded server onto the quad lying on the page, and the clip's frame counter is
/// read back from the screenshots; when the page leaves the view the children hide and the stream stops.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MarkerStreamScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    private const int ClipWidth = 128;
    private const int ClipHeight = 64;
    private const int DeskWidth = WindowFixture.Width * 2;
    private const int DeskHeight = WindowFixture.Height * 2;
    // a guard against hangs only: every wait ends at the event it waits for, which a busy machine delays
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly LatestFrame frames = new();
    private VirtualDesk? desk;
    private ImageTracker? tracker;

    [Fact]
    public void A_page_in_view_streams_its_clip_onto_the_quad_on_the_page_and_stops_when_it_leaves()
    {
        var site = Path.Combine(Host.Paths.PersistentDataPath, "site");
        VideoFixture.Write(Path.Combine(site, "clip.mp4"), ClipWidth, ClipHeight, 500, 25);
        using var server = FolderServer.Start(site);
        using var picture = PagePainter.Paint(31, 400, 300);
        var markerFile = Path.Combine(Host.Paths.PersistentDataPath, "book", "page1", "marker.png");
        Directory.CreateDirectory(Path.GetDirectoryName(markerFile)!);
        Cv2.ImWrite(markerFile, picture);
        desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(DeskWidth, DeskHeight, 60), new CameraEffects(), 0);
        desk.AddPage("page1", picture, new DeskPlacement(0, 0, 0.2f));
        desk.SetOrbit(new Vector3(0.9f, 0, 0), 0, 89.5f, 0.35f);
        try
        {
            var (marker, video, quad, player) = BuildScene(markerFile, server.Url("clip.mp4"));
            Assert.True(Host.TickUntil(() => tracker!.Controllers.Contains(marker), Limit), "the page was never registered");
            Step();
            Assert.False(video.ActiveSelf);

            desk.SetOrbit(Vector3.Zero, 0, 89.5f, 0.35f);
            Assert.True(RunUntil(() => marker.Tracked), "the page was never found");
            Assert.True(video.ActiveSelf);
            Assert.True(doubleclick.instance!.isPlay);
            Assert.True(RunUntil(() => player.HasPicture, 400), "no picture of the stream arrived");

            var first = ReadClipFrame(Shot("-found"), quad);
            Assert.True(first >= 0, "the clip's frame counter is not on the quad");
            // the clip plays in real time: a busy machine may take a while to show a later frame
            var deadline = DateTime.UtcNow + Limit;
            while (ReadClipFrame(Window.Capture(), quad) <= first && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
                Step();
            }

            var later = ReadClipFrame(Shot("-playing"), quad);
            Assert.True(later > first, "the clip did not advance on the quad: " + first + " then " + later);

            desk.SetOrbit(new Vector3(0.9f, 0, 0), 0, 89.5f, 0.35f);
            Assert.True(RunUntil(() => !marker.Tracked), "the page was never lost");
            var gone = Shot("-lost");
            Assert.False(video.ActiveSelf);
            Assert.False(player.IsPlaying);
            Assert.False(doubleclick.instance.isPlay);
            Assert.Empty(Pixels(gone, 0, 0, WindowFixture.Width, WindowFixture.Height, IsClipStrip));
        }
        finally
        {
            foreach (var root in Host.World.Roots.ToArray())
            {
                Host.World.Destroy(root);
            }

            Host.Tick();
            desk.Dispose();
        }
    }

    /// <summary>The scene of one video marker: camera with the desk's picture, tracker, tap handler, the shared player, the marker.</summary>
    private (ImageTargetController Marker, GameObject Video, Transform Quad, VideoPlayer Player) BuildScene(string markerFile, string clip)
    {
        tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        tracker.Frames = frames;
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>();
        var shownTracker = tracker;
        camera.AddComponent<CameraBackground>().FrameSource = () => shownTracker.ReportedFrame;
        new GameObject("taps").AddComponent<doubleclick>();
        var streaming = new GameObject("streaming player") { Tag = UrlStreaming.StreamingTag };
        var player = streaming.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = new RenderTexture(ClipWidth, ClipHeight);
        streaming.AddComponent<StreamingVideoURL>().videoPlayer = player;

        var root = new GameObject("page1");
        var marker = root.AddComponent<ImageTargetController>();
        marker.TargetName = "page1";
        marker.TargetPath = markerFile;
        marker.StreamingURL = clip;
        var video = new GameObject("video", root.Transform);
        var quad = Quad(video.Transform);
        video.AddComponent<UrlStreaming>().img_target = marker;
        video.GetComponent<UrlStreaming>()!.Quad = quad.GetComponent<MeshRenderer>();
        return (marker, video, quad, player);
    }

    /// <summary>A quad lying on the page, as wide as the page and half as tall (the clip's shape), its front towards the camera.</summary>
    private static Transform Quad(Transform parent)
    {
        var mesh = new Mesh
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)],
            Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var quad = new GameObject("quad", parent);
        quad.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        quad.AddComponent<MeshRenderer>().Material = new Material(ShaderRegistry.Find(ShaderRegistry.Unlit)!);
        return quad.Transform;
    }

    /// <summary>One camera frame: the desk renders it, the tracker reports on it, and the window draws the world.</summary>
    private void Step()
    {
        var shot = desk!.Render();
        frames.Publish(shot.Frame);
        var sequence = shot.Frame.Sequence;
        Assert.True(Host.TickUntil(() => tracker!.ReportedFrame?.Sequence == sequence, Limit), "the tracker never reported on camera frame " + sequence);
        Window.Step(Host.World, 1f / 60f);
    }

    private bool RunUntil(Func<bool> condition, int maxFrames = 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The frame number the clip shows on the quad in the screenshot, sampled over the quad's corners as the camera sees them.</summary>
    private int ReadClipFrame(Frame frame, Transform quad)
    {
        Assert.NotEmpty(Pixels(frame, 0, 0, WindowFixture.Width, WindowFixture.Height, IsClipStrip));
        var intrinsics = CameraIntrinsics.FromFieldOfView(DeskWidth, DeskHeight, 60);
        Vector2 Screen(Vector3 local)
        {
            // the camera stands at the origin looking along +z: world space is its space
            var pixel = intrinsics.Project(quad.TransformPoint(local));
            return new Vector2(pixel.X * WindowFixture.Width / DeskWidth, WindowFixture.Height - (pixel.Y * WindowFixture.Height / DeskHeight));
        }

        var (bottomLeft, bottomRight) = (Screen(new Vector3(-0.5f, -0.5f, 0)), Screen(new Vector3(0.5f, -0.5f, 0)));
        var (topLeft, topRight) = (Screen(new Vector3(-0.5f, 0.5f, 0)), Screen(new Vector3(0.5f, 0.5f, 0)));
        var rgba = new byte[ClipWidth * ClipHeight * 4];
        for (var y = 0; y < ClipHeight; y++)
        {
            for (var x = 0; x < ClipWidth; x++)
            {
                var (u, v) = ((x + 0.5f) / ClipWidth, (y + 0.5f) / ClipHeight);
                var at = Vector2.Lerp(Vector2.Lerp(bottomLeft, bottomRight, u), Vector2.Lerp(topLeft, topRight, u), v);
                var colour = frame[Math.Clamp((int)at.X, 0, frame.Width - 1), Math.Clamp((int)at.Y, 0, frame.Height - 1)];
                var i = ((y * ClipWidth) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (colour.R, colour.G, colour.B, 255);
            }
        }

        return VideoFixture.ReadFrameNumber(rgba, ClipWidth, ClipHeight);
    }

    // the clip's strip holds pure white and black cells; the desk and the page picture hold no pure white
    private static bool IsClipStrip(Color32 c) => c.R > 250 && c.G > 250 && c.B > 250;

    private Frame Shot(string label, [CallerMemberName] string name = "")
    {
        Window.Step(Host.World, 1f / 60f);
        return Render(label, frames: 0, name);
    }
}
