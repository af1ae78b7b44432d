namespace Bookglass.Engine.UI;

/// <summary>An on/off control; a click flips it. Its <see cref="Graphic"/> (a check mark) shows only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn = true;

    public Graphic? Graphic { get; set; }

    /// <summary>Setting a new value shows it and raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheckMark();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    /// <summary>Enable step (main thread): shows the current state.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckMark();
    }

    private void ShowCheckMark()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = isOn;
        }
    }
}
