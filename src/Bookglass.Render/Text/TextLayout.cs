/*
 * Turns a string into positioned, textured quads: Lines breaks the text up, Measure gives the
 * widths for wrapping and alignment, and Glyphs moves a pen along each line, asking the face for
 * one glyph per rune. Glyph metrics come in atlas pixels with y down and leave in element units
 * with y up, so they are scaled and vertical offsets are subtracted. No state is kept between
 * calls, but the quads refer to the face's atlas textures and must be drawn before that face is
 * disposed.
 */
using System.Numerics;
using System.Text;
using Bookglass.Engine.UI;
using Bookglass.Render.Drawing;

namespace Bookglass.Render.Text;

/// <summary>
/// Lays a text out in its rectangle: explicit line breaks, word wrapping at the rectangle's width, lines
/// one font size (times the line spacing) apart, aligned as asked. Produces one textured quad per glyph in
/// the element's own units (y up), each with the atlas it is drawn from.
/// </summary>
internal static class TextLayout
{
    public static List<GlyphQuad> Glyphs(string content, Rect rect, float fontSize, float lineSpacing, TextAnchor alignment, bool wrap, FontFace face)
    {
        var quads = new List<GlyphQuad>();
        // Atlas pixels to element units: a size 12 text on a face baked at 16 gives 0.75.
        var scale = fontSize / face.PixelSize;
        var lines = Lines(content, wrap ? rect.Width : float.PositiveInfinity, scale, face);
        var lineHeight = fontSize * lineSpacing;
        // The last line adds only its font size, not the spacing: three lines of size 10 at
        // spacing 1.2 make 2 * 12 + 10 = 34.
        var blockHeight = ((lines.Count - 1) * lineHeight) + fontSize;
        var top = Vertical(alignment) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (blockHeight / 2f),
            _ => rect.Y + blockHeight,
        };

        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var width = Measure(line, scale, face);
            var pen = Horizontal(alignment) switch
            {
                0 => rect.X,
                1 => rect.Center.X - (width / 2f),
                _ => rect.XMax - width,
            };
            var lineTop = top - (l * lineHeight);
            foreach (var rune in line.EnumerateRunes())
            {
                var (texture, source, offset, advance) = face.Glyph(rune.Value);
                // Whitespace gets no quad but still moves the pen below.
                if (!Rune.IsWhiteSpace(rune))
                {
                    var (atlasWidth, atlasHeight) = (texture.Width, (float)texture.Height);
                    var x0 = pen + (offset.X * scale);
                    var y1 = lineTop - (offset.Y * scale);
                    var (x1, y0) = (x0 + (source.Width * scale), y1 - (source.Height * scale));
                    var (u0, u1) = (source.X / atlasWidth, (source.X + source.Width) / atlasWidth);
                    // Source rows count from the top while v counts from the bottom: in an atlas
                    // 256 high, a source at y 64 and 32 high gets vTop 0.75 and vBottom 0.625.
                    var (vBottom, vTop) = (1f - ((source.Y + source.Height) / atlasHeight), 1f - (source.Y / atlasHeight));
                    quads.Add(new GlyphQuad(texture,
                    [
                        new PolygonVertex(new Vector3(x0, y0, 0f), new Vector2(u0, vBottom)),
                        new PolygonVertex(new Vector3(x1, y0, 0f), new Vector2(u1, vBottom)),
                        new PolygonVertex(new Vector3(x1, y1, 0f), new Vector2(u1, vTop)),
                        new PolygonVertex(new Vector3(x0, y1, 0f), new Vector2(u0, vTop)),
                    ]));
                }

                pen += advance * scale;
            }
        }

        return quads;
    }

    /// <summary>The lines as drawn: the text's own breaks, then greedy wrapping at spaces (a word wider than the line is cut).</summary>
    internal static List<string> Lines(string content, float maxWidth, float scale, FontFace face)
    {
        var result = new List<string>();
        foreach (var paragraph in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                // Consecutive spaces yield empty words, so "a  b" keeps both spaces, while spaces
                // that open a paragraph are dropped because the line is still empty.
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length == 0 || Measure(candidate, scale, face) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }

                result.Add(line.ToString());
                line.Clear().Append(word);
            }

            // cut what is still too wide, rune by rune
            var rest = line.ToString();
            while (rest.Length > 1 && Measure(rest, scale, face) > maxWidth)
            {
                var cut = rest.Length - 1;
                while (cut > 1 && Measure(rest[..cut], scale, face) > maxWidth)
                {
                    cut--;
                }

                if (char.IsHighSurrogate(rest[cut - 1]))
                {
                    cut--;
                }

                result.Add(rest[..cut]);
                rest = rest[cut..];
            }

            // An empty paragraph adds an empty line, so blank lines keep their height and empty
            // content still counts as one line.
            result.Add(rest);
        }

        return result;
    }

    /// <summary>
    /// Trailing spaces are left out so that they neither force a wrap nor shift centred or
    /// right-aligned text.
    /// </summary>
    private static float Measure(string line, float scale, FontFace face) =>
        line.TrimEnd(' ').EnumerateRunes().Sum(r => face.Glyph(r.Value).Advance) * scale;

    /// <summary>
    /// Relies on anchors numbered row by row, three to a row: value 5 is column 2 (right) here and
    /// row 1 (middle) in Vertical.
    /// </summary>
    private static int Horizontal(TextAnchor anchor) => (int)anchor % 3;

    private static int Vertical(TextAnchor anchor) => (int)anchor / 3;
}
