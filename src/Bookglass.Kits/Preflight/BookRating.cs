using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Preflight;

/// <summary>
/// Rates a book's pages as they come, holding only a probe's worth of pictures at a time: each group of
/// <c>probePages</c> pages is shown to a probe with the group registered, then only the pages' facts are
/// kept, and the look-alike check runs over all of them at the end. A long book so rates in bounded memory;
/// with the whole book in one group it rates as <see cref="TrackabilityRater.Rate"/> does. One caller at a time.
/// </summary>
public sealed class BookRating(int probePages = BookRating.DefaultProbePages) : IDisposable
{
    /// <summary>Pages shown to one probe: some megabytes each while they wait.</summary>
    public const int DefaultProbePages = 32;

    private readonly List<(string Name, TargetImage Picture)> waiting = [];
    private readonly List<PageFacts> pages = [];

    /// <summary>How many pages were added.</summary>
    public int Count => pages.Count + waiting.Count;

    /// <summary>Adds a page; the picture stays the caller's (a copy no larger than the tracker's template is kept while it waits).</summary>
    public void Add(string name, TargetImage picture)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(picture);
        waiting.Add((name, TrackabilityRater.Shrunk(picture)));
        if (waiting.Count >= Math.Max(1, probePages))
        {
            Flush();
        }
    }

    /// <summary>The ratings of every page added, in the order they were added.</summary>
    public IReadOnlyList<TrackabilityRating> Finish()
    {
        Flush();
        var facts = pages.ToArray();
        var ratings = new TrackabilityRating[facts.Length];
        Parallel.For(0, facts.Length, i => ratings[i] = TrackabilityRater.RateOne(facts, i));
        return ratings;
    }

    public void Dispose()
    {
        Release();
        foreach (var page in pages)
        {
            page.Descriptors.Dispose();
        }

        pages.Clear();
    }

    private void Flush()
    {
        if (waiting.Count == 0)
        {
            return;
        }

        try
        {
            pages.AddRange(TrackabilityRater.Measure(waiting));
        }
        finally
        {
            Release();
        }
    }

    private void Release()
    {
        foreach (var (_, picture) in waiting)
        {
            picture.Dispose();
        }

        waiting.Clear();
    }
}
