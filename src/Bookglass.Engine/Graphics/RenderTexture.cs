namespace Bookglass.Engine.Graphics;

/// <summary>
/// A texture that something else draws into (the video player); its pixels are RGBA32, rows bottom first.
/// Releasing it drops the pixels; the next write allocates them again.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? pixels;

    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public override int Width { get; }

    public override int Height { get; }

    public bool IsCreated => pixels is not null;

    public override ReadOnlySpan<byte> AppliedPixels => pixels;

    /// <summary>Replaces the picture with RGBA32 bytes of this texture's size; main thread.</summary>
    public void Write(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException("Expected " + (Width * Height * 4) + " bytes, got " + rgba.Length + ".", nameof(rgba));
        }

        pixels ??= new byte[Width * Height * 4];
        rgba.CopyTo(pixels);
        Version++;
    }

    /// <summary>Drops the picture; the renderer shows nothing for it until the next write.</summary>
    public void Release()
    {
        pixels = null;
        Version++;
    }
}
