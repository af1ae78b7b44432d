/*
 * Checks when scripted taps make the tap handler switch the full-screen view, and what leaving
 * that view does to a running stream. Each test builds its own PlaybackRig, and the scripts go
 * through Play to the rig's Tap and Wait, which advance the headless host frame by frame. The
 * handler switches the view only while isPlay is true, so a test sets that flag or starts a stream
 * before it expects a switch.
 */
using System.Globalization;
using Bookglass.App.media;
using Bookglass.Engine.Scene;

namespace Bookglass.App.Tests.media;

public sealed class DoubleTapTests
{
    /// <summary>
    /// A tap that comes too late is not thrown away but opens a new pair: in "tap 5 tap 0.3 tap"
    /// the second and third taps match. Two pairs switch on and off again, hence false for the
    /// four-tap script. A two-finger tap neither counts nor breaks a pair, as "tap 0.2 two 0.2 tap"
    /// shows.
    /// </summary>
    [Theory]
    // a script of taps ("tap", "two" for a two-finger tap) and waits in seconds; then whether the view is full screen
    [InlineData("tap 0.4 tap", true)]
    [InlineData("tap 0.4 tap 1 tap 0.4 tap", false)]
    [InlineData("tap 5 tap", false)]
    [InlineData("tap 5 tap 0.3 tap", true)]
    [InlineData("tap 0.8 tap", false)]
    [InlineData("tap 0.8 tap 0.3 tap", true)]
    [InlineData("two 0.2 two", false)]
    [InlineData("tap 0.2 two 0.2 tap", true)]
    public void A_second_tap_ending_within_the_window_switches_the_full_screen_view_while_a_stream_plays(string script, bool fullscreen)
    {
        using var rig = new PlaybackRig();
        rig.Taps.isPlay = true;

        Play(rig, script);

        Assert.Equal(fullscreen, rig.Taps.fullscreen);
        Assert.Equal(fullscreen, rig.Taps.FullscreenVid!.ActiveSelf);
    }

    [Fact]
    public void Without_a_stream_a_double_tap_only_resets_the_count()
    {
        using var rig = new PlaybackRig();

        // were the count not reset, the third tap would make a double tap with the second once the stream starts
        Play(rig, "tap 0.2 tap");
        rig.Taps.isPlay = true;
        Play(rig, "0.2 tap");

        Assert.False(rig.Taps.fullscreen);
        Assert.False(rig.Taps.FullscreenVid!.ActiveSelf);
    }

    [Fact]
    public void With_no_window_no_double_tap_is_ever_recognised()
    {
        using var rig = new PlaybackRig();
        rig.Taps.isPlay = true;
        rig.Taps.MaxDubbleTapTime = 0;

        // Even taps with no wait between them end some frames apart, which a window of zero cannot
        // cover.
        Play(rig, "tap tap 0.1 tap tap");

        Assert.False(rig.Taps.fullscreen);
    }

    [Fact]
    public void Frames_with_one_finger_log_a_touch_and_frames_with_two_log_nothing()
    {
        using var rig = new PlaybackRig();

        Play(rig, "two 0.5 tap");

        // the one-finger tap is two frames with a touch
        Assert.Equal(["Touch 1", "Touch 1"], rig.Host.Log.Infos);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Leaving_full_screen_stops_the_stream_only_when_no_page_is_tracked(bool lost, bool stillPlaying)
    {
        using var rig = new PlaybackRig();
        // A real stream is needed here, because the test also looks at the player; starting it
        // sets isPlay as well.
        rig.Stream.Streaming(rig.Clip("clip", 50, 10));
        Play(rig, "tap 0.3 tap");
        Assert.True(rig.Taps.fullscreen);
        rig.Tracker.isLost = lost;

        // The leading second is longer than the window, so the next tap cannot pair with those
        // that opened the view.
        Play(rig, "1 tap 0.3 tap");

        Assert.False(rig.Taps.fullscreen);
        Assert.Equal(stillPlaying, rig.Taps.isPlay);
        Assert.Equal(stillPlaying, rig.Player.IsPlaying);
    }

    [Fact]
    public void The_first_tap_handler_created_stays_the_scene_s_own()
    {
        using var rig = new PlaybackRig();

        var later = new GameObject("second taps").AddComponent<doubleclick>();

        Assert.NotSame(later, doubleclick.instance);
        Assert.Same(rig.Taps, doubleclick.instance);
    }

    /// <summary>
    /// Runs the steps in order, split at spaces. A word other than "tap" or "two" is parsed as
    /// seconds with a decimal point whatever the machine's culture, so a misspelt step throws a
    /// FormatException.
    /// </summary>
    private static void Play(PlaybackRig rig, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "tap":
                    rig.Tap();
                    break;
                case "two":
                    rig.Tap(fingers: 2);
                    break;
                default:
                    rig.Wait(float.Parse(step, CultureInfo.InvariantCulture));
                    break;
            }
        }
    }
}
