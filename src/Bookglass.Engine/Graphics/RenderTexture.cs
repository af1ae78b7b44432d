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

    /// <summary>
    /// Makes <paramref name="rgba"/> the picture without copying it and returns the buffer it replaces
    /// (a new one after a release) for the caller to fill next; main thread. The video player's hand-over.
    /// </summary>
    internal byte[] Exchange(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException("Expected " + (Width * Height * 4) + " bytes, got " + rgba.Length + ".", nameof(rgba));
        }

        var previous = pixels ?? new byte[rgba.Length];
        pixels = rgba;
        Version++;
        return previous;
    }

    /// <summary>Drops the picture; the renderer shows nothing for it until the next write.</summary>
    public void Release()
    {
        pixels = null;
        Version++;
    }
}
