using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// Holds its rectangle at a width-to-height ratio: applied at once when the mode or ratio is set, and
/// again by the world's UI at the end of every frame, so it follows its parent's size.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class RatioFitter : Component
{
    private RatioFitMode mode;
    private float aspectRatio = 1f;

    public RatioFitMode Mode
    {
        get => mode;
        set
        {
            mode = value;
            Apply();
        }
    }

    /// <summary>Width divided by height; kept positive.</summary>
    public float AspectRatio
    {
        get => aspectRatio;
        set
        {
            aspectRatio = value > 0f && float.IsFinite(value) ? value : aspectRatio;
            Apply();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Sets the rectangle to the ratio now; a mode that needs a parent does nothing without one.</summary>
    public void Apply()
    {
        if (!IsAttached || Transform is not RectTransform rect)
        {
            return;
        }

        switch (mode)
        {
            case RatioFitMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(1, rect.Rect.Width / aspectRatio);
                break;
            case RatioFitMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(0, rect.Rect.Height * aspectRatio);
                break;
            case RatioFitMode.FitInParent or RatioFitMode.EnvelopeParent when rect.Parent is RectTransform parent:
                var parentSize = parent.Rect.Size;
                var wider = parentSize.X > parentSize.Y * aspectRatio;
                // fitting a wider parent is limited by its height, enveloping it by its width
                var byHeight = wider == (mode == RatioFitMode.FitInParent);
                var size = byHeight ? new Vector2(parentSize.Y * aspectRatio, parentSize.Y) : new Vector2(parentSize.X, parentSize.X / aspectRatio);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = size - parentSize;
                break;
            default:
                break;
        }
    }
}
