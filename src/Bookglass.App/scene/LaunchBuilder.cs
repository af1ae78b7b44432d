using Bookglass.App.book;
using Bookglass.App.screens;
using Bookglass.Engine.Scene;

namespace Bookglass.App.scene;

/// <summary>
/// The start of a run: <see cref="ClearPersistDataPath"/> with the onboarding's canvas and camera, the AR
/// view and its logo, and the key help as the canvas it opens; and the screen manager that opens the AR
/// view when the onboarding's slider has hidden. The AR view and the logo are handed over inactive: the
/// creation step opens them at once on a later launch. Main thread.
/// </summary>
public static class LaunchBuilder
{
    public static ClearPersistDataPath Build(OnboardingScene onboarding, GameObject onboardingCamera, GameObject arView, GameObject logo, GameObject keyHelp)
    {
        ArgumentNullException.ThrowIfNull(onboarding);
        var screens = new GameObject("PageManager").AddComponent<PageManager>();
        (screens.MainCamera, screens.Page4Canvas, screens.bottomImage) = (onboardingCamera, arView, logo);
        onboarding.Slider.OnEndHide.AddListener(() =>
        {
            screens.OpenScreen("cameracanvas");
            screens.CloseScreen("maincamera");
            onboarding.Maincanvas.SetActive(false);
        });

        // the stored setting is read at creation, so every field is set before the component is added to an active object
        var holder = new GameObject("ClearPersistDataPath");
        holder.SetActive(false);
        var launch = holder.AddComponent<ClearPersistDataPath>();
        (launch.canv, launch.Maincanvas, launch.BottomLogo, launch.Mirvextest, launch.MainCamera) = (keyHelp, onboarding.Maincanvas, logo, arView, onboardingCamera);
        holder.SetActive(true);
        return launch;
    }
}
