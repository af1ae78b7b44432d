/*
 * Drives sliders, toggles, dropdowns and buttons through simulated pointer input, and checks their
 * values, events and looks. Tests place controls with scene.Box, subscribe a list or counter to
 * the control's event, then send presses, drags and clicks at screen positions where y grows
 * upwards. The last tests copy a template and check which objects the copied listeners act on.
 * Each test gets its own 1000 × 1000 scene, disposed afterwards.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiScene scene = new(1000, 1000);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Gives the slider fill and handle rects as its children, so tests can read the shown value
    /// back from their anchors as well as from Value.
    /// </summary>
    private Slider SliderAt(float x, float y, float width, float height)
    {
        var slider = scene.Box("slider", x, y, width, height).GameObject.AddComponent<Slider>();
        var fill = new GameObject("fill", slider.Transform).AddComponent<RectTransform>();
        var handle = new GameObject("handle", slider.Transform).AddComponent<RectTransform>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void A_slider_follows_press_and_drag_and_reports_each_change()
    {
        var slider = SliderAt(100, 100, 400, 40);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Value is the pointer's share of the width: (200 - 100) / 400 = 0.25, then 300 / 400 =
        // 0.75. At 900 the share is 2, which is clamped to 1. The release at the same spot adds no
        // fourth report.
        scene.Pointer(200, 120, held: true);
        scene.Pointer(400, 120, held: true);
        scene.Pointer(900, 120, held: true);
        scene.Pointer(900, 120, held: false);

        Assert.Equal([0.25f, 0.75f, 1f], seen);
        // The fill stretches from anchor 0 to the value, while the handle sits at the value.
        Assert.Equal(new Vector2(0, 1), new Vector2(slider.FillRect!.AnchorMin.X, slider.FillRect.AnchorMax.X));
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);
    }

    /// <summary>
    /// Covers above the range, below it, rounding of 4.6 to 5, and a range of zero width, where 5
    /// is the one value possible.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(5f, 5f, false, 9f, 5f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        var slider = SliderAt(0, 0, 100, 10);
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Setting_the_same_value_or_without_notify_raises_nothing()
    {
        var slider = SliderAt(0, 0, 100, 10);
        var calls = 0;
        slider.OnValueChanged.AddListener(_ => calls++);

        slider.Value = 0.5f;
        // Repeats the current value, so the count stays at 1.
        slider.Value = 0.5f;
        // Skips the listeners but must still move the fill, as the last assert checks.
        slider.SetValueWithoutNotify(0.7f);

        Assert.Equal((1, 0.7f), (calls, slider.Value));
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        var slider = SliderAt(0, 0, 400, 40);
        slider.Interactable = false;

        scene.Pointer(300, 20, held: true);
        scene.Pointer(300, 20, held: false);

        // An interactable slider would have gone to 300 / 400 = 0.75 here.
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        var toggle = scene.Box("toggle", 0, 0, 100, 100).GameObject.AddComponent<Toggle>();
        var check = scene.Box("check", 0, 0, 10, 10, toggle.Transform);
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // The toggle starts on, so the first click reports false and the second true.
        scene.Click(50, 50);
        Assert.False(check.Enabled);
        scene.Click(50, 50);

        Assert.Equal([false, true], seen);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void A_dropdown_opens_a_list_and_takes_the_clicked_option()
    {
        var dropdown = scene.Box("dropdown", 100, 500, 300, 50).GameObject.AddComponent<Dropdown>();
        var caption = new GameObject("caption", dropdown.Transform).AddComponent<Text>();
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["RGBA32", "RGB24", "Alpha8"]);
        dropdown.RefreshShownValue();
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);

        // Hits the dropdown itself, which spans y 500 to 550, and so opens the list.
        scene.Click(200, 525);
        Assert.True(dropdown.IsExpanded);
        // the list hangs below the dropdown, one row of its height per option: the third row spans 350 to 400
        scene.Click(200, 375);

        Assert.Equal([2], seen);
        Assert.Equal("Alpha8", caption.Content);
        Assert.False(dropdown.IsExpanded);
        // IsExpanded turns false at once, but the list object is looked up only after another
        // frame has run.
        scene.Host.Tick();
        Assert.Null(scene.Host.World.Find(Dropdown.ListName));
    }

    [Fact]
    public void A_click_beside_an_open_list_closes_it_and_reaches_nothing_else()
    {
        var dropdown = scene.Box("dropdown", 100, 500, 300, 50).GameObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["a", "b"]);
        var clicked = 0;
        // The button lies exactly where the next outside click lands, so a click leaking past the
        // open list would be counted.
        scene.Box("other", 600, 600, 100, 100).GameObject.AddComponent<Button>().OnClick.AddListener(() => clicked++);
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);

        scene.Click(200, 525);
        scene.Click(650, 650);
        // Lets a frame pass after closing, before the same spot is clicked again.
        scene.Host.Tick();
        scene.Click(650, 650);

        Assert.False(dropdown.IsExpanded);
        Assert.Empty(seen);
        // Two clicks landed on the button's area; the first was spent on closing the list and only
        // the second got through.
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_control_shows_pressed_and_disabled_on_its_graphic()
    {
        var image = scene.Box("button", 0, 0, 100, 100);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        image.Color = new Color(1, 0.5f, 0, 1);

        scene.Pointer(50, 50, held: true);
        // Taken while the pointer is still down, because the release below restores the normal
        // colour.
        var pressed = Assert.Single(scene.Ui.ScreenDrawItems()).Color;
        scene.Pointer(50, 50, held: false);
        var released = image.DrawColor;
        button.Interactable = false;

        // The tint multiplies the image's colour: 1 × 0.78 and 0.5 × 0.78 = 0.39, with alpha kept.
        // The disabled look has the same colour but halves alpha as well.
        Assert.Equal(new Color(0.78f, 0.39f, 0, 1), pressed);
        Assert.Equal(new Color(1, 0.5f, 0, 1), released);
        Assert.Equal(new Color(0.78f, 0.39f, 0, 0.5f), image.DrawColor);
        // The tint shows only in DrawColor; the colour set on the image must survive it.
        Assert.Equal(new Color(1, 0.5f, 0, 1), image.Color);
    }

    /// <summary>
    /// Three options allow indexes 0 to 2, so 5 falls back to 2 and -1 rises to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    public void A_dropdown_value_stays_among_the_options(int set, int expected)
    {
        var dropdown = scene.Box("dropdown", 0, 0, 100, 20).GameObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["a", "b", "c"]);

        dropdown.Value = set;

        Assert.Equal(expected, dropdown.Value);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_the_component_it_was_bound_to()
    {
        var template = GameObject.CreateTemplate("Menu");
        template.AddComponent<RectTransform>();
        var counter = template.AddComponent<ClickCounter>();
        var button = new GameObject("Button", template.Transform).AddComponent<Button>();
        // The delegate's target is a component inside the template, so the copy's listener has to
        // be pointed at the copied counter.
        button.OnClick.AddListener(counter.Count);
        var outside = new List<string>();
        // This lambda captures only a list outside the hierarchy, so the copied listener must go
        // on adding to that same list.
        button.OnClick.AddListener(() => outside.Add("shared"));

        var copy = scene.Host.World.Instantiate(template, scene.Canvas.Transform);
        copy.GetComponentInChildren<Button>()!.OnClick.Invoke();

        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(["shared"], outside);
        // Copying must leave the template's own event with just the two listeners it was given.
        Assert.Equal(2, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_copied_lambda_listener_reaches_the_copy_of_what_it_captured()
    {
        var template = GameObject.CreateTemplate("Menu");
        template.AddComponent<RectTransform>();
        var counter = template.AddComponent<ClickCounter>();
        var button = new GameObject("Button", template.Transform).AddComponent<Button>();
        var label = "menu";
        var heard = new List<string>();
        // The closure mixes a component of the template with plain objects. In the copy the
        // counter must be swapped for its counterpart, while label and heard stay as they were.
        button.OnClick.AddListener(() =>
        {
            counter.Count();
            heard.Add(label);
        });

        var copy = scene.Host.World.Instantiate(template, scene.Canvas.Transform);
        copy.GetComponentInChildren<Button>()!.OnClick.Invoke();
        button.OnClick.Invoke();

        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(1, counter.Clicks);
        // Both invocations wrote to the one shared list, though each counter was raised only once.
        Assert.Equal(["menu", "menu"], heard);
    }

    /// <summary>
    /// Keeps its count per instance, which is what tells a call on the template from a call on the
    /// copy.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int Clicks { get; private set; }

        public void Count() => Clicks++;
    }
}
