namespace Bookglass.Engine.Platform;

/// <summary>
/// The bounds put on everything that comes from outside (a printed code names the address, a stranger
/// made the files): download sizes, redirects, request times, archive expansion and picture sizes. One
/// record, so every reader enforces the same figures; tests shrink them to reach the edges quickly.
/// </summary>
public sealed record InputLimits
{
    /// <summary>The bounds the viewer and the author tools run with.</summary>
    public static InputLimits Default { get; } = new();

    /// <summary>Largest manifest body, counted after decompression.</summary>
    public long ManifestBytes { get; init; } = 10L * 1024 * 1024;

    /// <summary>Largest marker image body.</summary>
    public long MarkerImageBytes { get; init; } = 50L * 1024 * 1024;

    /// <summary>Largest model archive or asset bundle body.</summary>
    public long ModelBytes { get; init; } = 500L * 1024 * 1024;

    /// <summary>Largest video copy written to disk, and most bytes the video player reads of one stream.</summary>
    public long VideoBytes { get; init; } = 2L * 1024 * 1024 * 1024;

    /// <summary>Largest error page kept for the log when a download to a file is answered with an error status.</summary>
    public long ErrorPageBytes { get; init; } = 1L * 1024 * 1024;

    /// <summary>Most redirects one request follows; each hop must stay http or https and never go from https to http.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>How long a server may stay silent: before the response begins, or between two parts of the body.</summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one request may take in all, however steadily it trickles.</summary>
    public TimeSpan RequestDeadline { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How long a stream may play without giving a picture before it is given up.</summary>
    public TimeSpan VideoStallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Most bytes an archive or bundle may expand to.</summary>
    public long UnpackedBytes { get; init; } = 1L * 1024 * 1024 * 1024;

    /// <summary>Most an archive or bundle may expand relative to its own size.</summary>
    public int UnpackRatio { get; init; } = 200;

    /// <summary>Most entries an archive or bundle may hold.</summary>
    public int ArchiveEntries { get; init; } = 10_000;

    /// <summary>The bounds on one whole book.</summary>
    public BookBounds Book { get; init; } = new();

    /// <summary>Largest picture decoded, in pixels (width times height).</summary>
    public long PicturePixels { get; init; } = 64L * 1000 * 1000;
}
