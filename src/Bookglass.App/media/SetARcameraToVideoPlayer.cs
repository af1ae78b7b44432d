using Bookglass.Engine.Graphics;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;

namespace Bookglass.App.media;

/// <summary>Binds the video player on its object to the scene's second camera, "CameraTwo". Main thread.</summary>
public class SetARcameraToVideoPlayer : Component
{
    public const string CameraName = "CameraTwo";

    private VideoPlayer? videoPlayer;

    /// <summary>The camera of the object named "CameraTwo", taken at creation.</summary>
    public Camera? CameraTwo;

    /// <summary>Main thread: sets the player's address, nothing else.</summary>
    public void setURL(string VideoPlayerURL)
    {
        if (videoPlayer is not null)
        {
            videoPlayer.Url = VideoPlayerURL;
        }
    }

    /// <summary>Creation step, main thread: the player draws in the view of "CameraTwo".</summary>
    protected override void Awake()
    {
        videoPlayer = GetComponent<VideoPlayer>();
        CameraTwo = World.Find(CameraName)?.GetComponent<Camera>();
        if (videoPlayer is not null)
        {
            videoPlayer.TargetCamera = CameraTwo;
        }
    }
}
