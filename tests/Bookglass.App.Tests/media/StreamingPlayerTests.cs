/*
 * Drives the shared stream player through `PlaybackRig`: starting, stopping and rewinding, plus
 * the spinner shown after a start. Starting and stopping also write to the tap handler, whose
 * `isPlay` and `stream` the tests read back. Those flags change within the call, whereas pictures
 * and the clip's length arrive over later frames, so the tests tick until they appear. Clips are
 * served from a local folder because the player takes web addresses.
 */
using Bookglass.Engine.Logging;
using Bookglass.Testing;

namespace Bookglass.App.Tests.media;

public sealed class StreamingPlayerTests
{
    // a guard against hangs only: every wait ends at the event it waits for, which a busy machine delays
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Fact]
    public void A_start_plays_the_address_and_marks_the_shared_state()
    {
        using var rig = new PlaybackRig();
        var clip = rig.Clip("clip", 40, 20);

        rig.Stream.Streaming(clip);

        Assert.True(rig.Taps.isPlay);
        Assert.Same(rig.Stream, rig.Taps.stream);
        Assert.False(rig.Player.PlayOnAwake);
        Assert.Equal(clip, rig.Player.Url);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Stream.audioSource!.IsPlaying);
        Assert.True(rig.Host.TickUntil(() => rig.Player.HasPicture, Limit), "no picture arrived");
    }

    [Fact]
    public void A_start_without_an_address_stops_the_running_stream_and_still_shows_the_spinner()
    {
        using var rig = new PlaybackRig();
        rig.Stream.Streaming(rig.Clip("clip", 40, 20));

        rig.Stream.Streaming(string.Empty);

        Assert.False(rig.Taps.isPlay);
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Stream.audioSource!.IsPlaying);
        Assert.True(rig.Taps.circleload!.ActiveSelf);
        // Slightly more than the spinner's two seconds, since `Wait` rounds to whole frames.
        rig.Wait(2.05f);
        Assert.False(rig.Taps.circleload.ActiveSelf);
    }

    /// <summary>
    /// The rows with a second start at 1 s show that it restarts the two seconds: the spinner is
    /// still on at 2.5 s and 2.95 s, when the first start alone would have ended it at 2 s, and is
    /// gone at 3.05 s.
    /// </summary>
    [Theory]
    // seconds between two starts, then the times after the first at which the spinner is looked at, and what is seen
    [InlineData(0f, 1.9f, true)]
    [InlineData(0f, 2.05f, false)]
    [InlineData(1f, 2.5f, true)]
    [InlineData(1f, 2.95f, true)]
    [InlineData(1f, 3.05f, false)]
    public void The_spinner_shows_for_two_seconds_after_the_latest_start(float second, float lookAt, bool shown)
    {
        using var rig = new PlaybackRig();
        var start = rig.Host.World.Time.Time;
        // A null address shows the spinner too, so no clip is needed to test its timing.
        rig.Stream.Streaming(null);
        if (second > 0)
        {
            rig.Wait(second);
            rig.Stream.Streaming(null);
        }

        // Times count from the first start on the world's clock, not from the second one.
        rig.Host.TickUntil(() => rig.Host.World.Time.Time - start >= lookAt);

        Assert.Equal(shown, rig.Taps.circleload!.ActiveSelf);
    }

    [Fact]
    public void After_a_stop_the_player_stands_at_frame_one()
    {
        using var rig = new PlaybackRig();
        rig.Stream.Streaming(rig.Clip("clip", 40, 20));
        Assert.True(rig.Host.TickUntil(() => rig.Player.Frame > 5, Limit), "the clip did not advance");

        rig.Stream.StopStreaming();

        // A stop leaves the player at frame 1, not 0, and keeps the tap handler's reference to the
        // stream while clearing `isPlay`.
        Assert.Equal(1, rig.Player.Frame);
        Assert.False(rig.Taps.isPlay);
        Assert.Same(rig.Stream, rig.Taps.stream);
    }

    [Fact]
    public void Rewind_seeks_to_the_slider_s_share_of_the_clip_in_whole_seconds()
    {
        using var rig = new PlaybackRig();
        // 84 frames at 4 per second last 21 s. Half of that is logged as 10.5, but the seek goes
        // to 10.0 because only whole seconds are used.
        rig.Stream.Streaming(rig.Clip("long clip", 84, 4));
        Assert.True(rig.Host.TickUntil(() => rig.Player.FrameCount > 0, Limit), "the clip's length never came");
        rig.Stream.slider_rewind!.Value = 0.5f;
        // Drops what the start logged, so the list compared below holds only the lines from
        // `Rewind`.
        rig.Host.Log.Clear();

        rig.Stream.Rewind();

        Assert.Equal(["video_seconds =21", "timer = 10.5"], rig.Host.Log.Infos);
        Assert.Equal(10.0, rig.Player.Time, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Rewind_after_the_clip_s_end_plays_it_on_from_there_while_the_stream_is_on(bool stopped, bool plays)
    {
        using var rig = new PlaybackRig();
        rig.Stream.Streaming(rig.Clip("short clip", 60, 20));
        // Asking for a known frame count as well keeps a player that stopped before its clip was
        // opened from passing as one that reached the end.
        Assert.True(rig.Host.TickUntil(() => rig.Player.FrameCount > 0 && !rig.Player.IsPlaying, Limit), "the clip never came to its end");
        if (stopped)
        {
            rig.Stream.StopStreaming();
        }

        rig.Stream.slider_rewind!.Value = 0.5f;
        rig.Stream.Rewind();

        Assert.Equal(plays, rig.Player.IsPlaying);
        if (plays)
        {
            // half of three seconds, in whole seconds: from the clip's 20th picture on
            Assert.True(rig.Host.TickUntil(() => rig.Player.HasPicture, Limit), "no picture after the drag");
            // The slider asks for 1.5 s, cut to 1 s, which is frame 20 at 20 per second. Playback
            // may have moved on before the picture is read, so any later frame up to the last, 59,
            // is accepted.
            Assert.InRange(VideoFixture.ReadFrameNumber(rig.Player.TargetTexture!.AppliedPixels, 64, 32), 20, 59);
        }
    }

    [Fact]
    public void Rewind_before_the_clip_s_length_is_known_logs_and_does_not_seek()
    {
        using var rig = new PlaybackRig();
        rig.Stream.slider_rewind!.Value = 0.5f;
        // No stream was started, so the length counts as 0 and the slider's share is 0 too. A
        // start time of 3 makes a wrong seek to 0 visible.
        rig.Player.Time = 3;

        rig.Stream.Rewind();

        Assert.Equal(["video_seconds =0", "timer = 0"], rig.Host.Log.Infos);
        Assert.Equal(3.0, rig.Player.Time, 3);
        Assert.Empty(rig.Host.Log.Texts(LogLevel.Error));
    }
}
