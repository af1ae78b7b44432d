namespace Bookglass.Engine.Graphics;

/// <summary>A colour with one byte a channel, the layout of RGBA32 pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
