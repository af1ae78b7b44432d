using Bookglass.Engine.Graphics;

namespace Bookglass.Engine.UI;

/// <summary>A rectangle that shows a texture as it is, for example a render or video texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture fractions; the whole texture by default.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
