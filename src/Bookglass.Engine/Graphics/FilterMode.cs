namespace Bookglass.Engine.Graphics;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel, for hard pixel edges.</summary>
    Point,

    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,

    /// <summary>Bilinear, also between mipmap levels where the texture has them.</summary>
    Trilinear,
}
