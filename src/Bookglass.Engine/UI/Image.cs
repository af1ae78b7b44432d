using Bookglass.Engine.Graphics;

namespace Bookglass.Engine.UI;

/// <summary>A rectangle filled with its colour, or with a picture tinted by it.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; none fills the rectangle with the colour alone.</summary>
    public Texture? Sprite { get; set; }

    /// <summary>Draws the picture at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
