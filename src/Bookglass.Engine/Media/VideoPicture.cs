namespace Bookglass.Engine.Media;

/// <summary>One decoded picture on its way to a texture: RGBA32 rows bottom first, with its tags.</summary>
internal sealed class VideoPicture
{
    public byte[] Pixels { get; private set; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The play or seek the picture belongs to.</summary>
    public int Generation { get; set; } = -1;

    /// <summary>Its place among the pictures shown in its generation, from 0.</summary>
    public int Index { get; set; }

    /// <summary>Gives the pixels to the texture and takes its previous buffer in their place.</summary>
    public void MoveInto(Graphics.RenderTexture texture) => Pixels = texture.Exchange(Pixels);

    /// <summary>Makes room for a picture of this size; keeps the buffer when the size is unchanged.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height && Pixels.Length == width * height * 4)
        {
            return;
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }
}
