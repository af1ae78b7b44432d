namespace Bookglass.Engine.UI;

/// <summary>How a scaler that scales with the screen weighs the screen's width against its height.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/>, on a log scale.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the reference resolution fits inside the screen.</summary>
    Expand,

    /// <summary>The larger ratio: the reference resolution covers the screen.</summary>
    Shrink,
}
