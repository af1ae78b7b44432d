namespace Bookglass.Engine.UI;

/// <summary>A text drawn in its colour in the rectangle, at a font size in canvas units.</summary>
public sealed class Text : Graphic
{
    private int fontSize = 14;

    public string Content { get; set; } = string.Empty;

    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(1, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>A font family to look for; none takes the default UI font.</summary>
    public string? FontName { get; set; }

    public bool Bold { get; set; }

    /// <summary>Breaks lines that do not fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}
