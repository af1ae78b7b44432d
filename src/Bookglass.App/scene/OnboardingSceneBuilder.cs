using System.Numerics;
using Bookglass.App.screens;
using Bookglass.App.screenshape;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using static Bookglass.App.scene.UiBlocks;

namespace Bookglass.App.scene;

/// <summary>
/// Builds the app's onboarding screens in the current world: a main canvas scaled from a 1080 × 1920
/// portrait layout, and on it the page slider with three pages (picture, title, text), the dots, the
/// slider's label and the next button, which is wired to <see cref="ButtonChangePages"/>. Main thread.
/// </summary>
public static class OnboardingSceneBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Each page's title and text.</summary>
    public static readonly IReadOnlyList<(string Title, string Body)> PageTexts =
    [
        ("Наведите камеру на книгу", "Отсканируйте QR-код на обложке, и книга загрузится в приложение."),
        ("Страницы оживают", "Наведите камеру на страницу, и на ней появится видео или 3D-модель."),
        ("Узнайте больше", "Кнопка «i» откроет описание и ссылку, а двойное касание развернёт видео на весь экран."),
    ];

    /// <summary>Builds the onboarding and shows its slider on the first page.</summary>
    public static OnboardingScene Build()
    {
        var canvasObject = new GameObject("Maincanvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        canvasObject.AddComponent<IphoneXResolution>();
        var background = Stretch(new GameObject("Background", canvasObject.Transform));
        background.GameObject.AddComponent<Image>().Color = Look.Paper;

        // built inactive so that every field is set before the slider's first show
        var sliderObject = new GameObject("OnboardingSlider", canvasObject.Transform);
        sliderObject.SetActive(false);
        var sliderRect = Stretch(sliderObject);
        var slider = sliderObject.AddComponent<CustomSlider>();
        var pictures = OnboardingPictures.All();
        var pages = PageTexts.Select((text, i) => Page(sliderRect, i, pictures[i], text.Title, text.Body)).ToArray();

        var hitArea = Stretch(new GameObject("SwipeArea", sliderRect));
        hitArea.AnchorMin = new Vector2(0f, 0.18f);
        var dots = Dots(sliderRect, pages.Length);
        var label = Label(sliderRect, "StepLabel", new Vector2(0.5f, 0.955f), new Vector2(400f, 60f), 34, Look.SoftInk);
        var (button, buttonLabel, changePages) = NextButton(sliderRect, slider);

        slider.pages = pages;
        slider.dots = dots;
        slider.text = label;
        slider.hitTestObject = hitArea;
        slider.OnUpdate.AddListener(changePages.CheckIndex);
        sliderObject.SetActive(true);
        return new OnboardingScene(canvasObject, slider, pages, dots, label, button, buttonLabel, changePages);
    }

    /// <summary>
    /// The onboarding with a finger that, from the tenth frame, swipes 42 % of the screen to the left over
    /// 40 frames and stays down: from frame 50 on the slider rests between its first two pages.
    /// </summary>
    public static OnboardingScene BuildSwipeDemo(World world)
    {
        var scene = Build();
        ScriptedSwipe.Install(world, new Vector2(0.8f, 0.6f), new Vector2(0.38f, 0.6f), startFrame: 10, moveFrames: 40);
        return scene;
    }

    private static RectTransform Page(RectTransform slider, int index, Texture2D picture, string title, string body)
    {
        var page = Stretch(new GameObject("Page" + index, slider));
        var image = Place(new GameObject("Picture", page), new Vector2(0.5f, 0.63f), new Vector2(760f, 760f)).GameObject.AddComponent<RawImage>();
        image.Texture = picture;
        var heading = Label(page, "Title", new Vector2(0.5f, 0.355f), new Vector2(920f, 110f), 62, Look.Ink);
        heading.Content = title;
        heading.Bold = true;
        var text = Label(page, "Text", new Vector2(0.5f, 0.265f), new Vector2(880f, 200f), 40, Look.SoftInk);
        text.Content = body;
        text.LineSpacing = 1.2f;
        return page;
    }

    private static Toggle[] Dots(RectTransform slider, int count)
    {
        var row = Place(new GameObject("Dots", slider), new Vector2(0.5f, 0.165f), new Vector2(count * 56f, 40f));
        var disc = OnboardingPictures.Disc();
        var dots = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            var dot = Place(new GameObject("Dot" + i, row), new Vector2((i + 0.5f) / count, 0.5f), new Vector2(24f, 24f));
            var back = dot.GameObject.AddComponent<Image>();
            back.Sprite = disc;
            back.Color = Look.Muted;
            var check = Place(new GameObject("On", dot), new Vector2(0.5f, 0.5f), new Vector2(28f, 28f)).GameObject.AddComponent<Image>();
            check.Sprite = disc;
            check.Color = Look.Accent;
            var toggle = dot.GameObject.AddComponent<Toggle>();
            toggle.Graphic = check;
            toggle.TargetGraphic = back;

            // the dots show the page; they are not a way to choose one
            toggle.Interactable = false;
            dots[i] = toggle;
        }

        return dots;
    }

    private static (Button Button, Text Label, ButtonChangePages Changer) NextButton(RectTransform slider, CustomSlider driven)
    {
        var rect = Place(new GameObject("NextButton", slider), new Vector2(0.5f, 0.075f), new Vector2(720f, 132f));
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = Look.Accent;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var label = Label(rect, "Label", new Vector2(0.5f, 0.5f), new Vector2(680f, 100f), 46, Color.White);
        label.Bold = true;
        var changer = rect.GameObject.AddComponent<ButtonChangePages>();
        changer.nextBtn = button;
        changer.MainCanvasSlider = driven;
        button.OnClick.AddListener(changer.NextPage);
        return (button, label, changer);
    }
}
