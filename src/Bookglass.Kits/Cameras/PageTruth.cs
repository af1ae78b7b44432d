using System.Numerics;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Where a page really is in one rendered frame of the virtual desk. <see cref="Pose"/> is the page in the
/// engine's camera space (row vectors, x right, y up, z forward), the same pose the tracker reports for a
/// target whose scale is the page's width; <see cref="Corners"/> are the page's top-left, top-right,
/// bottom-right and bottom-left corners in pixels (rows down, pixel centres at whole numbers).
/// </summary>
public sealed record PageTruth(DeskPage Page, Matrix4x4 Pose, IReadOnlyList<Vector2> Corners, bool Drawn, bool FullyInView);
