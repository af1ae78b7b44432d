namespace Bookglass.Kits.Preflight;

/// <summary>
/// What a video file showed when its first frames were decoded: its picture size, its length in seconds
/// (0 when the file does not tell), whether its index lies before its media data (so a player can start it
/// from a server that cannot answer range requests; null when the file is not MP4 or QuickTime), and how
/// many of the first frames decoded. <see cref="Error"/> is set when it did not decode at all.
/// </summary>
public sealed record VideoFacts(int Width, int Height, double Seconds, bool? IndexAtStart, int FramesDecoded, string? Error)
{
    public bool Decodes => Error is null;
}
