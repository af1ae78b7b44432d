/*
 * Replays short frame sequences through ButtonHistory, which combines raylib's button state with
 * the number of raw changes drained in that frame. A lone raw change that raylib does not confirm
 * is held back: in "up 1, up 1" the first frame shows nothing and the second completes the pair as
 * "PR".
 */
using Bookglass.Render.Window;

namespace Bookglass.Render.Tests.Window;

public sealed class ButtonHistoryTests
{
    // each frame: raylib's button ("held" or "up") and the raw presses and releases drained; the changes shown ("P" a press, "R" a release)
    [Theory]
    [InlineData("a long press, both in step", "held 1, held 0, up 1, up 0", "P, -, R, -")]
    [InlineData("a click between two frames", "up 2, up 0, up 0", "PR, -, -")]
    [InlineData("a click the raw events bring a frame late", "up 0, up 2, up 0", "-, PR, -")]
    [InlineData("a click split over two drains", "up 1, up 1, up 0", "-, PR, -")]
    [InlineData("a press the raw events bring a frame late", "held 0, held 1, up 1", "P, -, R")]
    [InlineData("a press the raw events bring a frame early", "up 1, held 0, up 1", "-, P, R")]
    [InlineData("a double click between two frames", "up 4, up 0", "PRPR, -")]
    [InlineData("a click and a press between two frames", "held 3, held 0, up 1", "PRP, -, R")]
    [InlineData("a release and press while held", "held 1, held 2, held 0, up 1", "P, RP, -, R")]
    [InlineData("a press raylib saw and the raw events missed, then a click", "held 0, up 0, up 0, up 0, up 2", "P, R, -, -, PR")]
    public void Raw_changes_beyond_raylibs_are_clicks_that_came_between_two_frames(string story, string frames, string shown)
    {
        var history = new ButtonHistory();
        // Select is lazy, so frames reach the one history in order as the sequence is enumerated,
        // and each answer depends on the frames before it.
        var seen = frames.Split(", ").Select(frame =>
        {
            var parts = frame.Split(' ');
            // The number counts presses and releases together; in the returned changes true is a
            // press.
            var changes = history.Frame(parts[0] == "held", int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            return changes.Count == 0 ? "-" : string.Concat(changes.Select(p => p ? "P" : "R"));
        });

        Assert.True(shown == string.Join(", ", seen), story + ": " + string.Join(", ", seen));
    }
}
