using Bookglass.Engine.Logging;
using Raylib_cs;

namespace Bookglass.Render.Text;

/// <summary>
/// Loads fonts on first use, one atlas per file and pixel size, with the Latin, Cyrillic and punctuation
/// glyphs the UI needs. With no font file at all it falls back to raylib's built-in font (no Cyrillic)
/// and says so once. Main thread only.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int SmallestSize = 8;
    private const int LargestSize = 160;

    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20),
        .. Enumerable.Range(0xA0, 0x100 - 0xA0),
        .. Enumerable.Range(0x400, 0x460 - 0x400),
        .. Enumerable.Range(0x2010, 0x2027 - 0x2010),
        0x2116,
        0x20BD,
        0x20AC,
    ];

    private readonly Dictionary<(string? Family, bool Bold), string?> files = [];
    private readonly Dictionary<(string? File, int Size), FontAtlas> atlases = [];
    private bool warned;

    /// <summary>The atlas for a family and weight, rasterised near the pixel size the text is shown at.</summary>
    public FontAtlas Get(string? family, bool bold, float pixelSize)
    {
        if (!files.TryGetValue((family, bold), out var file))
        {
            file = FontLocator.Find(family, bold);
            files[(family, bold)] = file;
        }

        // sizes are rounded up to steps of 8 so that smooth scaling does not load a font per frame
        var size = Math.Clamp((int)Math.Ceiling(pixelSize / 8f) * 8, SmallestSize, LargestSize);
        if (file is null)
        {
            size = 0;
        }

        if (!atlases.TryGetValue((file, size), out var atlas))
        {
            atlas = file is null ? BuiltIn() : Load(file, size);
            atlases[(file, size)] = atlas;
        }

        return atlas;
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values)
        {
            atlas.Dispose();
        }

        atlases.Clear();
    }

    private FontAtlas Load(string file, int size)
    {
        var font = Raylib.LoadFontEx(file, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            WarnOnce("Could not load the font " + file + "; texts use the built-in font, without Cyrillic");
            return BuiltIn();
        }

        return new FontAtlas(font, owned: true);
    }

    private FontAtlas BuiltIn()
    {
        WarnOnce("No TrueType font found (install fontconfig and fonts-dejavu-core); texts use the built-in font, without Cyrillic");
        return new FontAtlas(Raylib.GetFontDefault(), owned: false);
    }

    private void WarnOnce(string message)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning(message);
        }
    }
}
