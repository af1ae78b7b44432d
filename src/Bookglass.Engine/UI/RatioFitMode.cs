namespace Bookglass.Engine.UI;

/// <summary>How an aspect-ratio fitter holds its rectangle at the ratio.</summary>
public enum RatioFitMode
{
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent, centred on the anchors.</summary>
    FitInParent,

    /// <summary>As small as covers the parent, centred on the anchors.</summary>
    EnvelopeParent,
}
