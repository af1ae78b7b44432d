/*
 * Checks which installed font supplies each character, through a FontCache that every test builds
 * and disposes. Text goes to Include first, which returns true when it had to bake something new;
 * Get then returns the face for a weight and size, and its Has and Glyph show what would be drawn.
 * LackedCharacter searches the installed fonts for a fallback case, so that test depends on the
 * fonts of the machine it runs on.
 */
using System.Text;
using Bookglass.App.desktop;
using Bookglass.App.scene;
using Bookglass.Engine.Hosting;
using Bookglass.Kits.Cameras;
using Bookglass.Render.Tests.Screens;
using Bookglass.Render.Text;

namespace Bookglass.Render.Tests.Text;

/// <summary>Which font draws each character; loading fonts needs the window's GL context.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontFallbackTests : IDisposable
{
    private const float Pixels = 32f;

    private readonly FontCache fonts = new();

    public FontFallbackTests(WindowFixture fixture)
    {
        ArgumentNullException.ThrowIfNull(fixture);
    }

    public void Dispose() => fonts.Dispose();

    [Fact]
    public void Every_character_of_the_viewers_texts_is_baked_from_a_font_that_has_it()
    {
        using var host = new HeadlessHost();
        ViewerSceneBuilder.Build(new ViewerSceneInputs(new LatestFrame()));
        var texts = host.World.FindAllComponents<Engine.UI.Text>().Select(t => (t.Content, t.Bold))
            .Concat(KeyHelp.Keys.SelectMany(k => new[] { (k.Keys, true), (k.Does, false) }))
            .Where(t => !string.IsNullOrEmpty(t.Item1))
            .ToList();
        // Guards against passing on nothing: were the scene or key help gathered empty, both Empty
        // assertions below would hold.
        Assert.Contains(texts, t => t.Item1.Contains('−', StringComparison.Ordinal));

        var unbaked = texts.Where(t => fonts.Include(t.Item1)).Select(t => t.Item1).ToList();
        // Include also returns false for a character no font has, so an empty unbaked list does
        // not prove coverage; Has is asked for each drawn character in its text's own weight.
        var missing = texts.SelectMany(t => Drawn(t.Item1).Where(c => !fonts.Get(null, t.Item2, Pixels).Has(c)).Select(c => char.ConvertFromUtf32(c) + " in " + t.Item1)).ToList();

        Assert.Empty(unbaked);
        Assert.Empty(missing);
    }

    [Fact]
    public void A_character_the_first_font_lacks_is_drawn_from_a_font_that_has_it()
    {
        var lacked = LackedCharacter();
        var text = "A" + char.ConvertFromUtf32(lacked);

        Assert.True(fonts.Include(text));
        var face = fonts.Get(null, false, Pixels);

        Assert.True(face.Has(lacked));
        Assert.NotEqual(face.Glyph('A').Texture, face.Glyph(lacked).Texture);
        Assert.NotEqual(face.Glyph('?'), face.Glyph(lacked));
        // baked once: the same text asks for nothing more
        Assert.False(fonts.Include(text));
        Assert.Same(face, fonts.Get(null, false, Pixels));
    }

    [Fact]
    public void A_character_no_font_has_shows_as_a_question_mark_without_baking_again()
    {
        // Taken before Include, so the assertions below run on a face that existed already.
        var face = fonts.Get(null, false, Pixels);
        var none = 0x10FFFD;

        Assert.False(fonts.Include("A" + char.ConvertFromUtf32(none)));
        Assert.False(face.Has(none));
        Assert.Equal(face.Glyph('?'), face.Glyph(none));
    }

    /// <summary>A character the default family's own font lacks and a fallback font has.</summary>
    internal static int LackedCharacter()
    {
        var files = FontLocator.Find(null, false);
        // The search starts at 0x20, so a result of 0 can only mean that nothing was found.
        var lacked = Enumerable.Range(0x20, 0x30000).FirstOrDefault(c => !files[0].Covers(c) && files.Skip(1).Any(f => f.Covers(c)));
        Assert.True(lacked != 0, "no installed font has a character the first lacks: " + string.Join(", ", files.Select(f => f.Path)));
        return lacked;
    }

    /// <summary>
    /// Runes keep a surrogate pair as one code point, and blanks and controls are left out because
    /// they need no glyph.
    /// </summary>
    private static IEnumerable<int> Drawn(string text) =>
        text.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && !Rune.IsControl(r)).Select(r => r.Value);
}
