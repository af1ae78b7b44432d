using Bookglass.App.desktop;
using Bookglass.App.media;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.scene;

/// <summary>
/// The one streaming player: the object tagged "streaming" with <see cref="StreamingVideoURL"/>, the video
/// player drawing into a render texture (a page's clip loops while it plays), its audio source, and the
/// rewind slider that lives on the full-screen view, its knob following the clip. Main thread.
/// </summary>
public static class StreamingBuilder
{
    /// <summary>The render texture's size: the clips' 16:9 at a size a page shows sharply.</summary>
    public const int PictureWidth = 640;

    public const int PictureHeight = 360;

    public static StreamingVideoURL Build(Slider rewind)
    {
        ArgumentNullException.ThrowIfNull(rewind);
        var streaming = new GameObject("StreamingPlayer") { Tag = UrlStreaming.StreamingTag };
        var player = streaming.AddComponent<VideoPlayer>();
        (player.PlayOnAwake, player.IsLooping) = (false, true);
        player.TargetTexture = new RenderTexture(PictureWidth, PictureHeight) { Name = "streamed video" };
        var stream = streaming.AddComponent<StreamingVideoURL>();
        (stream.videoPlayer, stream.audioSource, stream.slider_rewind) = (player, streaming.AddComponent<AudioSource>(), rewind);
        rewind.OnValueChanged.AddListener(_ => stream.Rewind());
        var follower = rewind.GameObject.AddComponent<RewindFollower>();
        (follower.Slider, follower.Player) = (rewind, player);
        return stream;
    }
}
