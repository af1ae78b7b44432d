/*
 * Checks how CustomSlider turns a position into pages, dots and a label, and how fingers, springs
 * and requested moves change that position. The position pageIndex is a fraction in units of one
 * screen width, so 1.3 means three tenths of the way from page 1 to page 2. A finger moves it
 * directly; once no drag is running, a requested move or a spring towards a page takes over, and a
 * fast release turns the page. Tests settle the opening show first, then feed touches through
 * SliderRig or the host's input and read the position either after one frame or once it has come
 * to rest.
 */
using System.Numerics;
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;

namespace Bookglass.App.Tests.screens;

public class CustomSliderPagingTests
{
    /// <summary>
    /// A page closer than 0.01 counts as reached: 1.005 shows page 1 alone, but 0.99 still shows 0
    /// and 1. Outside the row, at -0.3 or 2.7, only the end page and its dot remain.
    /// </summary>
    [Theory]
    [InlineData(1.0f, new[] { 1 }, 1)]
    [InlineData(1.005f, new[] { 1 }, 1)]
    [InlineData(1.3f, new[] { 1, 2 }, 1)]
    [InlineData(1.6f, new[] { 1, 2 }, 2)]
    [InlineData(0.99f, new[] { 0, 1 }, 1)]
    [InlineData(2.0f, new[] { 2 }, 2)]
    [InlineData(-0.3f, new[] { 0 }, 0)]
    [InlineData(2.7f, new[] { 2 }, 2)]
    public void Layout_shows_at_most_the_two_pages_around_the_position_and_the_nearest_dot(float position, int[] activePages, int dot)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();

        rig.Slider.pageIndex = position;
        rig.Slider.updateLayout();

        Assert.Equal(activePages, rig.ActivePages);
        Assert.Equal([dot], rig.DotsOn);
        for (var i = 0; i < rig.Pages.Length; i++)
        {
            // Pages lie side by side, one screen apart: at 1.3 page 1 sits at -324 and page 2 at
            // 756. Hidden pages are placed too, and the offset follows positions outside the row
            // without a clamp.
            Assert.Equal(SliderRig.ScreenWidth * (i - position), rig.Pages[i].AnchoredPosition3D.X, 2);
        }
    }

    /// <summary>
    /// The comparison is exact, so 1.9999 still reads "Далее"; the label depends on the move ending
    /// at precisely 2.
    /// </summary>
    [Theory]
    [InlineData(2.0f, "Начать")]
    [InlineData(1.9999f, "Далее")]
    [InlineData(0f, "Далее")]
    public void Label_reads_start_on_page_two_exactly(float position, string expected)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);

        rig.Slider.pageIndex = position;
        rig.Slider.updateLayout();

        Assert.Equal(expected, rig.Label.Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layout_without_dots_skips_them(bool emptyArray)
    {
        using var host = new HeadlessHost();
        // Both a null and an empty dots array have to be accepted.
        var rig = SliderRig.Build(host, s => s.dots = emptyArray ? [] : null);

        rig.Slider.gotoPage(1);
        rig.Settle();

        Assert.Equal(1f, rig.Slider.pageIndex);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the finger's x in successive frames, and the
    /// page to end on, starting from page 1. 54 steps of 8 px make 432 px, or 0.4 of the 1080 px
    /// width; 81 steps make 648 px, or 0.6.
    /// </summary>
    public static TheoryData<string, float[], float> Drags => new()
    {
        // slow drags (8 px a frame is 0.44 pages a second) snap to the nearest page
        { "slow to 1.4", SliderRig.Steps(1000f, -8f, 54), 1f },
        { "slow to 1.6", SliderRig.Steps(1000f, -8f, 81), 2f },
        { "slow back to 0.6", SliderRig.Steps(100f, 8f, 54), 1f },
        { "slow back to 0.4", SliderRig.Steps(100f, 8f, 81), 0f },

        // 27 px a frame is 1.5 pages a second: a flick turns the page after a twentieth of a screen
        { "flick to higher pages released at 1.05", [600f, 573f, 546f], 2f },
        { "flick to lower pages released at 0.95", [400f, 427f, 454f], 0f },

        // the side comes from the whole way since the start: a quick move right that is still left of the start flicks to higher pages
        { "quick right turn left of the start", [.. SliderRig.Steps(900f, -8f, 40), 607f, 634f], 2f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_released_drag_springs_to_its_page(string drag, float[] fingerXs, float expectedPage)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Slider.gotoPageImmediately(1);

        rig.Drag(fingerXs);
        rig.Settle();

        Assert.True(expectedPage == rig.Slider.pageIndex, drag + " ended at " + rig.Slider.pageIndex);
        // After coming to rest no trace of the swipe may remain, or it would steer the next
        // release.
        Assert.Equal(CustomSlider.OVERSWIPE_DIRECTION.WANTS_UNDEFINED, rig.Slider.direction);
        Assert.False(rig.Slider.inputWasDetected);
    }

    [Fact]
    public void The_page_follows_the_finger_alone_while_it_is_down()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        // Requested before the finger lands, so that the drag has a pending move to hold back.
        rig.Slider.gotoPage(2);

        // a finger held still keeps the page where it is, requested move or not
        for (var i = 0; i < 10; i++)
        {
            rig.FingerAt(800f);
        }

        Assert.True(rig.Slider.inputWasDetected);
        Assert.Equal(0f, rig.Slider.pageIndex);

        rig.FingerAt(800f - 16f);
        // 16 px is about 0.015 of a page, just beyond the 0.01 tolerance, so page 1 appears beside
        // page 0.
        Assert.Equal(16f / SliderRig.ScreenWidth, rig.Slider.pageIndex, 6);
        Assert.Equal([0, 1], rig.ActivePages);

        // lifted, the move requested before goes on
        rig.Lift();
        // The release is slower than a flick, 16 px a frame against the 27 px used elsewhere, so
        // the requested move survives. A flick would cancel it.
        rig.Settle();
        Assert.Equal(2f, rig.Slider.pageIndex);
    }

    [Fact]
    public void A_flick_is_counted_in_pages_per_second_against_the_threshold()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.wantSpeedThreshold = 2f);
        rig.Settle();
        rig.Slider.gotoPageImmediately(1);

        // 1.5 pages a second is a flick at the default threshold of 1 but not at 2
        rig.Drag(600f, 573f, 546f);
        rig.Settle();

        Assert.Equal(1f, rig.Slider.pageIndex);
    }

    /// <summary>
    /// Without the exit the flick has nowhere to go and the spring returns to page 2. With it the
    /// slider closes, which also resets the page to 0 and stores the launch setting.
    /// </summary>
    [Theory]
    [InlineData(false, true, 2f)]
    [InlineData(true, false, 0f)]
    public void A_flick_past_the_last_page_springs_back_or_closes_the_slider(bool useExitPage, bool staysActive, float pageAfter)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.useExitPage = useExitPage);
        rig.Settle();
        rig.Slider.gotoPageImmediately(2);
        rig.Events.Clear();

        rig.Drag(600f, 573f, 546f);
        rig.Settle();

        Assert.Equal(staysActive, rig.Object.ActiveSelf);
        Assert.Equal(pageAfter, rig.Slider.pageIndex);
        Assert.Equal(staysActive ? 0 : 1, rig.Events.Count(e => e == "Slider.OnEndHide"));
        Assert.Equal(staysActive ? 0 : 1, host.World.Settings.GetInt(CustomSlider.NotFirstLaunchKey));
    }

    [Fact]
    public void With_a_start_exit_a_flick_back_past_the_first_page_closes_the_slider()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.useStartExitPage = true);
        rig.Settle();
        rig.Events.Clear();

        // Moving right from page 0 takes the position to -0.05, fast enough to flick out at the
        // start of the row.
        rig.Drag(400f, 427f, 454f);
        rig.Settle();

        Assert.False(rig.Object.ActiveSelf);
        Assert.Single(rig.Events, "Slider.OnEndHide");
    }

    [Fact]
    public void With_a_start_exit_a_slow_drag_back_returns_to_full_view_and_ends_the_show_again()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, s => s.useStartExitPage = true);
        rig.Settle();
        rig.Events.Clear();

        // a quarter of a screen before the first page fades the slider to three quarters
        foreach (var x in SliderRig.Steps(400f, 9f, 30))
        {
            rig.FingerAt(x);
        }

        Assert.Equal(0.75f, rig.Slider.showEffectValue, 5);
        rig.Lift();
        rig.Settle();

        Assert.True(rig.Object.ActiveSelf);
        Assert.Equal(0f, rig.Slider.pageIndex);
        Assert.Equal(1f, rig.Alpha);
        // Returning to full view runs through the end of a show, so OnEndShow listeners can be
        // called more than once for one opening.
        Assert.Equal("Slider.OnEndShow", rig.Events.Last(e => e != "Slider.OnUpdate"));
        Assert.DoesNotContain("Slider.OnEndHide", rig.Events);
    }

    [Fact]
    public void Dragging_past_the_last_page_fades_the_slider_with_the_finger()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Slider.gotoPageImmediately(2);

        // a quarter of a screen past the last page
        rig.FingerAt(800f);
        rig.FingerAt(800f - 270f);
        Assert.Equal(0.75f, rig.Slider.showEffectValue, 5);

        // The same position is held for one more frame because opacity and scale follow the value
        // from before each step; the 0.75 reaches them only now.
        rig.FingerAt(800f - 270f);
        Assert.Equal(0.75f, rig.Alpha, 5);
        Assert.Equal(1.1f - (0.1f * 0.75f), rig.Scale, 5);

        // held still until the flick has died down, then released: the springs bring it back to the last page and to full view
        rig.FingerAt(800f - 270f);
        Assert.Equal(CustomSlider.OVERSWIPE_DIRECTION.WANTS_HOLD, rig.Slider.direction);
        rig.Lift();
        rig.Settle();
        Assert.True(rig.Object.ActiveSelf);
        Assert.Equal(2f, rig.Slider.pageIndex);
        Assert.Equal(1f, rig.Alpha);
    }

    /// <summary>
    /// Rows give the method, the starting position and the page to end on. Between pages, "preview"
    /// counts from the lower one: 1.5 goes to 0, not 1. The ends of the row bound the moves, so
    /// "next" from 2 stays at 2.
    /// </summary>
    public static TheoryData<string, float, float> Requests => new()
    {
        { "next", 0f, 1f },
        { "next", 2f, 2f },
        { "next", 1.5f, 2f },
        { "preview", 0f, 0f },
        { "preview", 2f, 1f },
        { "preview", 1.5f, 0f },
        { "previewOrExit", 0.6f, 0f },
        { "previewOrExit", 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requested_moves_glide_to_a_page_within_the_row(string request, float from, float expected)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Slider.pageIndex = from;

        // The names "next" and "preview" are matched; "previewOrExit" falls through to the default
        // arm.
        Action call = request switch
        {
            "next" => rig.Slider.gotoNextPage,
            "preview" => rig.Slider.gotoPreviewPage,
            _ => rig.Slider.previewPageOrExit,
        };
        call();
        rig.Settle();

        Assert.Equal(expected, rig.Slider.pageIndex);
        Assert.True(rig.Object.ActiveSelf);
        Assert.False(host.World.Application.QuitRequested);
    }

    [Fact]
    public void Going_back_from_the_first_page_quits()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        // At 0.4 the nearest page is the first, so going back means leaving. From 0.6, tested
        // among the requests above, it glides to page 0 instead. The quit is requested within the
        // call, without a tick.
        rig.Slider.pageIndex = 0.4f;

        rig.Slider.previewPageOrExit();

        Assert.True(host.World.Application.QuitRequested);
    }

    [Theory]
    [InlineData("page", 2, 5, 2f)]
    [InlineData("max", 1, 3, 1f)]
    [InlineData("min", 1, 0, 1f)]
    [InlineData("unlock", 1, 2, 2f)]
    public void Page_locks_bound_requested_moves(string lockKind, int bound, int requested, float expected)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        // The start lies on the far side of the bound for the "min" row: from page 2 a request for
        // 0 has to stop at 1. The other rows climb from page 0.
        rig.Slider.gotoPageImmediately(requested == 0 ? 2 : 0);

        switch (lockKind)
        {
            case "page":
                rig.Slider.lockPage(bound);
                break;
            case "max":
                rig.Slider.lockMaxPage(bound);
                break;
            case "min":
                rig.Slider.lockMinPage(bound);
                break;
            default:
                // Locks first and then unlocks, so reaching page 2 proves that the lock at 1 was
                // lifted.
                rig.Slider.lockPage(bound);
                rig.Slider.unlockAllPages();
                break;
        }

        rig.Slider.gotoPage(requested);
        rig.Settle();

        Assert.Equal(expected, rig.Slider.pageIndex);
    }

    [Fact]
    public void Page_locks_do_not_hold_the_springs()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Slider.gotoPageImmediately(1);
        rig.Slider.lockPage(1);

        // Released at 1.6, the page springs to 2 although both locks stand at 1: they limit
        // requested moves, not drags or the springs that follow.
        rig.Drag(SliderRig.Steps(1000f, -8f, 81));
        rig.Settle();

        Assert.Equal(2f, rig.Slider.pageIndex);
    }

    [Fact]
    public void A_flick_cancels_a_requested_move()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Slider.gotoPageImmediately(1);
        // The request points the opposite way to the flick, so ending on 2 shows that the flick
        // replaced it.
        rig.Slider.gotoPage(0);

        rig.Drag(600f, 573f, 546f);
        rig.Settle();

        Assert.Equal(2f, rig.Slider.pageIndex);
    }

    /// <summary>
    /// A normal step of 0.016 s covers 0.9 of the distance: 1.3 goes to 1.03. At 1.5 steps the
    /// share grows by 0.9 * 0.1 * 0.5 to 0.945, giving 1.0165. At three steps the same sum is 1.08,
    /// which would overshoot to 0.976, yet the page must stop at 1.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 1.03f)]
    [InlineData(0.024f, 1.0165f)]
    [InlineData(0.048f, 1f)]
    public void One_spring_step_takes_the_frame_rate_correction(float frameTime, float expected)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Slider.pageIndex = 1.3f;

        host.FrameTime = frameTime;
        host.Tick();

        Assert.Equal(expected, rig.Slider.pageIndex, 4);
    }

    [Fact]
    public void A_touch_outside_the_hit_area_neither_drags_nor_fades()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, SliderRig.LowerQuarterHitArea);
        rig.Settle();
        rig.Slider.gotoPageImmediately(1);

        rig.FingerAt(600f);
        rig.FingerAt(300f);
        Assert.False(rig.Slider.inputWasDetected);
        Assert.Equal(1f, rig.Slider.pageIndex);

        // past the last page the exit fade would act in a frame without a finger, but not with one outside
        rig.Slider.pageIndex = 2.5f;
        rig.FingerAt(300f);
        Assert.Equal(1f, rig.Slider.showEffectValue);
        // The position is set again so that the expected fade rests on exactly half a page past
        // the end, whatever the previous frame did to it. Value 1 - 0.5 gives 0.5.
        rig.Slider.pageIndex = 2.5f;
        rig.Lift();
        Assert.Equal(0.5f, rig.Slider.showEffectValue);
    }

    [Fact]
    public void A_finger_that_slides_into_the_hit_area_starts_the_drag_there()
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host, SliderRig.LowerQuarterHitArea);
        rig.Settle();
        rig.Slider.gotoPageImmediately(1);

        // The first touch lies above the lower quarter and must not count as a start. Measured
        // from 800, where the finger enters the area, the 108 px to 692 are 0.1 of a page;
        // measured from 900 the page would land near 1.19.
        host.Touch(TouchPhase.Moved, new Vector2(900f, 960f));
        host.Tick();
        host.Touch(TouchPhase.Moved, new Vector2(800f, 300f));
        host.Tick();
        host.Touch(TouchPhase.Moved, new Vector2(692f, 300f));
        host.Tick();

        Assert.True(rig.Slider.inputWasDetected);
        Assert.Equal(1.1f, rig.Slider.pageIndex, 5);
    }

    [Theory]
    [InlineData("second finger")]
    [InlineData("input locked")]
    public void Ending_the_drag_hands_the_page_to_the_springs(string ending)
    {
        using var host = new HeadlessHost();
        var rig = SliderRig.Build(host);
        rig.Settle();
        rig.Slider.gotoPageImmediately(1);
        foreach (var x in SliderRig.Steps(1000f, -8f, 54))
        {
            rig.FingerAt(x);
        }

        if (ending == "second finger")
        {
            // The first finger stays at 568, where the drag ended after 432 px, so only the added
            // second touch can end the drag.
            host.World.Input.SetTouches(
                new Touch(TouchPhase.Moved, new Vector2(568f, 960f), Vector2.Zero),
                new Touch(TouchPhase.Began, new Vector2(200f, 500f), Vector2.Zero));
        }
        else
        {
            rig.Slider.setLockInput(true);
        }

        host.Tick();

        Assert.False(rig.Slider.inputWasDetected);
        // The drag left the page at 1.4, and one spring step of 0.9 times the distance to page 1
        // leaves 1.04. The spring thus acts in the very frame in which the drag ends.
        Assert.Equal(1.04f, rig.Slider.pageIndex, 4);
    }
}
