using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// A control the pointer can operate: it answers only while interactable and under no group that forbids
/// it. It shows its state on <see cref="TargetGraphic"/> through the graphic's tint: darker while pressed,
/// faded while not interactable.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);

    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool interactable = true;
    private Graphic? targetGraphic;

    [NonSerialized]
    private bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ShowState();
        }
    }

    /// <summary>The element that shows the control and its state.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            ShowState();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Whether the control answers the pointer now.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>Called by the world's UI before the per-frame steps when a press lands on the control.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pressed = IsInteractable();
        ShowState();
    }

    /// <summary>Called by the world's UI before the per-frame steps when the press on the control ends.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ShowState();
    }

    /// <summary>Enable step (main thread): shows the control's state.</summary>
    protected override void OnEnable() => ShowState();

    /// <summary>Disable step (main thread): a disabled control is no longer pressed.</summary>
    protected override void OnDisable()
    {
        pressed = false;
        ShowState();
    }

    private void ShowState()
    {
        if (targetGraphic is not null)
        {
            targetGraphic.Tint = !interactable ? DisabledTint : pressed ? PressedTint : Color.White;
        }
    }
}
