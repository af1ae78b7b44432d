namespace Bookglass.App.screenshape;

/// <summary>The top spacer, under the status bar.</summary>
public class IphoneXStatusBarSafeArea : IphoneXSafeArea
{
    /// <summary>The nearest float to 132 ÷ 2436.</summary>
    protected override float getTargetAreaNormolizedValue() => 0.054187194f;
}
