namespace Bookglass.Engine.Media;

/// <summary>
/// The decoder every <see cref="VideoPlayer"/> plays through, set by the host before the first play (as the
/// picture decoder is), so that the engine links no native video library. Without one, a play fails with a
/// notice. Only the engine's own backend projects derive from it.
/// </summary>
public abstract class VideoBackend
{
    /// <summary>The backend of the process; null until the host sets it.</summary>
    public static VideoBackend? Current { get; set; }

    /// <summary>Why the backend cannot decode at all, when it cannot; null while it can.</summary>
    internal abstract string? Failure { get; }

    /// <summary>A playback of one player, on a thread of its own.</summary>
    internal abstract IVideoPlayback Open();
}
