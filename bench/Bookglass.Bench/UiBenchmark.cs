using System.Globalization;
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Tweens;
using Bookglass.Engine.UI;

namespace Bookglass.Bench;

/// <summary>
/// Main-thread cost per frame of the UI: a screen of 12 stacked panels with 16 rows each (an image, a
/// button and a text per row) while the pointer drags over it, against the same screen left alone and
/// against the 16.7 ms of a frame at 60 frames per second; the draw list the renderer collects; and 1000
/// running tweens against setting the same values by hand.
/// </summary>
public static class UiBenchmark
{
    private const int Tweens = 1000;
    private const double FrameBudgetMicros = 1e6 / 60;

    public static int Run(BenchOptions options)
    {
        var frames = options.Quick ? 300 : 3000;
        Console.WriteLine("ui: " + PanelScreen.Graphics + " graphics, " + Tweens + " tweens, " + frames + " frames per figure" + (options.Quick ? " (quick)" : string.Empty));

        var idle = FrameMicros(frames, drag: false);
        var dragging = FrameMicros(frames, drag: true);
        var drawList = DrawListMicros(frames);
        var tweened = TweenMicros(frames, byHand: false);
        var byHand = TweenMicros(frames, byHand: true);

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame with a drag over the UI: {0:0.0} us, left alone: {1:0.0} us, ratio {2:0.00}; {3:0.00} % of a 60 fps frame", dragging, idle, dragging / idle, dragging / FrameBudgetMicros * 100));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "draw list of the screen: {0:0.0} us", drawList));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} tweens per frame: {1:0.0} us, set by hand: {2:0.0} us, ratio {3:0.00}", Tweens, tweened, byHand, tweened / byHand));
        Console.WriteLine(Summary.Line(
            ("drag_frame_us", dragging),
            ("idle_frame_us", idle),
            ("drag_ratio", dragging / idle),
            ("budget_pct", dragging / FrameBudgetMicros * 100),
            ("drawlist_us", drawList),
            ("tweens1000_us", tweened),
            ("byhand1000_us", byHand),
            ("tween_ratio", tweened / byHand)));
        return 0;
    }

    private static double FrameMicros(int frames, bool drag)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1080, 1920);
        PanelScreen.Build();
        return Measure(frames, frame =>
        {
            // a slow drag down the screen, pressed all the time
            host.Pointer(new Vector2(540, 200 + (frame % 1500)), held: drag);
            host.Tick();
        });
    }

    private static double DrawListMicros(int frames)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1080, 1920);
        PanelScreen.Build();
        host.Tick();
        var system = UISystem.Of(host.World);
        var count = 0;
        var micros = Measure(frames, _ => count += system.ScreenDrawItems().Count);
        return count > 0 ? micros : double.NaN;
    }

    private static double TweenMicros(int frames, bool byHand)
    {
        using var host = new HeadlessHost();
        var rects = Enumerable.Range(0, Tweens).Select(i => new GameObject("item" + i).AddComponent<RectTransform>()).ToArray();
        // long enough that no tween ends during the warm-up or the measured frames
        const float duration = 1e6f;
        if (!byHand)
        {
            foreach (var rect in rects)
            {
                rect.TweenAnchorPosX(1000, duration);
            }
        }

        return Measure(frames, frame =>
        {
            host.Tick();
            if (byHand)
            {
                var fraction = Easing.Evaluate(Easing.Default, host.World.Time.Time / duration);
                foreach (var rect in rects)
                {
                    rect.AnchoredPosition = rect.AnchoredPosition with { X = 1000 * fraction };
                }
            }
        });
    }

    /// <summary>The median over rounds of 50 frames of the time per frame, in microseconds.</summary>
    // half a second of warm-up: long enough for the tiered compiler to settle on optimised code
    private static double Measure(int frames, Action<int> frame) => RoundTimer.MedianMicros(frames, 50, TimeSpan.FromSeconds(0.5), frame);
}
