using System.Numerics;

namespace Bookglass.Engine.UI;

/// <summary>
/// A graphic as met on a walk down a canvas: its world matrix and rectangle, the group alpha and
/// pointer blocking in force, whether it is drawn, and the masks above it.
/// </summary>
internal readonly record struct UINode(Graphic Graphic, Matrix4x4 World, Rect Rect, float Alpha, bool BlocksRaycasts, bool Visible, UIMaskArea[] Masks)
{
    public bool Contains(Vector2 screenPoint) => RectTransform.Contains(World, Rect, screenPoint);
}
