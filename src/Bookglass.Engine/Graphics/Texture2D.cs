namespace Bookglass.Engine.Graphics;

/// <summary>
/// A texture whose pixels are edited in memory and reach the renderer on <see cref="Apply"/>. Pixels are
/// RGBA32, rows bottom first. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private int width;
    private int height;
    private Color32[] pixels;
    private byte[] applied;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        Format = format;
        MipChain = mipChain;
        pixels = new Color32[width * height];
        applied = new byte[width * height * 4];
    }

    public override int Width => width;

    public override int Height => height;

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    public override ReadOnlySpan<byte> AppliedPixels => applied;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length)
        {
            throw new ArgumentException("Expected " + pixels.Length + " pixels for " + width + "×" + height + ", got " + source.Length + ".", nameof(source));
        }

        source.CopyTo(pixels);
    }

    public Color32 GetPixel(int x, int y) => pixels[(y * width) + x];

    public void SetPixel(int x, int y, Color32 color) => pixels[(y * width) + x] = color;

    /// <summary>Sets every pixel from RGBA32 bytes, rows bottom first.</summary>
    public void SetRawData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length * 4)
        {
            throw new ArgumentException("Expected " + (pixels.Length * 4) + " bytes, got " + rgba.Length + ".", nameof(rgba));
        }

        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba).CopyTo(pixels);
    }

    /// <summary>Gives the texture a new size and format; the pixels become transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight, TextureFormat? format = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        width = newWidth;
        height = newHeight;
        Format = format ?? Format;
        pixels = new Color32[newWidth * newHeight];
        applied = new byte[newWidth * newHeight * 4];
    }

    /// <summary>Hands the edited pixels to the renderer, which uploads them before the next draw.</summary>
    public void Apply()
    {
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(applied);
        Version++;
    }
}
