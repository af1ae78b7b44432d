/*
 * Checks where TextLayout.Lines breaks text, using a face from a FontCache made for each test.
 * Line widths are given relative to a measured word, so the expected breaks do not depend on the
 * installed font's exact metrics.
 */
using Bookglass.Render.Tests.Screens;
using Bookglass.Render.Text;

namespace Bookglass.Render.Tests.Text;

/// <summary>Line breaking with a real font; loading one needs the window's GL context.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextLayoutTests : IDisposable
{
    private readonly FontCache fonts = new();

    public TextLayoutTests(WindowFixture fixture)
    {
        ArgumentNullException.ThrowIfNull(fixture);
    }

    public void Dispose() => fonts.Dispose();

    [Theory]
    // widths in multiples of the width of "Далее" at the same size
    [InlineData("Далее", 10f, new[] { "Далее" })]
    [InlineData("Далее Далее Далее", 2.5f, new[] { "Далее Далее", "Далее" })]
    [InlineData("Далее Далее Далее", 1.2f, new[] { "Далее", "Далее", "Далее" })]
    [InlineData("Далее\nДалее Далее", 10f, new[] { "Далее", "Далее Далее" })]
    [InlineData("ДалееДалееДалее", 1.5f, new[] { "ДалееДа", "лееДалее" })]
    [InlineData("", 1f, new[] { "" })]
    public void Lines_break_at_spaces_and_cut_words_wider_than_the_line(string text, float widthInWords, string[] expected)
    {
        var face = fonts.Get(null, false, 32f);
        // The rect starts at x 0 and is far wider than the word, so the largest corner x is the
        // word's width.
        var word = TextLayout.Glyphs("Далее", new Engine.UI.Rect(0f, 0f, 1000f, 100f), 32f, 1f, Engine.UI.TextAnchor.UpperLeft, false, face)
            .Max(q => q.Corners[1].Position.X);

        // At 2.5 words, two words and their space fit, the third wraps and the space at the break
        // is dropped.
        var lines = TextLayout.Lines(text, word * widthInWords, 1f, face);

        Assert.Equal(expected, lines);
    }
}
