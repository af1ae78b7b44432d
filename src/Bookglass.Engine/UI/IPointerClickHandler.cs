namespace Bookglass.Engine.UI;

/// <summary>A UI component told when the pointer is released over the element it went down on, with no drag between; called on the main thread before the per-frame steps.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
