namespace Bookglass.Engine.Media;

/// <summary>Where a video player's sound goes.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>No sound.</summary>
    None,

    /// <summary>Through the audio source set for the track: heard while that source plays.</summary>
    AudioSource,

    /// <summary>Straight to the sound output.</summary>
    Direct,
}
