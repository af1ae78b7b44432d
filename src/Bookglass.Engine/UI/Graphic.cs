using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>A drawable UI element: a rectangle with a colour. The renderer draws it with <see cref="DrawColor"/>.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A control's state shown on top of the colour (pressed, disabled), multiplied into it; white leaves it be.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the element can be hit by the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas on the object or its ancestors, or null outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The colour as drawn: tinted, and its alpha multiplied by the canvas groups above.</summary>
    public Color DrawColor => TintedColor(CanvasGroup.EffectiveAlpha(Transform));

    internal Color TintedColor(float groupAlpha) =>
        new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A * groupAlpha);
}
