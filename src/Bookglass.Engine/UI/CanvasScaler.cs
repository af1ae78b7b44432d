using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// Sets its canvas's scale factor from the screen size: read by the canvas whenever it refreshes, and
/// applied at once when a setting changes or the scaler is enabled.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : Component
{
    private float matchWidthOrHeight;

    private ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    private Vector2 referenceResolution = new(800f, 600f);
    private float scaleFactor = 1f;

    public ScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set
        {
            uiScaleMode = value;
            ApplyNow();
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set
        {
            screenMatchMode = value;
            ApplyNow();
        }
    }

    /// <summary>The screen size in pixels that the layout was made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            ApplyNow();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend; kept in [0, 1].</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            ApplyNow();
        }
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>; kept positive.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            scaleFactor = value > 0f && float.IsFinite(value) ? value : scaleFactor;
            ApplyNow();
        }
    }

    /// <summary>The factor for a screen of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return scaleFactor;
        }

        var ratio = screen / referenceResolution;
        return screenMatchMode switch
        {
            // on a log scale, so that doubling one side and halving the other balance out
            ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(ratio.X), MathF.Log2(ratio.Y), matchWidthOrHeight)),
            ScreenMatchMode.Expand => MathF.Min(ratio.X, ratio.Y),
            _ => MathF.Max(ratio.X, ratio.Y),
        };
    }

    /// <summary>Enable step (main thread): the canvas takes the scaler's factor at once.</summary>
    protected override void OnEnable() => ApplyNow();

    private void ApplyNow()
    {
        if (IsAttached && IsActiveAndEnabled && GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            canvas.Refresh();
        }
    }
}
