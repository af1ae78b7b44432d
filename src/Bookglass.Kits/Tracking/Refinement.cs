using System.Numerics;

namespace Bookglass.Kits.Tracking;

/// <summary>A page's homography (template pixels to frame pixels) after refinement: its corners and how far they moved.</summary>
internal sealed record Refinement(double[,] Homography, Vector2[] Corners, double Shift);
