using System.Numerics;

namespace Bookglass.Kits.Tracking;

/// <summary>A page's homography (template pixels to frame pixels) after refinement: its corners, the points that agreed, and how far the corners moved.</summary>
internal sealed record Refinement(double[,] Homography, Vector2[] Corners, int Points, double Shift);
