namespace Bookglass.Engine.Graphics;

/// <summary>
/// A picture the renderer can draw: its size and its pixels as RGBA32 rows, bottom row first. The
/// <see cref="Version"/> moves whenever the pixels that the renderer should upload change.
/// </summary>
public abstract class Texture
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Repeat by default, as meshes tile their textures; pictures drawn once in the UI look cleaner clamped.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Counts the changes the renderer has to upload; main thread.</summary>
    public int Version { get; protected set; }

    /// <summary>The pixels as last applied: Width × Height × 4 bytes, bottom row first.</summary>
    public abstract ReadOnlySpan<byte> AppliedPixels { get; }
}
