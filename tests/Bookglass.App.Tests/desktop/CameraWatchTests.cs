using Bookglass.App.desktop;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;

namespace Bookglass.App.Tests.desktop;

public sealed class CameraWatchTests
{
    // each row: whether the source has ended, the seconds before the first frame comes (0: never), the notice
    // title left on screen (empty: none) and whether the scan hint shows
    [Theory]
    [InlineData(true, 0, "Нет камеры", false)]
    [InlineData(false, 0, "Нет камеры", false)]
    [InlineData(false, 1, "", true)]
    [InlineData(false, CameraWatch.GraceSeconds + 2, "", true)]
    public void Without_a_picture_the_reader_is_told_and_the_scan_hint_is_hidden(bool ended, float firstFrameAt, string title, bool hintShown)
    {
        using var rig = new NoticeRig();
        var frames = new LatestFrame();
        var watch = new GameObject("watch").AddComponent<CameraWatch>();
        (watch.Frames, watch.Board, watch.ScanHint, watch.SourceRunning) = (frames, rig.Board, rig.Parts.ScanHint, () => !ended);

        var seconds = CameraWatch.GraceSeconds + 4;
        for (var frame = 0; frame * rig.Host.FrameTime < seconds; frame++)
        {
            if (firstFrameAt > 0 && frames.PublishedCount == 0 && rig.Host.World.Time.Time >= firstFrameAt)
            {
                frames.Publish(new CameraFrame(new byte[8 * 8 * 3], 8, 8, 0, 1, CameraIntrinsics.FromFieldOfView(8, 8)));
            }

            rig.Host.Tick();
        }

        Assert.Equal(title, rig.Board.Current?.Title ?? string.Empty);
        Assert.Equal(hintShown, rig.Parts.ScanHint.ActiveSelf);
    }
}
