namespace Bookglass.Engine.Platform;

/// <summary>
/// The bounds on one whole book, past which the rest of it is skipped: each item's marker costs memory for
/// the run (its picture and its tracker target), so a manifest that is small on the wire could otherwise
/// ask for gigabytes.
/// </summary>
public sealed record BookBounds
{
    /// <summary>Most items read from one manifest.</summary>
    public int Items { get; init; } = 2000;

    /// <summary>Most bytes of marker pictures downloaded for one book.</summary>
    public long MarkerImageBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Most pixels of marker pictures (width times height, summed) for one book.</summary>
    public long MarkerPixels { get; init; } = 400L * 1000 * 1000;

    /// <summary>Most markers given to the tracker in a run, over all books.</summary>
    public int TrackerTargets { get; init; } = 2000;
}
