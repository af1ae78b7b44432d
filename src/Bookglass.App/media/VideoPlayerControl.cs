using Bookglass.Engine.Logging;
using Bookglass.Engine.Media;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;

namespace Bookglass.App.media;

/// <summary>
/// Switches a video player shown over the screen on and off, from UI controls. On: shown, free rotation,
/// sound through the object's audio source, playing. Off: stopped, hidden and shown again, portrait, and
/// played again. The player's play-on-awake flag is the on/off state. Main thread.
/// </summary>
public class VideoPlayerControl : Component
{
    /// <summary>The object that carries the video player and its audio source.</summary>
    public GameObject? videoplayer;

    private AudioSource? audioSource;

    /// <summary>Main thread: switches on, or off when already on.</summary>
    public void Active()
    {
        if (videoplayer?.GetComponent<VideoPlayer>() is not { } player)
        {
            return;
        }

        if (player.PlayOnAwake)
        {
            DisActive();
            return;
        }

        videoplayer.SetActive(true);
        World.Screen.Orientation = ScreenOrientation.AutoRotation;
        audioSource = videoplayer.GetComponent<AudioSource>();
        player.Stop();
        player.PlayOnAwake = true;
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        player.EnableAudioTrack(0, true);
        player.SetTargetAudioSource(0, audioSource);
        player.Play();
        audioSource?.Play();
    }

    /// <summary>Main thread: switches off.</summary>
    public void DisActive()
    {
        if (videoplayer?.GetComponent<VideoPlayer>() is not { } player)
        {
            return;
        }

        player.PlayOnAwake = false;
        player.Stop();
        videoplayer.SetActive(false);
        videoplayer.SetActive(true);
        World.Screen.Orientation = ScreenOrientation.Portrait;
        player.Play();
    }

    /// <summary>Creation step, main thread.</summary>
    protected override void Awake() => Log.Info("PLAY ON AWAKE");
}
