/*
 * Follows the full-screen view's rewind slider through a whole round of a looping clip served from
 * a local folder. The knob has two writers: playback, which moves it along with the clip, and the
 * reader's press, which seeks the player and holds the knob until released. The builders are wired
 * together first, then the clip plays, is pressed, released and left to loop. Log lines that begin
 * with SeekLine serve as the count of seeks.
 */
using System.Numerics;
using Bookglass.App.scene;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Serving;
using Bookglass.Testing;

namespace Bookglass.App.Tests.desktop;

public sealed class RewindFollowerTests
{
    private const string SeekLine = "video_seconds =";
    // a guard against hangs only: every wait ends at the event it waits for, which a busy machine delays
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Fact]
    public void The_knob_follows_the_looping_clip_without_seeking_and_a_press_is_the_reader_s_until_released()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1080, 1920);
        var site = Path.Combine(host.Paths.PersistentDataPath, "site");
        // Eighty pictures at 20 a second make a clip of 4 seconds.
        VideoFixture.Write(Path.Combine(site, "clip.avi"), 64, 32, 80, 20);
        using var server = FolderServer.Start(site);
        CameraRigBuilder.BuildCameraTwo();
        var (view, rewind, _) = FullScreenViewBuilder.Build();
        var stream = StreamingBuilder.Build(rewind);
        TapHandlerBuilder.Build(new GameObject("spinner"), view);
        view.SetActive(true);
        var player = stream.videoPlayer!;

        stream.Streaming(server.Url("clip.avi"));
        Assert.True(host.TickUntil(() => player.Length > 0 && player.Time > 1.0, Limit), "the clip did not play");
        // The knob's value is the share of the clip played: 1 second of 4 is 0.25. The tolerance
        // of 0.01 is 0.04 seconds, under one picture.
        Assert.Equal((float)(player.Time / player.Length), rewind.Value, 0.01f);
        Assert.DoesNotContain(host.Log.Infos, l => l.StartsWith(SeekLine, StringComparison.Ordinal));

        // a press at three quarters seeks to the third of four seconds, and the knob stays under the finger
        var track = rewind.RectTransform.GetScreenRect();
        var at = new Vector2(track.X + (0.75f * track.Width), track.Center.Y);
        host.Pointer(at, held: true);
        host.Tick();
        Assert.Equal(0.75f, rewind.Value, 0.01f);
        Assert.Contains("timer = 3", host.Log.Infos);
        host.Tick(30);
        Assert.Equal(0.75f, rewind.Value, 0.01f);
        // Thirty frames of holding still add no further seek to the one made by the press.
        Assert.Single(host.Log.Infos, l => l.StartsWith(SeekLine, StringComparison.Ordinal));

        // released, it follows on from there, round to the clip's start again
        host.Pointer(at, held: false);
        host.Tick();
        host.ReleaseTouches();
        Assert.True(host.TickUntil(() => player.Time > 3.3 && rewind.Value > 0.8f, Limit), "the knob did not follow on from the press");
        // The time was past 3.3 in the wait before, so a time under 1 means that the clip has
        // begun again.
        Assert.True(host.TickUntil(() => player.IsPlaying && player.Time is > 0.2 and < 1.0 && rewind.Value < 0.25f, Limit), "the knob did not come round with the clip");
        Assert.Equal((float)(player.Time / player.Length), rewind.Value, 0.01f);
        Assert.True(view.ActiveSelf);
        // Still one seek in all: neither the release, the following nor the loop made another.
        Assert.Single(host.Log.Infos, l => l.StartsWith(SeekLine, StringComparison.Ordinal));
    }
}
