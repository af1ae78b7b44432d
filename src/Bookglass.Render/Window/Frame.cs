using Bookglass.Engine.Graphics;

namespace Bookglass.Render.Window;

/// <summary>A rendered frame read back from the GPU: RGBA32 pixels, rows bottom first like engine textures.</summary>
public sealed class Frame
{
    private readonly byte[] pixels;

    internal Frame(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at x from the left and y from the bottom, in screen pixels as the engine counts them.</summary>
    public Color32 this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
    }
}
