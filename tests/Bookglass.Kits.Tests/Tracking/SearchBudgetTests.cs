/*
 * Checks on which camera frames SearchBudget calls a search due, feeding it one-pixel frames that
 * matter only for their sequence numbers. With no page held each frame is due; with one held the
 * gap is counted in sequence numbers, and a sequence that runs backwards is due at once.
 */
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class SearchBudgetTests
{
    // each camera frame: its sequence and whether a page is held ("h") or none ("-"); what is searched ("S") or not (".")
    [Theory]
    [InlineData("nothing held: every frame", "1-, 2-, 3-, 4-", "SSSS")]
    [InlineData("held: one frame in four", "1h, 2h, 3h, 4h, 5h, 6h, 7h, 8h, 9h", "S...S...S")]
    [InlineData("held from the second frame on", "1-, 2h, 3h, 4h, 5h, 6h", "S...S.")]
    [InlineData("a page lost: at once again", "1h, 2h, 3-, 4-, 5h, 6h, 7h, 8h", "S.SS...S")]
    [InlineData("frames skipped by a slow search count", "1h, 3h, 6h, 7h, 10h", "S.S.S")]
    [InlineData("a source started again", "20h, 21h, 1h, 2h", "S.S.")]
    public void Pages_not_in_view_are_searched_on_every_frame_until_one_is_held_then_on_a_share(string story, string frames, string searched)
    {
        var budget = new SearchBudget();
        // The budget carries state from call to call, so the frames are fed in order. In "1h, 3h,
        // 6h" the search at 1 leaves 3 too early (2 on) and makes 6 due (5 on, past the 4 needed).
        var seen = string.Concat(frames.Split(", ").Select(f =>
            budget.Due(Frame(long.Parse(f[..^1], System.Globalization.CultureInfo.InvariantCulture)), f[^1] == 'h') ? "S" : "."));

        Assert.True(searched == seen, story + ": " + seen);
    }

    [Fact]
    public void A_budget_of_one_searches_every_frame_while_held()
    {
        var budget = new SearchBudget { EveryWhileHeld = 1 };

        Assert.All(Enumerable.Range(1, 5), i => Assert.True(budget.Due(Frame(i), holding: true)));
        Assert.Throws<ArgumentOutOfRangeException>(() => budget.EveryWhileHeld = 0);
    }

    private static CameraFrame Frame(long sequence) => new(new byte[3], 1, 1, sequence / 30.0, sequence, new CameraIntrinsics(1, 1, 1, 1, 0.5, 0.5));
}
