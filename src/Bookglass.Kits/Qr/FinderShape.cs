using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// One finder-like shape: its bounding box, the centre of its outer ring, its side in pixels, and the four
/// corners of its outline when the outline is a fair quadrilateral (else none).
/// </summary>
public readonly record struct FinderShape(Rect Box, Point2d Centre, double Side, IReadOnlyList<Point2d> Corners);
