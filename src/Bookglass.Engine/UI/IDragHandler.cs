namespace Bookglass.Engine.UI;

/// <summary>A UI component told when the dragged pointer moves; called on the main thread before the per-frame steps.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
