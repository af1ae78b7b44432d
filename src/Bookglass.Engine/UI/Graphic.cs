using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>A drawable UI element: a rectangle with a colour. The renderer draws it with <see cref="DrawColor"/>.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element can be hit by the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas on the object or its ancestors, or null outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The colour as drawn: its alpha multiplied by the canvas groups above.</summary>
    public Color DrawColor => Color with { A = Color.A * CanvasGroup.EffectiveAlpha(Transform) };
}
