using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using Bookglass.Testing.Desk;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

/// <summary>
/// A headless scene with an image tracker fed from a virtual desk, run in lock-step: each frame renders the
/// desk, publishes it and ticks until the tracker has reported on exactly that camera frame.
/// </summary>
public sealed class DeskScene : IDisposable
{
    private readonly List<Mat> pictures = [];

    public DeskScene(int width = 480, int height = 360)
    {
        Host = new HeadlessHost();
        Desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(width, height, 50), new CameraEffects(), 0);
        Tracker = new GameObject("tracker").AddComponent<ImageTracker>();
        Tracker.Frames = Frames;
    }

    public HeadlessHost Host { get; }

    public VirtualDesk Desk { get; }

    public LatestFrame Frames { get; } = new();

    public ImageTracker Tracker { get; }

    public DeskFrame? LastShot { get; private set; }

    /// <summary>A page painted from a seed, laid on the desk.</summary>
    public DeskPage Lay(string name, int seed, DeskPlacement placement, int width = 400, int height = 300)
    {
        var picture = PagePainter.Paint(seed, width, height);
        pictures.Add(picture);
        return Desk.AddPage(name, picture, placement);
    }

    /// <summary>A target of a seed's page, as wide as it lies on the desk.</summary>
    public static ImageTarget Target(string name, int seed, float scale, int width = 400, int height = 300)
    {
        using var picture = PagePainter.Paint(seed, width, height);
        using var image = TargetImage.FromMat(picture);
        return ImageTarget.Create(new ImageTargetParameters(image, name, scale, string.Empty, string.Empty))!;
    }

    /// <summary>A probe controller holding the target, loaded into the tracker; returns once the load has reported.</summary>
    public ProbeController Load(ImageTarget target)
    {
        var probe = new GameObject(target.Name).AddComponent<ProbeController>();
        probe.Use(target);
        var reported = false;
        Tracker.Load(probe, (_, _) => reported = true);
        Assert.True(Host.TickUntil(() => reported, TimeSpan.FromSeconds(10)), "the load never reported");
        return probe;
    }

    /// <summary>Runs camera frames in lock-step until the condition holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 30) => LockStep.RunUntil(Step, condition, maxFrames);

    /// <summary>One camera frame: rendered, published and reported on.</summary>
    public void Step() => LastShot = LockStep.Step(Host, Desk, Frames, Tracker);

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

    /// <summary>How far apart two poses are: translation in world units and the angle between their page normals in degrees.</summary>
    public static (float Distance, float Degrees) Difference(Matrix4x4 a, Matrix4x4 b)
    {
        var na = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, a));
        var nb = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, b));
        var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f)) * 180f / MathF.PI;
        return (Vector3.Distance(a.Translation, b.Translation), degrees);
    }
}
