using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.info;
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Tracking;
using Bookglass.Serving;

namespace Bookglass.Render.Tests.Screens;

/// <summary>
/// The whole road on a headless host: the demo book served on 127.0.0.1 and laid on the virtual desk,
/// the real QR scanner and image tracker fed from it in lock-step, and the scene parts the road meets (the
/// camera showing the tracked picture, the loader, the factory with its marker template, the shared
/// player, the tap handler and the info menu). The camera stands at the world's origin looking along +z,
/// with the desk camera's field of view, so markers placed from the tracker's poses lie on their pages.
/// </summary>
internal sealed class BookRoad : IDisposable
{
    private const float FieldOfView = 60f;
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(300);

    private readonly string site = Directory.CreateTempSubdirectory("bookglass-road-").FullName;
    private readonly QrScanner scanner;
    private readonly Dictionary<string, DeskPage> pages;
    private readonly Action drawFrame;

    public BookRoad(HeadlessHost host, int width, int height, Action drawFrame)
    {
        Host = host;
        this.drawFrame = drawFrame;
        Server = FolderServer.Start(site);
        Book = DemoBook.Write(site, Server.BaseAddress);
        Desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(width, height, FieldOfView), new CameraEffects(), 0);
        pages = DemoDesk.Lay(Desk, Book).ToDictionary(page => page.Name);

        Tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        Tracker.Track = new GameObject("scan hint");
        Tracker.Frames = Frames;
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        var shown = Tracker;
        camera.GameObject.AddComponent<CameraBackground>().FrameSource = () => shown.ReportedFrame;
        BuildPlayback();
        var canvas = new GameObject("AR view");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        InfoMenuLayout.Build(canvas.Transform);

        Factory = new GameObject("markers").AddComponent<CreateARtarget>();
        Factory.targetPrefab = MarkerTemplate();
        Loader = new GameObject(Userselect.ObjectName).AddComponent<Userselect>();
        Loader.createTarget = Factory;
        Loader.CircleLoader = new GameObject("circle loader");

        scanner = new QrScanner(Frames);
        Scanner = new GameObject("QR scanner").AddComponent<QrScannerComponent>();
        Scanner.Scanner = scanner;
        Scanner.LoadDone = new GameObject("load done");
        Scanner.Receiver = Loader;
        Host.Tick();
    }

    public HeadlessHost Host { get; }

    public FolderServer Server { get; }

    public DemoBookContents Book { get; }

    public VirtualDesk Desk { get; }

    public LatestFrame Frames { get; } = new();

    public ImageTracker Tracker { get; }

    public VideoPlayer Player { get; private set; } = null!;

    public CreateARtarget Factory { get; }

    public Userselect Loader { get; }

    public QrScannerComponent Scanner { get; }

    public IReadOnlyList<GameObject> Markers => [.. Factory.Transform.Children.Select(child => child.GameObject)];

    /// <summary>Points the camera squarely at the page, filling about this share of the frame's width.</summary>
    public void Face(string page, float share = 0.6f)
    {
        var laid = pages[page];
        var distance = Desk.Intrinsics.Fx * laid.Placement.Width / (share * Desk.Intrinsics.Width);
        // tilted a little, so a model standing on the page shows its height
        Desk.PlaceCameraFacing(laid, Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, 0, (float)distance));
    }

    /// <summary>
    /// Camera frames in lock-step, each reported on and searched, until the condition holds; false when it never did.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            var shot = Desk.Render();
            Frames.Publish(shot.Frame);
            // the report comes in one frame only: it is kept while the slower search finishes with the frame
            var reported = false;
            Assert.True(Host.TickUntil(() => (reported |= Tracker.LastResult?.FrameSequence == shot.Frame.Sequence) && Tracker.SearchedFrame == shot.Frame.Sequence, Guard), "the tracker never reported on a frame");
            drawFrame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Frames without new camera pictures until the condition holds, for work on other threads.</summary>
    public bool WaitFor(Func<bool> condition) => Host.TickUntil(condition, Guard);

    public void Dispose()
    {
        scanner.Dispose();
        foreach (var root in Host.World.Roots.ToArray())
        {
            Host.World.Destroy(root);
        }

        Host.Tick();
        Desk.Dispose();
        Server.Dispose();
        Directory.Delete(site, recursive: true);
    }

    private void BuildPlayback()
    {
        var taps = new GameObject("taps").AddComponent<doubleclick>();
        taps.circleload = new GameObject("spinner");
        taps.circleload.SetActive(false);
        taps.FullscreenVid = new GameObject("full-screen view");
        taps.FullscreenVid.SetActive(false);
        var streaming = new GameObject("streaming") { Tag = UrlStreaming.StreamingTag };
        Player = streaming.AddComponent<VideoPlayer>();
        Player.PlayOnAwake = false;
        Player.TargetTexture = new RenderTexture(64, 32);
        var stream = streaming.AddComponent<StreamingVideoURL>();
        stream.videoPlayer = Player;
        stream.audioSource = streaming.AddComponent<AudioSource>();
        stream.slider_rewind = new GameObject("rewind").AddComponent<Slider>();
    }

    /// <summary>The marker template: the root controller, and an inactive child with the stream starter and the quad lying on the page.</summary>
    private static GameObject MarkerTemplate()
    {
        var template = GameObject.CreateTemplate("Marker template");
        var controller = template.AddComponent<ImageTargetController>();
        var video = new GameObject("video", template.Transform);
        var quad = new GameObject("quad", video.Transform);
        // the page's own space: x right, y up the page, z into the desk; the clip is 16:9
        quad.Transform.LocalScale = new Vector3(1f, 9f / 16f, 1f);
        var plane = new Mesh
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)],
            Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        };
        plane.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        plane.RecalculateNormals();
        plane.RecalculateBounds();
        quad.AddComponent<MeshFilter>().Mesh = plane;
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Material = new Material(ShaderRegistry.Find(ShaderRegistry.Unlit)!);
        video.SetActive(false);
        var starter = video.AddComponent<UrlStreaming>();
        starter.img_target = controller;
        starter.Quad = renderer;
        template.AddComponent<TargetPrefabVideoController>().urlStreaming = starter;
        return template;
    }
}
