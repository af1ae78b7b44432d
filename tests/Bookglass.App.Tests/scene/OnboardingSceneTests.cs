/*
 * Runs the built onboarding scene on a headless host and checks what a user would meet: page
 * position, labels, dots, active objects and the stored launch setting. Each test creates its own
 * host, gets the scene from OnboardingSceneBuilder and reads the outcome from the returned scene
 * object. Clicks go in as pointer states, and the tests advance time through Tick, so the frame
 * counts decide whether an animation has finished before an assertion.
 */
using Bookglass.App.scene;
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.scene;

public class OnboardingSceneTests
{
    [Fact]
    public void The_next_button_steps_through_the_pages_and_closes_the_onboarding()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1080, 1920);
        var scene = OnboardingSceneBuilder.Build();
        host.Tick(30);

        Assert.Equal(3, scene.Pages.Count);
        // The two labels turn at different points: after one click NextButtonLabel already reads
        // "Приступить", while Label is checked for "Начать" on page 2.
        Assert.Equal("Далее", scene.NextButtonLabel.Content);
        Assert.Equal("Далее", scene.Label.Content);
        Assert.Equal([true, false, false], scene.Dots.Select(d => d.IsOn));

        Click(host, scene.NextButton);
        Assert.Equal(1f, scene.Slider.pageIndex);
        Assert.Equal("Приступить", scene.NextButtonLabel.Content);
        Assert.Equal([false, true, false], scene.Dots.Select(d => d.IsOn));

        Click(host, scene.NextButton);
        Assert.Equal(2f, scene.Slider.pageIndex);
        Assert.Equal("Начать", scene.Label.Content);
        Assert.True(scene.Slider.GameObject.ActiveSelf);

        Click(host, scene.NextButton);
        Assert.False(scene.Slider.GameObject.ActiveSelf);
        Assert.True(scene.Maincanvas.ActiveSelf);
        Assert.Equal(1, host.World.Settings.GetInt(CustomSlider.NotFirstLaunchKey));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_scripted_swipe_holds_the_slider_between_the_first_two_pages()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1080, 1920);
        var scene = OnboardingSceneBuilder.BuildSwipeDemo(host.World);

        host.Tick(80);

        Assert.True(scene.Slider.inputWasDetected);
        Assert.Equal(0.42f, scene.Slider.pageIndex, 4);
        Assert.True(scene.Pages[0].GameObject.ActiveSelf);
        Assert.True(scene.Pages[1].GameObject.ActiveSelf);
        Assert.False(scene.Pages[2].GameObject.ActiveSelf);
        // At 0.42 the first page has moved left by 0.42 * 1080 = 453.6 units; the sign is negative
        // because higher pages come in from the right.
        Assert.Equal(-0.42f * 1080f, scene.Pages[0].AnchoredPosition.X, 1);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Every_page_has_its_picture_and_russian_texts()
    {
        using var host = new HeadlessHost();
        var scene = OnboardingSceneBuilder.Build();

        for (var i = 0; i < scene.Pages.Count; i++)
        {
            var page = scene.Pages[i].GameObject;
            Assert.NotNull(page.GetComponentInChildren<RawImage>(includeInactive: true)!.Texture);
            var texts = page.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Content).ToArray();
            Assert.Equal([OnboardingSceneBuilder.PageTexts[i].Title, OnboardingSceneBuilder.PageTexts[i].Body], texts);
            // One Cyrillic letter in the title is enough; a title in Latin letters alone fails
            // here.
            Assert.Contains(texts[0], c => c is >= 'А' and <= 'я');
        }
    }

    private static void Click(HeadlessHost host, Button button)
    {
        // Press and release get a tick each so that the button meets both states. The 40 further
        // ticks let the page turn or the hide finish, which the exact comparisons with 1f and 2f
        // rely on.
        var centre = button.RectTransform.GetScreenRect().Center;
        host.Pointer(centre, held: true);
        host.Tick();
        host.Pointer(centre, held: false);
        host.Tick();
        host.ReleaseTouches();
        host.Tick(40);
    }
}
