namespace Bookglass.Render.Gpu;

/// <summary>
/// A texture on the GPU and the order of its rows: engine textures are uploaded as they are, bottom row
/// first, which is OpenGL's own order; raylib's images and fonts come top row first.
/// </summary>
internal readonly record struct GpuTexture(uint Id, int Width, int Height, bool TopRowFirst)
{
    /// <summary>The t coordinate that samples at a height v of the picture, v = 0 at its bottom.</summary>
    public float SampleT(float v) => TopRowFirst ? 1f - v : v;
}
