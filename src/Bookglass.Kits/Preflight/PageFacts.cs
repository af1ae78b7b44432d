using OpenCvSharp;

namespace Bookglass.Kits.Preflight;

/// <summary>
/// What the rating keeps of a page once its picture is let go: its feature points and their descriptors (for
/// the look-alike check against the other pages), the template's size, the measures of its features and how
/// the probe found it. Some tens of kilobytes, where the picture takes megabytes.
/// </summary>
internal sealed record PageFacts(
    string Name,
    Point2f[] Points,
    Mat Descriptors,
    int Width,
    int Height,
    double Coverage,
    double Contrast,
    double Repetition,
    double Recall,
    double SmallestFoundWidth);
