using System.Globalization;
using System.Numerics;

namespace Bookglass.Engine.UI;

/// <summary>An axis-aligned rectangle: the lower-left corner and the size, in floats.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Whether the point lies inside; the lower and left edges count, the upper and right do not, so
    /// neighbours never share a point. A negative size (a mirrored element) spans back from the corner.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= MathF.Min(X, XMax) && point.X < MathF.Max(X, XMax) && point.Y >= MathF.Min(Y, YMax) && point.Y < MathF.Max(Y, YMax);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
