namespace Bookglass.Render.Text;

/// <summary>
/// A family and weight at one pixel size, drawn from several atlases: the family's own font first, and
/// for each character it lacks the fallback font that has it. Main thread.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly FontAtlas primary;
    private readonly IReadOnlyList<FontAtlas> atlases;
    private readonly Dictionary<int, FontAtlas> byCharacter;

    /// <param name="atlases">The atlases, the family's own first.</param>
    /// <param name="byCharacter">The atlas each character is drawn from; characters no font has are not in it.</param>
    public FontFace(IReadOnlyList<FontAtlas> atlases, Dictionary<int, FontAtlas> byCharacter)
    {
        primary = atlases[0];
        this.atlases = atlases;
        this.byCharacter = byCharacter;
    }

    /// <summary>The height in pixels that one line of glyphs was drawn for.</summary>
    public int PixelSize => primary.PixelSize;

    /// <summary>The glyph of a character from the font that has it; a character no loaded font has shows as "?".</summary>
    public TextGlyph Glyph(int codepoint) =>
        byCharacter.TryGetValue(codepoint, out var atlas) && atlas.Has(codepoint) ? atlas.Glyph(codepoint) : primary.Glyph(codepoint);

    /// <summary>Whether some loaded font draws the character as itself, not as the "?" of a missing one.</summary>
    public bool Has(int codepoint) => byCharacter.TryGetValue(codepoint, out var atlas) && atlas.Has(codepoint);

    public void Dispose()
    {
        foreach (var atlas in atlases)
        {
            atlas.Dispose();
        }
    }
}
