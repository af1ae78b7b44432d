using System.Numerics;
using Bookglass.Engine.UI;

namespace Bookglass.Render.Drawing;

/// <summary>
/// Cuts a flat convex shape to the rectangles of the masks above it, each taken in its own plane, so
/// masking needs no stencil and works on screen canvases and on canvases in the 3D world alike.
/// </summary>
internal static class PolygonClipper
{
    /// <summary>The part of the shape inside every mask; empty when nothing is left.</summary>
    public static PolygonVertex[] Clip(PolygonVertex[] polygon, IReadOnlyList<RectTransform> masks)
    {
        foreach (var mask in masks)
        {
            if (!Matrix4x4.Invert(mask.LocalToWorldMatrix, out var toMask))
            {
                return [];
            }

            polygon = ClipToRect(polygon, toMask, mask.LocalToWorldMatrix, mask.Rect);
            if (polygon.Length < 3)
            {
                return [];
            }
        }

        return polygon;
    }

    /// <summary>Clips in the mask's local space against its four edges, then returns to world space.</summary>
    public static PolygonVertex[] ClipToRect(PolygonVertex[] polygon, Matrix4x4 toLocal, Matrix4x4 toWorld, Rect rect)
    {
        var local = polygon.Select(v => v with { Position = Vector3.Transform(v.Position, toLocal) }).ToList();
        local = ClipEdge(local, v => v.Position.X - rect.X);
        local = ClipEdge(local, v => rect.XMax - v.Position.X);
        local = ClipEdge(local, v => v.Position.Y - rect.Y);
        local = ClipEdge(local, v => rect.YMax - v.Position.Y);
        return [.. local.Select(v => v with { Position = Vector3.Transform(v.Position, toWorld) })];
    }

    /// <summary>One step of Sutherland–Hodgman: keeps what lies where the distance is not negative.</summary>
    private static List<PolygonVertex> ClipEdge(List<PolygonVertex> input, Func<PolygonVertex, float> distance)
    {
        var output = new List<PolygonVertex>(input.Count + 2);
        for (var i = 0; i < input.Count; i++)
        {
            var current = input[i];
            var next = input[(i + 1) % input.Count];
            var (dc, dn) = (distance(current), distance(next));
            if (dc >= 0f)
            {
                output.Add(current);
            }

            if ((dc >= 0f) != (dn >= 0f))
            {
                var t = dc / (dc - dn);
                output.Add(new PolygonVertex(Vector3.Lerp(current.Position, next.Position, t), Vector2.Lerp(current.Uv, next.Uv, t)));
            }
        }

        return output;
    }
}
