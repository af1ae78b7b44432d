namespace Bookglass.Engine.UI;

/// <summary>How a canvas scaler chooses the scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed factor, <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scales with the screen from <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}
