using System.Collections;
using System.Numerics;
using Bookglass.App.media;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Threading;
using Bookglass.Engine.UI;
using Bookglass.Engine.Web;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.tracking;

/// <summary>
/// The root of a marker. At its first frame it hides the marker's children, reads the marker's image (or
/// target-data) file through a web request and registers the target with the image tracker. The tracker's
/// reports then drive it: found shows the children and the shared playback state learns of the page,
/// tracking places the marker on the page every frame, lost hides the children and stops the stream
/// unless the full-screen view is on. Everything that touches the scene runs on the main thread: the steps,
/// the load routine, the tracker's reports and its load and unload callbacks; only the picture's decoding
/// and the target's making run on a worker, which gets the file's bytes and hands back the target.
/// </summary>
public class ImageTargetController : Component, IImageTargetController
{
    /// <summary>Owned by the image tracker: true from the found report to the lost report.</summary>
    public bool Tracked { get; set; }

    /// <summary>Name given to the target.</summary>
    public string TargetName = string.Empty;

    /// <summary>The image or target-data file, read as <see cref="Type"/> says.</summary>
    public string TargetPath = string.Empty;

    /// <summary>The address of a video marker's stream, read by its stream starter.</summary>
    public string StreamingURL = string.Empty;

    private float TargetSize = 1f;

    public PathType Type = PathType.Absolute;

    /// <summary>The tracker this controller registers with; the scene's tracker at creation.</summary>
    public ImageTracker? ImageTracker;

    private ImageTarget? target;

    public TargetType targetType = TargetType.LocalImage;

    private bool xFlip;

    private TargetImage? targetImage;

    /// <summary>Optional rectangle that takes the marker image's aspect ratio on found.</summary>
    public RectTransform? quad;

    /// <summary>The marker's size: its local scale along x.</summary>
    public float TargetWidth => Transform.LocalScale.X;

    /// <summary>The marker's size: its local scale along y.</summary>
    public float TargetHeight => Transform.LocalScale.Y;

    private string NameOfTarget => target?.Name ?? string.Empty;

    public ImageTarget? Target() => target;

    /// <summary>Mirrors the marker along its x axis while tracked, or stops doing so; main thread.</summary>
    public void SetXFlip() => xFlip = !xFlip;

    /// <summary>Takes the cloud recogniser's target before the first frame; main thread.</summary>
    public void SetTargetFromCloud(ImageTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = target;
        targetType = TargetType.Cloud;
        TargetSize = target.Scale;
    }

    /// <summary>Tracker's report, main thread: the page came into view.</summary>
    public void OnFound()
    {
        var name = NameOfTarget;
        var taps = doubleclick.instance;
        if (taps is not null && string.IsNullOrEmpty(taps.onTargetPrevName))
        {
            taps.onTargetPrevName = name;
        }

        if (quad is not null && targetImage is not null)
        {
            quad.LocalScale = new Vector3(1f, targetImage.Height / (float)targetImage.Width, 1f);
        }

        if (taps is not null)
        {
            if (taps.onTargetPrevName == name)
            {
                taps.isSameTarget = true;
            }
            else
            {
                taps.isSameTarget = false;
                taps.onTargetPrevName = name;
            }
        }

        if (ImageTracker is not null)
        {
            ImageTracker.Track?.SetActive(false);
            ImageTracker.isLost = false;
        }

        Log.Info("[Mirvex] OnFound targtet name: " + name);
        SetChildrenActive(true);
        foreach (var download in GameObject.GetComponents<IFoundDownload>())
        {
            if (download is Component { Enabled: false } waiting)
            {
                waiting.Enabled = true;
            }
        }
    }

    /// <summary>Tracker's report, main thread: the page's pose in this camera frame.</summary>
    public void OnTracking(Matrix4x4 pose)
    {
        TrackerMatrix.SetTransformFromMatrix(Transform, pose);
        var scale = Transform.LocalScale;
        if (xFlip)
        {
            scale.X = -scale.X;
        }

        // rebuilt from the pose every frame, so the size never compounds
        Transform.LocalScale = scale * TargetSize;
    }

    /// <summary>Tracker's report, main thread: the page left the view.</summary>
    public void OnLost()
    {
        if (ImageTracker is not null)
        {
            // hidden and shown again, so the scan hint restarts
            ImageTracker.Track?.SetActive(false);
            ImageTracker.Track?.SetActive(true);
            ImageTracker.isLost = true;
        }

        var taps = doubleclick.instance;
        if (taps is not null)
        {
            taps.isSameTarget = false;
        }

        Log.Info("[Mirvex] OnLost targtet name: " + NameOfTarget);
        SetChildrenActive(false);
        if (taps is null || !taps.fullscreen)
        {
            StreamingVideoURL.instance?.StopStreaming();
        }
    }

    /// <summary>Creation step, main thread: takes the scene's tracker.</summary>
    protected override void Awake() => ImageTracker = ImageTracker.instance;

    /// <summary>First-frame step, main thread: hides the children and starts loading the target.</summary>
    protected override void Start()
    {
        SetChildrenActive(false);
        if (targetType is TargetType.LocalImage or TargetType.LocalTargetData)
        {
            StartRoutine(LoadImageTarget());
        }

        if (targetType == TargetType.Cloud && target is not null)
        {
            TargetName = target.Name;
        }
    }

    /// <summary>Destroy step, main thread: takes the target out of the tracker.</summary>
    protected override void OnDestroy() => ImageTracker?.Unload(this, OnUnloaded);

    /// <summary>
    /// Routine on the main thread: reads the file, has a worker build the target from its bytes and hands the
    /// target to the tracker. A file that is not an image or not target data ends the routine with an error,
    /// and the marker is never found.
    /// </summary>
    private IEnumerator LoadImageTarget()
    {
        var address = Address();
        Log.Info("[Mirvex]:" + address);
        Task<ImageTarget> making;
        using (var request = WebRequest.Get(address, DownloadKind.MarkerImage).Send())
        {
            yield return request;
            if (request.Error is { } error)
            {
                Log.Error(error);
                yield break;
            }

            // decoding a page's picture takes tens of milliseconds: a worker does it while the frames go on
            var bytes = request.Data ?? [];
            var (kind, name, size) = (targetType, TargetName, TargetSize);
            making = Task.Run(() => Make(bytes, kind, name, size));
        }

        yield return new WaitUntil(() => making.IsCompleted);

        // a failure comes out with its own text, as if it had been raised here
        target = TaskOutcome.Of(making);
        ImageTracker?.Load(this, OnLoaded);
    }

    /// <summary>Any thread: the target from the file's bytes, copied into a buffer of the kit's.</summary>
    private static ImageTarget Make(byte[] bytes, TargetType kind, string name, float size)
    {
        using var buffer = new ImageBuffer(bytes);
        return kind == TargetType.LocalImage ? FromImage(buffer, name, size) : FromTargetData(buffer);
    }

    private string Address() => Type switch
    {
        PathType.Absolute => "file://" + TrackerPaths.FileHeader(EscapeForFileAddress(TargetPath)),
        PathType.Assets => TrackerPaths.FileHeader(World.Paths.AssetsPath + "/" + TargetPath),
        _ => TargetPath,
    };

    // the path holds an item name from a book: a '#', '?' or '%' in it must stay part of the path, not
    // end it or escape into another one
    private static string EscapeForFileAddress(string path) =>
        path.Replace("%", "%25", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal);

    private static ImageTarget FromTargetData(ImageBuffer buffer) =>
        ImageTarget.CreateFromTargetData(buffer) ?? throw new InvalidOperationException("create image target failed from image target target data");

    private static ImageTarget FromImage(ImageBuffer buffer, string name, float size)
    {
        using var image = TargetImage.Decode(buffer) ?? throw new InvalidOperationException("decode image file data failed");
        using var parameters = new ImageTargetParameters(image, name, size, string.Empty, string.Empty);
        return ImageTarget.Create(parameters) ?? throw new InvalidOperationException("create image target failed from image target parameters");
    }

    private void OnLoaded(ImageTarget loaded, bool status)
    {
        targetImage = loaded.Images[0];
        Log.Info("[Mirvex] Targtet name: " + loaded.Name + " target runtimeID: " + loaded.RuntimeID + " load status: " + status);
        Log.Info("[Mirvex] Target size" + targetImage.Width + " " + targetImage.Height);
    }

    private static void OnUnloaded(ImageTarget unloaded, bool status) =>
        Log.Info("[Mirvex] Targtet name: " + unloaded.Name + " Target runtimeID: " + unloaded.RuntimeID + " load status: " + status);

    private void SetChildrenActive(bool active)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.SetActive(active);
        }
    }
}
