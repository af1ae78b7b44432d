namespace Bookglass.App.screenshape;

/// <summary>The bottom spacer, over the home indicator.</summary>
public class IphoneXHomeBtSafeArea : IphoneXSafeArea
{
    /// <summary>The nearest float to 102 ÷ 2436, the same share as the base.</summary>
    protected override float getTargetAreaNormolizedValue() => 0.04187192f;
}
