using System.Globalization;
using Bookglass.App.scene;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.book;

/// <summary>
/// Runs once when the app starts: tells the first launch from later ones through the stored setting
/// "IS_FIRST_LAUNCH" (a later launch goes straight to the AR view), caps the frame rate, keeps the screen
/// awake and removes the book folder, so every run begins with no downloaded books.
/// </summary>
public class ClearPersistDataPath : Component
{
    /// <summary>The stored setting: absent or 0 before the first launch, 1 from then on.</summary>
    public const string FirstLaunchKey = "IS_FIRST_LAUNCH";

    /// <summary>Set at creation; the last one created wins.</summary>
    public static ClearPersistDataPath? instance;

    /// <summary>A canvas kept hidden at start and opened by <see cref="OpenCanvas"/>.</summary>
    public GameObject? canv;

    /// <summary>The main canvas with the onboarding.</summary>
    public GameObject? Maincanvas;

    /// <summary>The logo shown with the AR view.</summary>
    public GameObject? BottomLogo;

    /// <summary>The AR view.</summary>
    public GameObject? Mirvextest;

    /// <summary>The main, non-AR camera.</summary>
    public GameObject? MainCamera;

    /// <summary>Bound to a UI control: shows <see cref="canv"/>. Main thread.</summary>
    public void OpenCanvas() => SceneField.Require(canv, this, nameof(canv)).SetActive(true);

    /// <summary>Creation step, before any first frame: a later launch switches to the AR view at once.</summary>
    protected override void Awake()
    {
        instance = this;
        if (World.Settings.GetInt(FirstLaunchKey) != 1)
        {
            return;
        }

        Log.Info("CLOSE Maincanvas open Mirvextest and BottomLogo ");
        SceneField.Require(BottomLogo, this, nameof(BottomLogo)).SetActive(true);
        SceneField.Require(Mirvextest, this, nameof(Mirvextest)).SetActive(true);
        SceneField.Require(MainCamera, this, nameof(MainCamera)).SetActive(false);
        SceneField.Require(Maincanvas, this, nameof(Maincanvas)).SetActive(false);
        World.Application.UnloadUnusedAssets();
    }

    /// <summary>First-frame step: device settings for the run, the launch setting, and the book folder's removal.</summary>
    protected override void Start()
    {
        var canvasObject = SceneField.Require(canv, this, nameof(canv));
        var canvas = canvasObject.GetComponent<Canvas>() ?? throw new InvalidOperationException("ClearPersistDataPath.canv carries no canvas.");
        canvas.Enabled = true;
        canvasObject.SetActive(false);
        World.Application.TargetFrameRate = 60;
        var launch = World.Settings.GetInt(FirstLaunchKey);
        Log.Info(launch.ToString(CultureInfo.InvariantCulture));
        if (launch == 0)
        {
            World.Settings.SetInt(FirstLaunchKey, 1);
        }

        World.Screen.SleepTimeout = ScreenState.NeverSleep;
        var bookFolder = BookLayout.BookFolder(World.Paths.PersistentDataPath);
        if (Directory.Exists(bookFolder))
        {
            Directory.Delete(bookFolder, recursive: true);
        }
    }
}
