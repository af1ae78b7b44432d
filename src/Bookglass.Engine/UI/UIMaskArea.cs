using System.Numerics;

namespace Bookglass.Engine.UI;

/// <summary>A mask's rectangle as met on a walk down a canvas, with its world matrix.</summary>
internal readonly record struct UIMaskArea(RectTransform Owner, Matrix4x4 World, Rect Rect)
{
    public bool Contains(Vector2 screenPoint) => RectTransform.Contains(World, Rect, screenPoint);
}
