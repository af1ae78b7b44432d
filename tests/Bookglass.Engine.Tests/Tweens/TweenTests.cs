/*
 * Pins when tweens start, move, finish and stop, and which values they leave behind. A tick
 * advances game time by 0.1 s, so a duration converts straight to a frame count, and the expected
 * values follow from the eased share of the way covered by then. The tween tests make a UI
 * element, start tweens on it, tick the host and read the element back; completion callbacks write
 * to the done list, which shows whether and in what order they ran. The last test samples the
 * easing functions directly.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Tweens;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly List<string> done = [];

    public void Dispose() => host.Dispose();

    private static RectTransform Element(string name = "element") => new GameObject(name).AddComponent<RectTransform>();

    /// <summary>
    /// The delay takes frames 1 to 5 and the movement frames 6 to 10. In frame 7 progress is 0.4:
    /// linear gives 40, and OutQuad gives 1 - 0.6 * 0.6 = 0.64, so 64.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 4, 0f)]
    [InlineData(Ease.Linear, 5, 0f)]
    [InlineData(Ease.Linear, 7, 40f)]
    [InlineData(Ease.Linear, 10, 100f)]
    [InlineData(Ease.OutQuad, 6, 36f)]
    [InlineData(Ease.OutQuad, 7, 64f)]
    [InlineData(Ease.OutQuad, 10, 100f)]
    public void Values_follow_the_ease_after_the_delay(Ease ease, int frames, float expected)
    {
        var rect = Element();
        rect.TweenAnchorPosX(100, 0.5f).SetDelay(0.5f).SetEase(ease);

        host.Tick(frames);

        Assert.Equal(expected, rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_default_ease_is_an_ease_out()
    {
        var rect = Element();
        var tween = rect.TweenAnchorPosX(100, 1f);

        host.Tick(5);

        Assert.Equal(Ease.OutQuad, tween.Ease);
        // Half way in time, OutQuad is already at 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(75f, rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_begins_moving()
    {
        var rect = Element();
        rect.AnchoredPosition = new Vector2(0, 7);
        rect.TweenAnchorPosX(100, 1f).SetDelay(0.3f).SetEase(Ease.Linear);
        host.Tick(2);
        // Moves the element during the delay. With a start value read when the tween was made, X
        // would end at 50 and not 75.
        rect.AnchoredPosition = new Vector2(50, 7);

        host.Tick(6);

        // began at 0.3 s from 50; at 0.8 s it is half way, and y was never touched
        Assert.Equal(new Vector2(75, 7), rect.AnchoredPosition);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next()
    {
        var rect = Element();
        // These 0.3 s must not count towards the tween made next, which covers half of its 0.2 s
        // in the following frame.
        host.Tick(3);
        var tween = rect.TweenAnchorPosX(100, 0.2f).SetEase(Ease.Linear);

        host.Tick();
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        host.Tick();

        Assert.True(tween.IsComplete);
        Assert.Equal(100f, rect.AnchoredPosition.X);
    }

    [Fact]
    public void Completions_run_in_time_order_and_same_frame_ones_in_the_order_made()
    {
        var rect = Element();
        // Made first but due last, so time has to decide before the order made does; only the two
        // tweens of 0.4 s fall back on that order.
        rect.TweenAnchorPosX(10, 0.5f).SetDelay(0.4f).OnComplete(() => done.Add("x at 0.9 s"));
        rect.TweenSizeDelta(new Vector2(0, 0), 0.4f).OnComplete(() => done.Add("size at 0.4 s"));
        rect.TweenScale(new Vector3(1, 1, 0), 0.5f).OnComplete(() => done.Add("scale at 0.5 s"));
        rect.TweenAnchorPosY(5, 0.4f).OnComplete(() => done.Add("y at 0.4 s"));

        host.TickUntil(() => done.Count == 4, 20);

        Assert.Equal(["size at 0.4 s", "y at 0.4 s", "scale at 0.5 s", "x at 0.9 s"], done);
        Assert.Equal(0.9f, host.World.Time.Time, 3);
    }

    [Fact]
    public void A_completion_can_chain_another_tween()
    {
        var rect = Element();
        // The first tween completes in frame 2, so the one made in its callback first moves in
        // frame 3 and ends in frame 4, at 0.4 s.
        rect.TweenAnchorPosX(10, 0.2f).OnComplete(() =>
            rect.TweenAnchorPosX(0, 0.2f).OnComplete(() => done.Add("back at " + host.World.Time.Time.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))));

        host.Tick(5);

        Assert.Equal(["back at 0.4"], done);
        Assert.Equal(0f, rect.AnchoredPosition.X);
    }

    public static TheoryData<string> KillWays => new() { "tween", "target", "destroyed object" };

    [Theory]
    [MemberData(nameof(KillWays))]
    public void A_killed_tween_never_completes_and_stops_where_it_is(string way)
    {
        var rect = Element();
        var image = rect.GameObject.AddComponent<Image>();
        var move = rect.TweenAnchorPosX(100, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("move"));
        image.TweenColor(Color.Black, 1f).OnComplete(() => done.Add("colour"));
        var other = Element("other");
        other.TweenAnchorPosX(100, 1f).OnComplete(() => done.Add("other"));
        host.Tick(3);

        switch (way)
        {
            case "tween":
                move.Kill();
                Assert.False(move.IsActive);
                break;
            case "target":
                // Only the move counts here: the colour tween targets the image, another component
                // of the same object, and goes on to complete.
                Assert.Equal(1, rect.KillTweens());
                break;
            default:
                host.World.Destroy(rect.GameObject);
                break;
        }

        host.Tick(20);

        Assert.Contains("other", done);
        Assert.DoesNotContain("move", done);
        // Destroying the object also ends the tweens of its other components, which the two kill
        // calls leave alone.
        Assert.Equal(way == "destroyed object" ? 0 : 1, done.Count(d => d == "colour"));
        // a destroyed object goes at the end of its frame, so its tween moves once more in that frame
        Assert.Equal(way == "destroyed object" ? 40f : 30f, rect.AnchoredPosition.X, 3);
        Assert.False(TweenRunner.Of(host.World).IsTweening(rect));
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_completes_once()
    {
        var rect = Element();
        var tween = rect.TweenSizeDelta(new Vector2(0, 600), 0.5f).OnComplete(() => done.Add("open"));
        host.Tick();

        tween.Kill(complete: true);
        // These ticks run well past the 0.5 s, so a tween still running after the kill would call
        // back again and add a second entry.
        host.Tick(10);

        Assert.Equal(["open"], done);
        Assert.Equal(new Vector2(0, 600), rect.SizeDelta);
    }

    [Fact]
    public void Each_ui_value_reaches_its_end_exactly()
    {
        var rect = Element();
        var image = rect.GameObject.AddComponent<Image>();
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        rect.TweenAnchorPos(new Vector2(-30, 160), 0.3f);
        rect.TweenSizeDelta(new Vector2(-100, 148), 0.3f);
        rect.TweenScale(new Vector3(50, 50, 0), 0.3f);
        image.TweenColor(new Color(1, 1, 1, 80 / 255f), 0.3f);
        group.TweenAlpha(0.25f, 0.3f);

        host.Tick(3);

        // Compared without a tolerance: three steps of 0.1 s need not add up to exactly 0.3 in
        // floating point, so the last frame has to land on the given end values themselves.
        Assert.Equal(new Vector2(-30, 160), rect.AnchoredPosition);
        Assert.Equal(new Vector2(-100, 148), rect.SizeDelta);
        Assert.Equal(new Vector3(50, 50, 0), rect.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 80 / 255f), image.Color);
        Assert.Equal(0.25f, group.Alpha);
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_other_tweens_go_on()
    {
        var rect = Element();
        // Made first, so it throws before the other callback of the same frame has run.
        rect.TweenAnchorPosX(10, 0.1f).OnComplete(() => throw new InvalidOperationException("completion failed"));
        rect.TweenAnchorPosY(10, 0.1f).OnComplete(() => done.Add("y"));

        host.Tick(2);

        Assert.Equal(["y"], done);
        Assert.Contains("completion failed", host.Log.Errors);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    public void Every_ease_runs_from_zero_to_one_without_leaving_the_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        var previous = 0f;
        for (var t = 0.05f; t < 1f; t += 0.05f)
        {
            var value = Easing.Evaluate(ease, t);
            // The previous sample is the lower bound, so an ease that dips or overshoots on the
            // way fails even when both ends are right.
            Assert.InRange(value, previous, 1f);
            previous = value;
        }
    }
}
