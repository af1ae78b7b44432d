using Bookglass.App.tracking;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using Bookglass.Testing.Desk;
using OpenCvSharp;

namespace Bookglass.App.Tests.tracking;

/// <summary>
/// A headless scene with the real image tracker fed by a virtual desk in lock-step (each step renders the
/// desk and ticks until the tracker has reported on that camera frame), and marker pictures written as
/// PNG files into the data folder for the controllers to read.
/// </summary>
public sealed class MarkerDesk : IDisposable
{
    private readonly List<Mat> pictures = [];

    public MarkerDesk()
    {
        Host = new HeadlessHost();
        Desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(480, 360, 50), new CameraEffects(), 0);
        TrackHint = new GameObject("scan hint");
        Tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        Tracker.Track = TrackHint;
        Tracker.Frames = Frames;
    }

    public HeadlessHost Host { get; }

    public VirtualDesk Desk { get; }

    public LatestFrame Frames { get; } = new();

    public ImageTracker Tracker { get; }

    public GameObject TrackHint { get; }

    /// <summary>Paints a page from a seed, lays it on the desk and writes its picture as a PNG; returns the file's path.</summary>
    public string Lay(string name, int seed, DeskPlacement placement, int width = 400, int height = 300)
    {
        var picture = PagePainter.Paint(seed, width, height);
        pictures.Add(picture);
        Desk.AddPage(name, picture, placement);
        return WritePicture(Host.Paths.PersistentDataPath, name, picture);
    }

    /// <summary>Writes a painted picture that lies on no desk; returns the file's path.</summary>
    public string Picture(string name, int seed, int width, int height)
    {
        using var picture = PagePainter.Paint(seed, width, height);
        return WritePicture(Host.Paths.PersistentDataPath, name, picture);
    }

    /// <summary>A marker root with a controller for the file and two children, as the marker factory builds it.</summary>
    public ImageTargetController Marker(string name, string path)
    {
        var root = new GameObject(name);
        new GameObject("content", root.Transform).SetActive(true);
        new GameObject("InfoMenu", root.Transform);
        var controller = root.AddComponent<ImageTargetController>();
        controller.TargetName = name;
        controller.TargetPath = path;
        return controller;
    }

    /// <summary>Ticks until the tracker has listed the controller.</summary>
    public void WaitRegistered(ImageTargetController controller) =>
        Assert.True(Host.TickUntil(() => Tracker.Controllers.Contains(controller), TimeSpan.FromSeconds(10)), "the marker was never registered");

    /// <summary>Runs camera frames until the condition holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 40) => LockStep.RunUntil(Step, condition, maxFrames);

    /// <summary>One camera frame: rendered, published and reported on.</summary>
    public void Step() => LockStep.Step(Host, Desk, Frames, Tracker);

    public void Dispose()
    {
        Host.World.Destroy(Tracker.GameObject);
        Host.Tick();
        Host.Dispose();
        Desk.Dispose();
        foreach (var picture in pictures)
        {
            picture.Dispose();
        }
    }

    private static string WritePicture(string folder, string name, Mat picture)
    {
        var path = Path.Combine(folder, name, "marker.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Cv2.ImWrite(path, picture);
        return path;
    }
}
