using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>Sizes that a layout group uses for this element instead of its own; a negative value means unset.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the space left over after the preferred sizes; 0 or less takes none.</summary>
    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;
}
