/*
 * Checks how ButtonChangePages drives a slider and words its button. Build settles the slider,
 * puts the button beside it and clears the recorded events, so each test sees just what its own
 * calls cause. NextPage starts a move or a hide that takes frames, so the rig is settled before
 * the final state is read, whereas CheckIndex writes the label at once from pageIndex.
 */
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.screens;

public class ButtonChangePagesTests
{
    /// <summary>
    /// From 1.5 the button completes the turn to 2 and starts no hide, although 2 is the last page.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2f)]
    public void Next_turns_the_page_before_the_last(float position, float expected)
    {
        using var host = new HeadlessHost();
        var (rig, buttons, _) = Build(host);
        rig.Slider.pageIndex = position;

        buttons.NextPage();
        rig.Settle();

        Assert.Equal(expected, rig.Slider.pageIndex);
        Assert.DoesNotContain("Slider.OnStartHide", rig.Events);
    }

    [Fact]
    public void Next_on_the_last_page_hides_the_slider()
    {
        using var host = new HeadlessHost();
        var (rig, buttons, _) = Build(host);
        rig.Slider.gotoPageImmediately(2);

        buttons.NextPage();

        // The hide is requested within the call, but the object goes inactive through the running
        // effect, hence the settle before the last check.
        Assert.True(rig.Slider.wantsHide);
        Assert.Single(rig.Events, "Slider.OnStartHide");
        rig.Settle();
        Assert.False(rig.Object.ActiveSelf);
    }

    /// <summary>
    /// The text changes strictly above 0.5: exactly 0.5 keeps "Далее" and 0.51 gives "Приступить".
    /// </summary>
    [Theory]
    [InlineData(0f, "Далее")]
    [InlineData(0.5f, "Далее")]
    [InlineData(0.51f, "Приступить")]
    [InlineData(2f, "Приступить")]
    public void The_label_turns_past_the_middle_of_the_first_turn(float position, string expected)
    {
        using var host = new HeadlessHost();
        var (rig, buttons, label) = Build(host);
        rig.Slider.pageIndex = position;

        buttons.CheckIndex();

        Assert.Equal(expected, label.Content);
    }

    [Fact]
    public void The_label_is_the_first_active_text_on_or_under_the_button()
    {
        using var host = new HeadlessHost();
        var (rig, buttons, label) = Build(host);
        // With the first child switched off, the search has to pass over it and reach the later,
        // active sibling.
        label.GameObject.SetActive(false);
        var second = new GameObject("Second", buttons.nextBtn!.Transform).AddComponent<Text>();
        rig.Slider.pageIndex = 1f;

        buttons.CheckIndex();

        Assert.Equal("Приступить", second.Content);
        Assert.Equal(string.Empty, label.Content);
    }

    [Fact]
    public void A_text_on_the_button_itself_is_the_label_even_while_the_button_is_inactive()
    {
        using var host = new HeadlessHost();
        var (rig, buttons, label) = Build(host);
        // The button's own text wins over the child label, and switching the button off doesn't
        // disqualify it.
        var own = buttons.nextBtn!.GameObject.AddComponent<Text>();
        buttons.nextBtn.GameObject.SetActive(false);
        rig.Slider.pageIndex = 1f;

        buttons.CheckIndex();

        Assert.Equal("Приступить", own.Content);
        Assert.Equal(string.Empty, label.Content);
    }

    [Fact]
    public void A_button_without_text_is_left_alone()
    {
        using var host = new HeadlessHost();
        var (_, buttons, label) = Build(host);
        label.GameObject.SetActive(false);

        buttons.CheckIndex();

        Assert.Empty(host.Log.Errors);
    }

    private static (SliderRig Rig, ButtonChangePages Buttons, Text Label) Build(HeadlessHost host)
    {
        var rig = SliderRig.Build(host);
        rig.Settle();
        // The button is a sibling of the slider, so deactivating the slider on a hide doesn't take
        // the button with it.
        var button = new GameObject("Next", rig.Slider.Transform.Parent);
        button.AddComponent<RectTransform>();
        var buttons = button.AddComponent<ButtonChangePages>();
        buttons.nextBtn = button.AddComponent<Button>();
        buttons.MainCanvasSlider = rig.Slider;
        var label = new GameObject("Label", button.Transform).AddComponent<Text>();
        // Drops the events of the opening show, which would otherwise mix with those the tests
        // look for.
        rig.Events.Clear();
        return (rig, buttons, label);
    }
}
