namespace Bookglass.Engine.UI;

/// <summary>
/// A component told when the rectangle of its object changes size: its own size delta or anchors, or a
/// resized ancestor. Called on the main thread, right after the change, on active and enabled components.
/// </summary>
public interface IRectSizeChangedHandler
{
    void OnRectSizeChanged();
}
