/*
 * Turns pointer positions into a clamped number and shows that number by moving the anchors of two
 * optional rectangles. A press or drag becomes a fraction of the slider's own rectangle, then a
 * value in the range, which is stored and drawn before listeners hear of it. Range changes take
 * the same path through Value, so they too can raise the event. Enabling only redraws.
 */
using System.Numerics;

namespace Bookglass.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the
/// slider's rectangle. The fill rectangle's anchors span from the start to the value and the handle's
/// anchors sit at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Passes the stored number, not the new bound, back through Value to fit the new
            // range. With value 0 and maximum 1, a minimum of 5 gives the range 1 to 5, so the
            // value becomes 1 and listeners are told.
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    /// <summary>Setting clamps (and rounds for whole numbers); a change shows it and raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            var before = this.value;
            SetValueWithoutNotify(value);
            // Compared after clamping and rounding, so a drag that stays within one whole number
            // raises nothing.
            if (this.value != before)
            {
                OnValueChanged.Invoke(this.value);
            }
        }
    }

    /// <summary>The value as a fraction of the range, 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float newValue)
    {
        // The bounds may come in either order; Math.Clamp throws when its minimum exceeds its
        // maximum.
        var low = MathF.Min(minValue, maxValue);
        var high = MathF.Max(minValue, maxValue);
        newValue = Math.Clamp(newValue, low, high);
        // MathF.Round takes halves to the even number: 2.5 becomes 2.
        value = WholeNumbers ? MathF.Round(newValue) : newValue;
        ShowValue();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        FollowPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData.Position);

    /// <summary>Enable step (main thread): shows the current value.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        ShowValue();
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        if (!IsInteractable() || RectTransform.ScreenPointToLocal(screenPoint) is not { } local)
        {
            return;
        }

        // The rectangle is relative to the pivot, as the local point is. With X -100 and width
        // 200, a point at 50 gives 0.75 left to right and 0.25 right to left.
        var rect = RectTransform.Rect;
        var fraction = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => (rect.XMax - local.X) / rect.Width,
            SliderDirection.BottomToTop => (local.Y - rect.Y) / rect.Height,
            _ => (rect.YMax - local.Y) / rect.Height,
        };
        // A rectangle of zero length divides by zero; the value then stays as it was.
        if (float.IsFinite(fraction))
        {
            NormalizedValue = fraction;
        }
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        var (axis, reversed) = Direction switch
        {
            SliderDirection.LeftToRight => (0, false),
            SliderDirection.RightToLeft => (0, true),
            SliderDirection.BottomToTop => (1, false),
            _ => (1, true),
        };
        if (FillRect is not null)
        {
            // Reversed directions fill from the far end: t 0.25 spans 0.75 to 1.
            var (start, end) = reversed ? (1f - t, 1f) : (0f, t);
            FillRect.AnchorMin = WithAxis(FillRect.AnchorMin, axis, start);
            FillRect.AnchorMax = WithAxis(FillRect.AnchorMax, axis, end);
        }

        if (HandleRect is not null)
        {
            var at = reversed ? 1f - t : t;
            HandleRect.AnchorMin = WithAxis(HandleRect.AnchorMin, axis, at);
            HandleRect.AnchorMax = WithAxis(HandleRect.AnchorMax, axis, at);
        }
    }

    private static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
