namespace Bookglass.Engine.UI;

/// <summary>A UI component told when a press on the element has moved beyond the drag threshold; called on the main thread before the per-frame steps.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
