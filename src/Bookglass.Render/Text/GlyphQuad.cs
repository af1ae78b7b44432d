using Bookglass.Render.Drawing;
using Bookglass.Render.Gpu;

namespace Bookglass.Render.Text;

/// <summary>One glyph of a laid-out text: its corners in the element's own units and the atlas it is drawn from.</summary>
internal readonly record struct GlyphQuad(GpuTexture Texture, PolygonVertex[] Corners);
