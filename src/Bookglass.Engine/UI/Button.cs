namespace Bookglass.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when it is clicked.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
