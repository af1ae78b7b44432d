using System.Numerics;
using Bookglass.Render.Gpu;
using Raylib_cs;

namespace Bookglass.Render.Text;

/// <summary>
/// A font rasterised at one pixel size by raylib: its atlas texture (rows top first) and the metrics of
/// each glyph, in atlas pixels with y down.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    private readonly Font font;
    private readonly Dictionary<int, int> glyphIndex = [];
    private readonly int fallbackGlyph;

    public unsafe FontAtlas(Font font, bool owned)
    {
        this.font = font;
        Owned = owned;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            glyphIndex.TryAdd(font.Glyphs[i].Value, i);
        }

        fallbackGlyph = glyphIndex.GetValueOrDefault('?', 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Texture = new GpuTexture(font.Texture.Id, font.Texture.Width, font.Texture.Height, TopRowFirst: true);
    }

    /// <summary>The height in pixels that one line of glyphs was drawn for.</summary>
    public int PixelSize => font.BaseSize;

    public GpuTexture Texture { get; }

    private bool Owned { get; }

    /// <summary>A glyph of the atlas; characters it lacks show as "?".</summary>
    public unsafe TextGlyph Glyph(int codepoint)
    {
        var i = glyphIndex.TryGetValue(codepoint, out var found) ? found : fallbackGlyph;
        var rec = font.Recs[i];
        var info = font.Glyphs[i];
        var pad = font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
        return new TextGlyph(Texture, source, new Vector2(info.OffsetX - pad, info.OffsetY - pad), advance);
    }

    public bool Has(int codepoint) => glyphIndex.ContainsKey(codepoint);

    public void Dispose()
    {
        if (Owned)
        {
            Raylib.UnloadFont(font);
        }
    }
}
