namespace Bookglass.Engine.UI;

/// <summary>A UI component told when the pointer goes down over the element; called on the main thread before the per-frame steps.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
