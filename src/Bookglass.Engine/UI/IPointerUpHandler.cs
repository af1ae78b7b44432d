namespace Bookglass.Engine.UI;

/// <summary>A UI component told when the pointer that went down over the element is released, wherever it is; called on the main thread before the per-frame steps.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
