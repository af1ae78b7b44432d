using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>Clips everything below it to its rectangle, for drawing and for the pointer.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Mask : Component
{
    /// <summary>Whether the mask's own graphic is drawn too.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;
}
