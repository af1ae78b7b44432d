namespace Bookglass.Engine.Media;

/// <summary>
/// One player's playback on a thread of its own: the main thread queues requests and reads the status and
/// the newest picture, so that opening, seeking and stopping never stall a frame.
/// </summary>
internal interface IVideoPlayback : IDisposable
{
    VideoFrames Frames { get; }

    PlaybackStatus Status { get; }

    void Play(PlaybackRequest request);

    void Stop();

    /// <summary>Moves the play to a time or a frame; pictures shown after it take the new generation.</summary>
    void Seek(int generation, double? seconds, long? frame);

    void SetAudible(bool on, float level);
}
