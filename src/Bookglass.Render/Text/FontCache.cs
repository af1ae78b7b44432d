using System.Text;
using Bookglass.Engine.Logging;
using Raylib_cs;

namespace Bookglass.Render.Text;

/// <summary>
/// Loads fonts on first use, one face per family, weight and pixel size, with the Latin, Cyrillic,
/// punctuation, arrow and sign glyphs the UI needs baked in; each character comes from the first font in
/// fontconfig's order that has it. A text with characters not baked yet (a book's title in another
/// script) has them added and the faces baked again. With no font file at all it falls back to raylib's
/// built-in font (no Cyrillic) and says so once. Main thread only.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int SmallestSize = 8;
    private const int LargestSize = 160;

    // a book of many scripts must not grow the atlases without end; characters past this show as "?"
    private const int MostAddedCharacters = 512;

    // what the UI's own texts use, and little more: every glyph here is rasterised at each size in use,
    // and a text with others has them baked when it first shows
    private static readonly int[] Baked =
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20),
        .. Enumerable.Range(0xA0, 0x100 - 0xA0),
        .. Enumerable.Range(0x400, 0x460 - 0x400),
        .. Enumerable.Range(0x2010, 0x2027 - 0x2010),
        .. Enumerable.Range(0x2190, 0x2196 - 0x2190),
        0x2030,
        0x2039,
        0x203A,
        0x20AC,
        0x20BD,
        0x2116,
        0x2122,
        0x2212,
    ];

    private readonly HashSet<int> wanted = [.. Baked];
    private readonly HashSet<int> missing = [];
    private readonly HashSet<string> broken = [];
    private readonly Dictionary<(string? Family, bool Bold), IReadOnlyList<FontFile>> files = [];
    private readonly Dictionary<(string? Family, bool Bold, int Size), FontFace> faces = [];
    private int added;
    private bool warned;
    private bool warnedFull;

    /// <summary>The face for a family and weight, rasterised near the pixel size the text is shown at.</summary>
    public FontFace Get(string? family, bool bold, float pixelSize)
    {
        // sizes are rounded up to steps of 8 so that smooth scaling does not load a font per frame
        var size = Math.Clamp((int)Math.Ceiling(pixelSize / 8f) * 8, SmallestSize, LargestSize);
        if (!faces.TryGetValue((family, bold, size), out var face))
        {
            face = Load(Files(family, bold), size);
            faces[(family, bold, size)] = face;
        }

        return face;
    }

    /// <summary>
    /// Adds the text's characters that are not baked yet and that some font has; when it adds any, every
    /// face is baked again on its next use and true is returned, so that the caller takes its face anew.
    /// </summary>
    public bool Include(string text)
    {
        var fonts = Files(null, false);
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune) || wanted.Contains(codepoint) || missing.Contains(codepoint))
            {
                continue;
            }

            if (!fonts.Any(f => f.Covers(codepoint)))
            {
                if (missing.Count == 0)
                {
                    Log.Warning("No font here has the character U+" + codepoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + "; it and any others no font has show as ?");
                }

                missing.Add(codepoint);
                continue;
            }

            if (added == MostAddedCharacters)
            {
                if (!warnedFull)
                {
                    warnedFull = true;
                    Log.Warning("Texts hold more than " + MostAddedCharacters + " characters beyond the baked ones; the rest show as ?");
                }

                break;
            }

            wanted.Add(codepoint);
            added++;
            grew = true;
        }

        if (grew)
        {
            // glyphs of the old atlases may still wait in the draw batch
            Rlgl.DrawRenderBatchActive();
            DisposeFaces();
        }

        return grew;
    }

    public void Dispose() => DisposeFaces();

    private void DisposeFaces()
    {
        foreach (var face in faces.Values)
        {
            face.Dispose();
        }

        faces.Clear();
    }

    private IReadOnlyList<FontFile> Files(string? family, bool bold)
    {
        if (!files.TryGetValue((family, bold), out var found))
        {
            found = FontLocator.Find(family, bold);
            files[(family, bold)] = found;
        }

        return found;
    }

    private FontFace Load(IReadOnlyList<FontFile> fonts, int size)
    {
        if (fonts.Count == 0)
        {
            return BuiltIn();
        }

        // each character from the first font that has it; those no font has are left to show as "?"
        var assigned = wanted.Select(c => (Character: c, Font: fonts.FirstOrDefault(f => f.Covers(c)))).Where(a => a.Font is not null).ToList();
        var atlases = new List<FontAtlas>();
        var byCharacter = new Dictionary<int, FontAtlas>();
        foreach (var font in fonts.Where(f => !broken.Contains(f.Path)))
        {
            int[] characters = [.. assigned.Where(a => ReferenceEquals(a.Font, font)).Select(a => a.Character).Order()];
            if (characters.Length == 0 && atlases.Count > 0)
            {
                continue;
            }

            var loaded = Raylib.LoadFontEx(font.Path, size, characters, characters.Length);
            if (!Raylib.IsFontValid(loaded) || loaded.GlyphCount == 0)
            {
                if (atlases.Count == 0)
                {
                    WarnOnce("Could not load the font " + font.Path + "; texts use the built-in font, without Cyrillic");
                    return BuiltIn();
                }

                broken.Add(font.Path);
                Log.Warning("Could not load the fallback font " + font.Path + "; its characters show as ?");
                continue;
            }

            var atlas = new FontAtlas(loaded, owned: true);
            atlases.Add(atlas);
            foreach (var character in characters)
            {
                byCharacter[character] = atlas;
            }
        }

        return new FontFace(atlases, byCharacter);
    }

    private FontFace BuiltIn()
    {
        WarnOnce("No TrueType font found (install fontconfig and fonts-dejavu-core); texts use the built-in font, without Cyrillic");
        var atlas = new FontAtlas(Raylib.GetFontDefault(), owned: false);
        return new FontFace([atlas], wanted.ToDictionary(c => c, _ => atlas));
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
