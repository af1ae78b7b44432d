using System.Numerics;

namespace Bookglass.Render.Drawing;

/// <summary>A corner of a flat textured shape: a position in engine space and texture coordinates with v up.</summary>
internal readonly record struct PolygonVertex(Vector3 Position, Vector2 Uv);
