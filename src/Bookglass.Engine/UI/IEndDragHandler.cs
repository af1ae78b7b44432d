namespace Bookglass.Engine.UI;

/// <summary>A UI component told when the dragged pointer is released; called on the main thread before the per-frame steps.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
