using Bookglass.App.screens;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.scene;

/// <summary>The onboarding as built: the main canvas, its slider, the pages, dots, labels and the next button.</summary>
public sealed record OnboardingScene(
    GameObject Maincanvas,
    CustomSlider Slider,
    IReadOnlyList<RectTransform> Pages,
    IReadOnlyList<Toggle> Dots,
    Text Label,
    Button NextButton,
    Text NextButtonLabel,
    ButtonChangePages ButtonChangePages);
