/*
 * Draws a question mark and a character that the first font lacks side by side, then compares the
 * shapes of their ink. Each label fills its own 100 × 100 pixel box, which is the area read back
 * for it. If the missing character were replaced by a question mark, the two shapes would nearly
 * coincide and the test would fail.
 */
using System.Numerics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Render.Tests.Text;

namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class FallbackGlyphScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    [Fact]
    public void A_character_the_first_font_lacks_is_drawn_as_itself_not_as_a_question_mark()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleFactor = 1f;
        Label(canvas.Transform, 0, "?");
        Label(canvas.Transform, 100, char.ConvertFromUtf32(FontFallbackTests.LackedCharacter()));

        var frame = Render();

        var mark = Ink(Pixels(frame, 0, 100, 100, 100, c => c.R > 128));
        var lacked = Ink(Pixels(frame, 100, 100, 100, 100, c => c.R > 128));
        // Must come before the overlap check, which a blank label would pass by sharing no pixels.
        Assert.True(mark.Count > 50 && lacked.Count > 50, "both leave ink: " + mark.Count + " and " + lacked.Count + " pixels");
        var shared = mark.Intersect(lacked).Count();
        // Measured against the larger glyph: with 200 and 150 pixels of ink the shared count must
        // stay below 160.
        Assert.True(shared < 0.8 * Math.Max(mark.Count, lacked.Count), "the character looks like the question mark: " + shared + " of " + lacked.Count + " pixels alike");
    }

    private static void Label(Transform parent, float x, string content)
    {
        var label = new GameObject("Label", parent).AddComponent<Engine.UI.Text>();
        var rect = label.RectTransform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (rect.SizeDelta, rect.AnchoredPosition) = (new Vector2(100f, 100f), new Vector2(x, 100f));
        (label.Content, label.FontSize, label.Alignment) = (content, 60, TextAnchor.MiddleCenter);
    }

    // the ink's pixels from its own box's corner, so that two glyphs compare by shape wherever they sit
    private static HashSet<(int X, int Y)> Ink(List<(int X, int Y)> pixels)
    {
        if (pixels.Count == 0)
        {
            // Min throws on an empty list, so a label without ink gives an empty set and fails at
            // the count check with its message.
            return [];
        }

        var (left, bottom) = (pixels.Min(p => p.X), pixels.Min(p => p.Y));
        return [.. pixels.Select(p => (p.X - left, p.Y - bottom))];
    }
}
