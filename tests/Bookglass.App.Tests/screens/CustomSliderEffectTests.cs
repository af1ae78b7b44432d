/*
 * Checks the show and hide effect of CustomSlider: how opacity and scale run frame by frame, which
 * events fire and in what order, and what a finished hide leaves behind. SliderRig builds a slider
 * whose settings the test adjusts in a callback before it is activated, and records its events
 * under the slider's name. Activation starts the show and already takes one effect step, so frame
 * counts in these tests begin one step ahead. Tests that inspect a running effect choose a low
 * showSpeed or few ticks; the others settle the rig first.
 */
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.screens;

public class CustomSliderEffectTests
{
    [Fact]
    public void A_show_halves_the_distance_each_step_and_arrives_in_the_seventh()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.showSpeed = 0.5f);
        // Sampled before any tick, so index 0 holds the result of the step taken on activation and
        // index n the state after n ticks.
        var values = new List<float> { rig.Slider.showEffectValue };
        var alphas = new List<float> { rig.Alpha };
        var scales = new List<float> { rig.Scale };
        for (var frame = 0; frame < 8; frame++)
        {
            host.Tick();
            values.Add(rig.Slider.showEffectValue);
            alphas.Add(rig.Alpha);
            scales.Add(rig.Scale);
        }

        // the first step runs in the enable step; opacity and scale follow the value before each step
        Assert.Equal([0.5f, 0.75f, 0.875f, 0.9375f, 0.96875f, 0.984375f, 1f, 1f, 1f], values);
        // Each step covers half of what is left, 0.5 then 0.75, up to 0.984375. The next would be
        // 0.9921875, but the value arrives at 1 instead, so the show ends and doesn't creep
        // towards it. Alpha lags one step behind until then; the last step writes full opacity
        // directly, skipping 0.984375.
        Assert.Equal([0f, 0.5f, 0.75f, 0.875f, 0.9375f, 0.96875f, 1f, 1f, 1f], alphas);
        Assert.Equal(1.1f, scales[0]);
        // Scale runs from 1.1 down to 1 as 1.1 - 0.1 * value: the value 0.5 from before this step
        // gives 1.05.
        Assert.Equal(1.05f, scales[1], 6);
        Assert.Equal(1f, scales[6]);
        Assert.Equal(["Slider.OnUpdate", "Slider.OnStartShow", "Slider.OnEndShow"], rig.Events);
        Assert.False(rig.Slider.wantsShow);
    }

    [Fact]
    public void The_show_ends_in_the_frame_of_the_seventh_step_not_before()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.showSpeed = 0.5f);

        // Five ticks plus the step on activation make six steps; the sixth tick brings the
        // seventh.
        host.Tick(5);
        Assert.DoesNotContain("Slider.OnEndShow", rig.Events);
        host.Tick();
        Assert.Single(rig.Events, "Slider.OnEndShow");
    }

    [Theory]
    [InlineData(true, 0.875f)]
    [InlineData(false, 0.75f)]
    public void A_long_frame_speeds_the_show_only_with_the_realtime_flag(bool useRealtimeShow, float expected)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s =>
        {
            s.showSpeed = 0.5f;
            s.useRealtimeShow = useRealtimeShow;
        });

        // two frames' worth in one: the factor 0.5 grows by 0.25
        host.FrameTime = 0.032f;
        host.Tick();

        Assert.Equal(expected, rig.Slider.showEffectValue, 5);
    }

    [Fact]
    public void A_finished_hide_deactivates_records_the_launch_and_shows_the_next_slider()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        var canvas = SliderRig.MakeCanvas();
        // Built first and left inactive, because the first slider needs a reference to it. The
        // shared canvas and event list let the test check the order of events across both sliders.
        var second = SliderRig.Build(host, s => s.mainSlider = false, activate: false, name: "B", canvas: canvas, events: events);
        var first = SliderRig.Build(host, s => s.nextSlider = second.Slider, name: "A", canvas: canvas, events: events);
        // Starts at -1 so that a listener that never ran can be told from one that read a missing
        // setting as 0.
        var keyWhenNextShows = -1;
        second.Slider.OnStartShow.AddListener(() => keyWhenNextShows = host.World.Settings.GetInt(CustomSlider.NotFirstLaunchKey));
        first.Settle();
        // Leaving from page 1 makes the return to page 0 after the hide observable.
        first.Slider.gotoPageImmediately(1);
        events.Clear();

        first.Slider.hide();
        Assert.True(host.TickUntil(() => !first.Object.ActiveSelf, 30));

        Assert.Equal(["A.OnStartHide", "A.OnUpdate", "A.OnEndHide", "B.OnUpdate", "B.OnStartShow"], events);
        // The setting is already stored when the next slider begins its show, so listeners there
        // can rely on it.
        Assert.Equal(1, keyWhenNextShows);
        Assert.Equal(0f, first.Slider.pageIndex);
        Assert.False(first.Slider.wantsHide);
        Assert.True(second.Object.ActiveSelf);
        Assert.True(second.Slider.wantsShow);

        second.Settle();
        Assert.Equal(1f, second.Alpha);
        Assert.Equal("B.OnEndShow", events[^1]);
    }

    /// <summary>
    /// The ways a slider can close: a hide that runs its course, a swipe past the last page, and a
    /// hide completed by force.
    /// </summary>
    public enum HideEnding
    {
        Hide,
        ExitSwipe,
        Complete,
    }

    [Theory]
    [InlineData(HideEnding.Hide, true)]
    [InlineData(HideEnding.ExitSwipe, true)]
    [InlineData(HideEnding.Complete, true)]
    [InlineData(HideEnding.Hide, false)]
    [InlineData(HideEnding.ExitSwipe, false)]
    [InlineData(HideEnding.Complete, false)]
    public void Only_the_main_slider_records_not_first_launch_however_it_closes(HideEnding ending, bool mainSlider)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.mainSlider = mainSlider);
        rig.Settle();
        switch (ending)
        {
            case HideEnding.Hide:
                rig.Slider.hide();
                break;
            case HideEnding.ExitSwipe:
                rig.Slider.gotoPageImmediately(2);
                // Two moves of 27 px to the left from the last page are fast enough to count as a
                // flick, which takes the exit.
                rig.Drag(600f, 573f, 546f);
                break;
            default:
                rig.Slider.hide();
                rig.Slider.completeShowOrHide();
                // Checked before any tick: completing closes the slider within the call.
                Assert.False(rig.Object.ActiveSelf);
                break;
        }

        rig.Settle();

        Assert.False(rig.Object.ActiveSelf);
        Assert.Single(rig.Events, "Slider.OnEndHide");
        // HasKey is checked beside the value because a secondary slider must leave the setting
        // absent, not write a 0.
        Assert.Equal(mainSlider, host.World.Settings.HasKey(CustomSlider.NotFirstLaunchKey));
        Assert.Equal(mainSlider ? 1 : 0, host.World.Settings.GetInt(CustomSlider.NotFirstLaunchKey));
    }

    [Fact]
    public void Hiding_again_while_hiding_changes_nothing()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.showSpeed = 0.1f);
        rig.Settle();
        rig.Slider.hide();
        host.Tick();
        var value = rig.Slider.showEffectValue;

        // Changed between the two calls to show that a repeated hide doesn't read it again:
        // useRealtimeInShowing keeps the value taken by the first hide.
        rig.Slider.useRealtimeHide = false;
        rig.Slider.hide();

        Assert.Single(rig.Events, "Slider.OnStartHide");
        Assert.Equal(value, rig.Slider.showEffectValue);
        Assert.True(rig.Slider.useRealtimeInShowing);
    }

    [Fact]
    public void Showing_again_while_showing_only_clears_the_locks_and_takes_the_realtime_flag()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.showSpeed = 0.1f);
        host.Tick(2);
        rig.Slider.gotoPageImmediately(1);
        // Sets up state that tells a repeated show from a fresh one: the locks and the realtime
        // flag are taken anew, while page 1 and the effect value must survive.
        rig.Slider.lockPage(1);
        rig.Slider.useRealtimeShow = false;
        var value = rig.Slider.showEffectValue;

        rig.Slider.show();

        Assert.Single(rig.Events, "Slider.OnStartShow");
        Assert.Equal(1f, rig.Slider.pageIndex);
        Assert.Equal(value, rig.Slider.showEffectValue);
        // -10 is the value of both bounds when no lock is set.
        Assert.Equal(-10, rig.Slider.lockPageMinIndex);
        Assert.Equal(-10, rig.Slider.lockPageMaxIndex);
        Assert.False(rig.Slider.useRealtimeInShowing);
    }

    [Fact]
    public void A_show_interrupted_by_deactivation_fades_in_from_nothing_when_activated_again()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.showSpeed = 0.5f);
        host.Tick(2);

        rig.Object.SetActive(false);
        // Deactivation keeps the wish to show but sets the progress back to 0, so the show can
        // resume later.
        Assert.True(rig.Slider.wantsShow);
        Assert.Equal(0f, rig.Slider.showEffectValue);
        rig.Events.Clear();

        rig.Object.SetActive(true);
        // Unlike the first activation, this one takes no step of its own; the value stays 0 until
        // the next tick. That tick draws alpha 0 first and then moves the value to 0.5.
        Assert.Equal(0f, rig.Slider.showEffectValue);
        host.Tick();
        Assert.Equal(0f, rig.Alpha);
        Assert.Equal(0.5f, rig.Slider.showEffectValue);
        rig.Settle();

        // The show is resumed, not restarted, so OnStartShow doesn't fire a second time.
        Assert.Equal(["Slider.OnEndShow"], rig.Events);
        Assert.Equal(1f, rig.Alpha);
    }

    [Fact]
    public void Without_scaling_the_slider_only_fades()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s =>
        {
            s.useShowScaling = false;
            s.showSpeed = 0.5f;
        });

        host.Tick();
        Assert.Equal(0.5f, rig.Alpha);
        Assert.Equal(1f, rig.Scale);
        rig.Slider.hide();
        // The hide is checked as well, since scaling could come back in on the way out.
        host.Tick(2);
        Assert.Equal(1f, rig.Scale);
    }

    [Fact]
    public void Other_groups_take_the_complement_of_the_slider_alpha()
    {
        using var host = new HeadlessHost();
        var other = new GameObject("Other").AddComponent<CanvasGroup>();
        var rig = SliderRig.Build(host, s =>
        {
            s.alphaAmplifier = 0.5f;
            s.otherGroups = [other];
        });
        rig.Settle();

        // At full view alpha is 1 * 0.5, and the other group gets 1 minus that result. The
        // amplifier 0.8 below separates the two, giving 0.8 and 0.2.
        Assert.Equal(0.5f, rig.Alpha);
        Assert.Equal(0.5f, other.Alpha);

        // a changed amplifier alone runs the effect step on a resting slider
        rig.Slider.alphaAmplifier = 0.8f;
        host.Tick();
        Assert.Equal(0.8f, rig.Alpha, 6);
        Assert.Equal(0.2f, other.Alpha, 6);
    }

    /// <summary>
    /// The show is held open only when all three hold: more than one page, the last page reached,
    /// and useExitPage on. Each other row breaks one of them, and the show then ends normally.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true, false)]
    [InlineData(3, 1, true, true)]
    [InlineData(3, 2, false, true)]
    [InlineData(1, 0, true, true)]
    public void A_show_that_arrives_on_the_last_page_of_an_exit_slider_is_held(int pageCount, int onEnablePage, bool useExitPage, bool ends)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s =>
        {
            s.onEnablePageIndex = onEnablePage;
            s.useExitPage = useExitPage;
        }, pageCount: pageCount);
        rig.Settle();

        Assert.Equal(1f, rig.Alpha);
        Assert.Equal(ends, rig.Events.Contains("Slider.OnEndShow"));
        Assert.Equal(!ends, rig.Slider.wantsShow);

        // A held show still counts as running, so this call starts nothing and the start count
        // stays 1. After an ended show it starts a new one, making 2.
        rig.Slider.show();
        rig.Settle();
        Assert.Equal(ends ? 2 : 1, rig.Events.Count(e => e == "Slider.OnStartShow"));
    }

    [Fact]
    public void Completing_a_shown_slider_does_nothing()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Events.Clear();

        rig.Slider.completeShowOrHide();
        rig.Settle();

        Assert.Empty(rig.Events);
        Assert.True(rig.Object.ActiveSelf);
        Assert.Equal(1f, rig.Alpha);
    }

    [Fact]
    public void Completing_a_show_jumps_to_full_view_without_the_end_event()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.showSpeed = 0.1f);
        host.Tick();

        // Opacity and scale are written within the call, so they are checked without a tick. The
        // end event is skipped, so code waiting for OnEndShow isn't told.
        rig.Slider.completeShowOrHide();
        Assert.Equal(1f, rig.Alpha);
        Assert.Equal(1f, rig.Scale);
        Assert.False(rig.Slider.wantsShow);
        rig.Settle();

        Assert.DoesNotContain("Slider.OnEndShow", rig.Events);
        Assert.True(rig.Object.ActiveSelf);
    }

    [Fact]
    public void Completing_a_hide_closes_at_once_and_shows_the_next_slider()
    {
        using var host = new HeadlessHost();
        var canvas = SliderRig.MakeCanvas();
        var second = SliderRig.Build(host, activate: false, name: "B", canvas: canvas);
        var rig = SliderRig.Build(host, s => s.nextSlider = second.Slider, canvas: canvas);
        rig.Settle();
        rig.Slider.hide();

        rig.Slider.completeShowOrHide();

        Assert.False(rig.Object.ActiveSelf);
        Assert.Equal(0f, rig.Alpha);
        Assert.Single(rig.Events, "Slider.OnEndHide");
        Assert.True(second.Object.ActiveSelf);
        // Further frames must not close the slider a second time.
        rig.Settle();
        Assert.Single(rig.Events, "Slider.OnEndHide");
    }
}
