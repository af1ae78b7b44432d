using System.Numerics;
using Bookglass.Render.Gpu;
using Raylib_cs;

namespace Bookglass.Render.Text;

/// <summary>
/// One glyph as drawn: the atlas it lies in, where it sits there (padding included), its offset from the
/// pen at the line's top, and how far the pen moves; in atlas pixels with y down.
/// </summary>
internal readonly record struct TextGlyph(GpuTexture Texture, Rectangle Source, Vector2 Offset, float Advance);
