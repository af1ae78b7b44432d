using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Platform;

namespace Bookglass.App.book;

/// <summary>
/// What one book has spent of its bounds so far: items read, marker picture bytes and pixels, and the
/// tracker targets of the run, which all books share. One caller at a time.
/// </summary>
public sealed class BookBudget(BookBounds bounds, Func<int> targetsInRun)
{
    private long imageBytes;
    private long pixels;

    /// <summary>Why the item at <paramref name="place"/> and those after it are not read, or null when they may be.</summary>
    public string? BeforeItem(int place)
    {
        if (place >= bounds.Items)
        {
            return "a book holds at most " + bounds.Items + " items";
        }

        return targetsInRun() >= bounds.TrackerTargets ? "the tracker takes at most " + bounds.TrackerTargets + " pages in all" : null;
    }

    /// <summary>Counts a downloaded marker picture; why it and the rest are over the bounds, or null when it fits.</summary>
    public string? TakeImage(ReadOnlySpan<byte> image)
    {
        var size = PictureHeader.Sniff(image) is { } kind && TryRead(image, kind) is { } header ? header.Pixels : 0;
        if (imageBytes + image.Length > bounds.MarkerImageBytes)
        {
            return "a book's marker pictures hold at most " + bounds.MarkerImageBytes + " bytes";
        }

        if (pixels + size > bounds.MarkerPixels)
        {
            return "a book's marker pictures hold at most " + bounds.MarkerPixels + " pixels";
        }

        imageBytes += image.Length;
        pixels += size;
        return null;
    }

    private static PictureHeader? TryRead(ReadOnlySpan<byte> image, PictureKind kind)
    {
        try
        {
            return PictureHeader.Read(image, kind, InputLimits.Default);
        }
        catch (InvalidDataException)
        {
            // a picture the tracker cannot read costs it nothing
            return null;
        }
    }
}
