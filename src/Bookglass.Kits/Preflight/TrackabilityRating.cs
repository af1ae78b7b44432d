namespace Bookglass.Kits.Preflight;

/// <summary>
/// How well the tracker finds one marker picture, from 0 to 5 stars, with the measures behind the stars:
/// feature points and how evenly they cover the page, contrast, how much of the page repeats itself, the
/// share of probe views in which the tracker found it and the smallest of those in which it still did, and
/// the book's page that looks most like it (null when none does).
/// </summary>
public sealed record TrackabilityRating(
    string Name,
    int Stars,
    int Features,
    double Coverage,
    double Contrast,
    double Repetition,
    double Recall,
    double SmallestFoundWidth,
    string? LookAlike,
    IReadOnlyList<string> Advice);
