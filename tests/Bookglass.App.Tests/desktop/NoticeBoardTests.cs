/*
 * Checks that a timed notice uses up its seconds while it is on screen, and not while the view
 * that holds its board is hidden.
 */
using Bookglass.App.desktop;

namespace Bookglass.App.Tests.desktop;

public sealed class NoticeBoardTests
{
    [Theory]
    // seconds the board's view stays hidden after the show, then the seconds on screen at which the notice is looked at
    [InlineData(0f, 1.9f, true)]
    [InlineData(0f, 2.1f, false)]
    [InlineData(10f, 1.9f, true)]
    [InlineData(10f, 2.1f, false)]
    public void A_timed_notice_counts_its_seconds_from_its_first_frame_on_screen(float hidden, float onScreen, bool shown)
    {
        using var rig = new NoticeRig();
        var view = rig.Parts.Canvas.Transform.Parent!.GameObject;
        var notice = new Notice(NoticeKind.Done, "«Bookglass Demo» загружена", "Наведите камеру на страницу.", Seconds: 2f);
        if (hidden > 0)
        {
            view.SetActive(false);
        }

        rig.Board.Show(notice);
        // Seconds become frames at 60 a second: 10 hidden seconds are 600 frames, which must not
        // count. The notice's 2 seconds are 120, so 114 frames leave it up and 126 take it down.
        rig.Host.Tick((int)MathF.Round(hidden * 60));
        Assert.Same(notice, rig.Board.Current);
        view.SetActive(true);
        rig.Host.Tick((int)MathF.Round(onScreen * 60));

        Assert.Equal(shown, ReferenceEquals(notice, rig.Board.Current));
        Assert.Equal(shown, rig.Board.Panel!.GameObject.ActiveSelf);
    }
}
