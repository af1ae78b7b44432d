using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size; read by the canvas whenever it refreshes.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : Component
{
    private float matchWidthOrHeight;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>The screen size in pixels that the layout was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 matches the width, 1 the height, values between blend; kept in [0, 1].</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The factor for a screen of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return ScaleFactor;
        }

        var ratio = screen / ReferenceResolution;
        return ScreenMatchMode switch
        {
            // on a log scale, so that doubling one side and halving the other balance out
            ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(ratio.X), MathF.Log2(ratio.Y), matchWidthOrHeight)),
            ScreenMatchMode.Expand => MathF.Min(ratio.X, ratio.Y),
            _ => MathF.Max(ratio.X, ratio.Y),
        };
    }
}
