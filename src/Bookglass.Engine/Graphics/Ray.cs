using System.Numerics;

namespace Bookglass.Engine.Graphics;

/// <summary>A half-line from an origin along a direction of unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
