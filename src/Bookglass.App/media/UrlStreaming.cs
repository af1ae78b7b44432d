using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;

namespace Bookglass.App.media;

/// <summary>
/// On a video marker's child, so it is enabled at every found: points the shared streaming player at the
/// marker's quad and starts the marker's address, unless a stream already plays (that one is then drawn
/// on this quad too). Main thread.
/// </summary>
public class UrlStreaming : Component
{
    public const string StreamingTag = "streaming";

    /// <summary>The marker whose address and name are read.</summary>
    public ImageTargetController? img_target;

    /// <summary>Renderer of the quad on the page; the shared player draws into its material.</summary>
    public MeshRenderer? Quad;

    public GameObject? Bottomlogo;

    private StreamingVideoURL? streamingVideo;

    private string videoURL = string.Empty;

    /// <summary>Main thread: hands the marker's address to the shared player.</summary>
    public void StartPlayURLonMarker()
    {
        if (streamingVideo is null || streamingVideo.IsDestroyed)
        {
            streamingVideo = FindPlayer();
        }

        videoURL = img_target?.StreamingURL ?? string.Empty;
        streamingVideo?.Streaming(videoURL);
    }

    /// <summary>Enable step, main thread: the marker was found.</summary>
    protected override void OnEnable()
    {
        streamingVideo = FindPlayer();
        if (Quad is not null && streamingVideo?.GetComponent<VideoPlayer>() is { } player)
        {
            player.TargetMaterialRenderer = Quad;
            player.RenderMode = VideoRenderMode.MaterialOverride;
        }

        if (img_target is null || string.IsNullOrEmpty(img_target.StreamingURL) || string.IsNullOrEmpty(img_target.TargetName))
        {
            return;
        }

        Log.Info("URLstreaming Enabled. URL: " + img_target.StreamingURL);
        if (doubleclick.instance is not { isPlay: true })
        {
            StartPlayURLonMarker();
        }
    }

    private StreamingVideoURL? FindPlayer() => World.FindWithTag(StreamingTag)?.GetComponent<StreamingVideoURL>();
}
