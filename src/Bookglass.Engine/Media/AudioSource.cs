using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Media;

/// <summary>
/// A sound output on a scene object. A video player routes a track's sound through it
/// (<see cref="VideoPlayer.SetTargetAudioSource"/>); the sound is heard while the source plays.
/// Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    [NonSerialized]
    private bool playing;

    /// <summary>From 0 (silent) to 1 (full).</summary>
    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public bool IsPlaying => playing && IsActiveAndEnabled;

    public void Play() => playing = IsActiveAndEnabled;

    public void Stop() => playing = false;

    /// <summary>Disable step, main thread: a hidden source falls silent.</summary>
    protected override void OnDisable() => playing = false;
}
