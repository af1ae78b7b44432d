/*
 * Checks that ClipWatch turns a clip's failure to play into a notice on the board and stays silent
 * for a healthy one. Watch builds the AR view's parts, hands the rig's player and the view's
 * notice board to a new ClipWatch, and ticks once. The tests then serve an address, put it on a
 * video marker, report the marker found and tick the host until the expected event or the time
 * limit.
 */
using Bookglass.App.desktop;
using Bookglass.App.info;
using Bookglass.App.scene;
using Bookglass.App.Tests.media;
using Bookglass.Engine.Scene;

namespace Bookglass.App.Tests.desktop;

public sealed class ClipWatchTests
{
    // a guard against hangs only: libvlc on a machine busy with other runs may show a picture a second
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData("missing", "Ночной поезд / Night Train~Поезд идёт сквозь ночь.", "Страница «Ночной поезд / Night Train»: видео не загрузилось.")]
    [InlineData("missing", null, "Страница «page1»: видео не загрузилось.")]
    [InlineData("not a clip", "", "Страница «page1»: видео не загрузилось.")]
    public void A_clip_that_cannot_be_played_is_told_naming_its_page(string clip, string? info, string detail)
    {
        using var rig = new PlaybackRig();
        var (board, watch) = Watch(rig);
        // Two ways to fail: gone.avi, for which no file is written here, and notes.avi, which is
        // served but holds plain text.
        var address = clip == "missing" ? rig.Address("gone.avi") : rig.Serve("notes.avi", "these are notes, not a film");
        var (marker, _, _) = rig.VideoMarker("page1", address);
        if (info is not null)
        {
            // With null there is no info child at all, while "" splits into one empty entry; both
            // must fall back to the marker's name, page1. Otherwise the title is the text before
            // the first '~'.
            Info(marker.GameObject, info);
        }

        marker.OnFound();
        Assert.True(rig.Host.TickUntil(() => board.Current is not null, Limit), "no notice came");

        Assert.Equal(NoticeKind.Problem, board.Current!.Kind);
        Assert.Equal("Видео недоступно", board.Current.Title);
        Assert.Equal(detail, board.Current.Detail);
        Assert.Contains(rig.Host.Log.Infos, l => l.StartsWith("Video player: cannot play " + address + " (", StringComparison.Ordinal));
        Assert.True(watch.IsActiveAndEnabled);
    }

    [Fact]
    public void A_clip_that_plays_and_loops_tells_nothing()
    {
        using var rig = new PlaybackRig();
        var (board, _) = Watch(rig);
        rig.Player.IsLooping = true;
        var (marker, _, _) = rig.VideoMarker("page1", rig.Clip("clip", 10, 20));

        marker.OnFound();
        var shown = 0L;
        // The lambda stores the count on each check and the message is built after the wait
        // returns, so a failure reports the last number seen.
        Assert.True(rig.Host.TickUntil(() => (shown = rig.Player.PicturesShown) > 25, Limit), "the clip did not come round (" + shown + " pictures)");

        Assert.Null(board.Current);
        Assert.True(rig.Player.IsPlaying);
    }

    private static (NoticeBoard Board, ClipWatch Watch) Watch(PlaybackRig rig)
    {
        var parts = ArViewBuilder.Build(new GameObject("ARView").Transform);
        var watch = new GameObject("Desktop").AddComponent<ClipWatch>();
        (watch.Player, watch.Board) = (rig.Player, parts.Notices);
        rig.Host.Tick();
        return (parts.Notices, watch);
    }

    private static void Info(GameObject marker, string text)
    {
        var child = new GameObject("InfoMenu", marker.Transform);
        child.SetActive(false);
        child.AddComponent<BottomMenuInfoManager>().txt = text.Split('~');
    }
}
