namespace Bookglass.Engine.Media;

/// <summary>Where the playback thread stands with the play it was asked for last.</summary>
internal enum PlaybackState
{
    Idle,
    Opening,
    Playing,
    Ended,
    Failed,
}
