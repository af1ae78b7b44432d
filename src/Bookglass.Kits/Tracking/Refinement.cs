using System.Numerics;

namespace Bookglass.Kits.Tracking;

/// <summary>A page's homography (template pixels to frame pixels) after refinement, with how well it held.</summary>
internal sealed record Refinement(double[,] Homography, Vector2[] Corners, int Points, double Correlation, double Shift);
