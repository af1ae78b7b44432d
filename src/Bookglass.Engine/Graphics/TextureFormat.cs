namespace Bookglass.Engine.Graphics;

/// <summary>How a texture's pixels were stored where they came from; in memory they are always RGBA32.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    ARGB32,
    Alpha8,
    DXT1,
    DXT3,
    DXT5,
}
