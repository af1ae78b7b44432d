using Bookglass.App.scene;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screens;

/// <summary>Gives the onboarding's next button its label and its action over a page slider; bound in the scene.</summary>
public class ButtonChangePages : Component
{
    /// <summary>Not read by the component.</summary>
    public GameObject? startCanvas;

    /// <summary>The button whose label is set.</summary>
    public Button? nextBtn;

    /// <summary>The slider the button drives.</summary>
    public CustomSlider? MainCanvasSlider;

    /// <summary>"Приступить" past the middle of the first turn, "Далее" before. Main thread.</summary>
    public void CheckIndex()
    {
        var button = SceneField.Require(nextBtn, this, nameof(nextBtn));
        var slider = SceneField.Require(MainCanvasSlider, this, nameof(MainCanvasSlider));
        // the button's own text counts even while the button is inactive; below it, only active ones
        var own = button.GameObject;
        if ((own.GetComponent<Text>() ?? own.GetComponentInChildren<Text>()) is { } label)
        {
            label.Content = slider.pageIndex > 0.5f ? "Приступить" : "Далее";
        }
    }

    /// <summary>Turns to the next page, or starts the slider's hide on the last one. Main thread.</summary>
    public void NextPage()
    {
        var slider = SceneField.Require(MainCanvasSlider, this, nameof(MainCanvasSlider));
        if (slider.pageIndex < (slider.pages?.Length ?? 0) - 1)
        {
            slider.gotoNextPage();
        }
        else
        {
            slider.hide();
        }
    }
}
