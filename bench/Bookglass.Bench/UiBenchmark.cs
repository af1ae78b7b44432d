using System.Diagnostics;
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
    private const int Panels = 12;
    private const int Rows = 16;
    private const int Tweens = 1000;
    private const double FrameBudgetMicros = 1e6 / 60;

    public static int Run(BenchOptions options)
    {
        var frames = options.Quick ? 300 : 3000;
        Console.WriteLine("ui: " + (Panels * Rows * 2) + " graphics, " + Tweens + " tweens, " + frames + " frames per figure" + (options.Quick ? " (quick)" : string.Empty));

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
        BuildScreen();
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
        BuildScreen();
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

    private static void BuildScreen()
    {
        var canvas = new GameObject("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        for (var p = 0; p < Panels; p++)
        {
            var panel = new GameObject("panel" + p, canvas.Transform);
            var rect = panel.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(1000, 1800);
            panel.AddComponent<Image>();
            panel.AddComponent<VerticalLayoutGroup>().Spacing = 4;
            for (var r = 0; r < Rows; r++)
            {
                var row = new GameObject("row" + r, panel.Transform);
                row.AddComponent<Image>();
                row.AddComponent<LayoutElement>().PreferredHeight = 80;
                row.AddComponent<Button>();
                var text = new GameObject("label", row.Transform).AddComponent<Text>();
                text.Content = "Далее";
                text.RaycastTarget = false;
            }
        }
    }

    /// <summary>The median over rounds of 50 frames of the time per frame, in microseconds, after half a second of warm-up.</summary>
    private static double Measure(int frames, Action<int> frame)
    {
        // long enough for the tiered compiler to settle on optimised code
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; warmUp.Elapsed < TimeSpan.FromSeconds(0.5); i++)
        {
            frame(i);
        }

        var rounds = new List<double>();
        var watch = new Stopwatch();
        for (var done = 0; done < frames; done += 50)
        {
            watch.Restart();
            for (var i = 0; i < 50; i++)
            {
                frame(done + i);
            }

            rounds.Add(watch.Elapsed.TotalMicroseconds / 50);
        }

        rounds.Sort();
        return rounds[rounds.Count / 2];
    }
}
