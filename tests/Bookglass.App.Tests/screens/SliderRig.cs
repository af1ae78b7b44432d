using System.Numerics;
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.screens;

/// <summary>
/// A slider of full-screen pages on a 1080 × 1920 screen canvas, ticked in frames of exactly 0.016 s so
/// that the frame-rate correction is 0 and every step follows the plain factors. The events write into
/// <see cref="Events"/>.
/// </summary>
internal sealed class SliderRig
{
    public const float ScreenWidth = 1080f;
    public const float Frame = 0.016f;

    private SliderRig(HeadlessHost host, CustomSlider slider, RectTransform[] pages, Toggle[] dots, Text label, List<string> events)
    {
        Events = events;
        Host = host;
        Slider = slider;
        Pages = pages;
        Dots = dots;
        Label = label;
    }

    public HeadlessHost Host { get; }

    public CustomSlider Slider { get; }

    public RectTransform[] Pages { get; }

    public Toggle[] Dots { get; }

    public Text Label { get; }

    public List<string> Events { get; }

    public GameObject Object => Slider.GameObject;

    /// <summary>Builds the slider inactive, lets the test configure it, then activates it (which shows it) unless told not to.</summary>
    public static SliderRig Build(HeadlessHost host, Action<CustomSlider>? configure = null, int pageCount = 3, bool activate = true, string name = "Slider", Transform? canvas = null, List<string>? events = null)
    {
        host.FrameTime = Frame;
        host.World.Screen.Resize((int)ScreenWidth, 1920);
        canvas ??= MakeCanvas();
        var root = new GameObject(name, canvas);
        root.SetActive(false);
        var rect = FullSize(root);
        var slider = root.AddComponent<CustomSlider>();
        var pages = Enumerable.Range(0, pageCount).Select(i => FullSize(new GameObject("Page" + i, rect))).ToArray();
        var dotRow = new GameObject("Dots", rect);
        var dots = Enumerable.Range(0, pageCount).Select(i => new GameObject("Dot" + i, dotRow.Transform).AddComponent<Toggle>()).ToArray();
        var label = new GameObject("Label", rect).AddComponent<Text>();
        slider.hitTestObject = rect;
        slider.pages = pages;
        slider.dots = dots;
        slider.text = label;
        var rig = new SliderRig(host, slider, pages, dots, label, events ?? []);
        slider.OnUpdate.AddListener(() => rig.Events.Add(name + ".OnUpdate"));
        slider.OnStartShow.AddListener(() => rig.Events.Add(name + ".OnStartShow"));
        slider.OnEndShow.AddListener(() => rig.Events.Add(name + ".OnEndShow"));
        slider.OnStartHide.AddListener(() => rig.Events.Add(name + ".OnStartHide"));
        slider.OnEndHide.AddListener(() => rig.Events.Add(name + ".OnEndHide"));
        configure?.Invoke(slider);
        if (activate)
        {
            root.SetActive(true);
        }

        return rig;
    }

    public static Transform MakeCanvas()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas.Transform;
    }

    public static RectTransform FullSize(GameObject gameObject)
    {
        var rect = gameObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>Ticks until the slider neither moves nor fades, at most a second.</summary>
    public void Settle() => Host.Tick(60);

    /// <summary>One frame with the single finger at x (pixels), half way up the screen.</summary>
    public void FingerAt(float x)
    {
        Host.Touch(TouchPhase.Moved, new Vector2(x, 960f));
        Host.Tick();
    }

    /// <summary>Drags the finger frame by frame through the given x positions, then lifts it.</summary>
    public void Drag(params float[] xs)
    {
        foreach (var x in xs)
        {
            FingerAt(x);
        }

        Lift();
    }

    public void Lift()
    {
        Host.ReleaseTouches();
        Host.Tick();
    }

    /// <summary>x positions from start, moving by step pixels per frame, frames times.</summary>
    /// <summary>Limits the slider's touches to the lower quarter of the screen.</summary>
    public static void LowerQuarterHitArea(CustomSlider slider)
    {
        var area = FullSize(new GameObject("HitArea", slider.Transform));
        area.AnchorMax = new Vector2(1f, 0.25f);
        slider.hitTestObject = area;
    }

    public static float[] Steps(float start, float step, int frames) => [.. Enumerable.Range(0, frames + 1).Select(i => start + (step * i))];

    public float Alpha => Object.GetComponent<CanvasGroup>()!.Alpha;

    public float Scale => Slider.Transform.LocalScale.X;

    public int[] ActivePages => [.. Enumerable.Range(0, Pages.Length).Where(i => Pages[i].GameObject.ActiveSelf)];

    public int[] DotsOn => [.. Enumerable.Range(0, Dots.Length).Where(i => Dots[i].IsOn)];
}
