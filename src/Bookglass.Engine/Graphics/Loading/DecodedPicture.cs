namespace Bookglass.Engine.Graphics.Loading;

/// <summary>A decoded picture: its size and its RGBA32 pixels, top row first.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba);
