using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>A control the pointer can operate: it answers only while interactable and under no group that forbids it.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The element that shows the control; a pointer over it reaches the control.</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Whether the control answers the pointer now.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);
}
