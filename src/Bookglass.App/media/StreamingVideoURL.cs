using System.Collections;
using System.Globalization;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Media;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.media;

/// <summary>
/// The scene's one streaming player, on the object tagged "streaming". A marker's stream starter hands it
/// the marker's address; a lost marker, or leaving the full-screen view with no page tracked, stops it.
/// Every start shows the spinner for two seconds of game time. The rewind slider seeks to its fraction of
/// the clip, and plays a clip that has come to its end on from there. The playing flag and the player
/// that started the stream live on the tap handler. Main thread.
/// </summary>
public class StreamingVideoURL : Component
{
    /// <summary>The shared player; the last one created wins.</summary>
    public static StreamingVideoURL? instance;

    /// <summary>The player that streams; it draws into its target texture.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>Started and stopped together with the video.</summary>
    public AudioSource? audioSource;

    /// <summary>Its value, from 0 to 1, is the fraction of the clip to seek to.</summary>
    public Slider? slider_rewind;

    public string URL = string.Empty;

    private float video_seconds;

    private float timer;

    private Routine? spinner;

    /// <summary>Main thread: stops what plays, restarts the spinner and streams the address (nothing plays for an empty one).</summary>
    public void Streaming(string? VideoURL)
    {
        StopStreaming();
        if (videoPlayer is not null)
        {
            videoPlayer.PlayOnAwake = false;
            // release the picture so the player fills it afresh for the new clip
            videoPlayer.TargetTexture?.Release();
        }

        if (spinner is not null)
        {
            StopRoutine(spinner);
        }

        spinner = StartRoutine(CircleRotate());
        if (string.IsNullOrEmpty(VideoURL) || videoPlayer is null)
        {
            return;
        }

        videoPlayer.Url = VideoURL;
        if (doubleclick.instance is { } taps)
        {
            taps.isPlay = true;
            taps.stream = this;
        }

        videoPlayer.Play();
        audioSource?.Play();
        video_seconds = ClipSeconds();
    }

    /// <summary>Main thread: stops the video and its sound and leaves the player at frame 1.</summary>
    public void StopStreaming()
    {
        videoPlayer?.Stop();
        audioSource?.Stop();
        if (doubleclick.instance is { } taps)
        {
            taps.isPlay = false;
        }

        if (videoPlayer is not null)
        {
            videoPlayer.Frame = 1;
        }
    }

    /// <summary>The rewind slider's value-changed event, main thread: seeks to the slider's fraction of the clip, in whole seconds, playing on a stream whose clip ended.</summary>
    public void Rewind()
    {
        video_seconds = ClipSeconds();
        Log.Info("video_seconds =" + video_seconds.ToString(CultureInfo.InvariantCulture));
        timer = video_seconds * (slider_rewind?.Value ?? 0f);
        Log.Info("timer = " + timer.ToString(CultureInfo.InvariantCulture));
        if (videoPlayer is null || videoPlayer.FrameCount == 0 || videoPlayer.FrameRate <= 0)
        {
            // the clip's length is not known yet: there is no time to seek to
            return;
        }

        videoPlayer.Time = Math.Truncate(timer);
        if (!videoPlayer.IsPlaying && doubleclick.instance is { isPlay: true } taps && ReferenceEquals(taps.stream, this))
        {
            // the clip has come to its end: the reader's drag plays it on from there
            videoPlayer.Play();
        }
    }

    /// <summary>Spinner routine, main thread: shows the spinner for 2 seconds of game time.</summary>
    public IEnumerator CircleRotate()
    {
        var circle = doubleclick.instance?.circleload;
        circle?.SetActive(true);
        yield return new WaitForSeconds(2f);
        circle?.SetActive(false);
    }

    /// <summary>Creation step, main thread: becomes the shared player.</summary>
    protected override void Awake() => instance = this;

    /// <summary>Destroy step, main thread: a destroyed player is no longer the shared one.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private float ClipSeconds() =>
        videoPlayer is { FrameRate: > 0 } player ? (float)(double)player.FrameCount / player.FrameRate : 0f;
}
