using System.Numerics;

namespace Bookglass.Kits.Demo;

/// <summary>A page found in a camera frame: its name and its corners in frame pixels (top-left, top-right, bottom-right, bottom-left; rows down).</summary>
public sealed record PageOutline(string Name, IReadOnlyList<Vector2> Corners);
