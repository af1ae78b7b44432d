using Bookglass.App.scene;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.info;

/// <summary>
/// One marker's feeder of the info menu, on the marker's "InfoMenu" child. The marker's controller shows
/// its children on found and hides them on lost, so this is enabled exactly while the marker is tracked:
/// at each enable it hands the marker's link and texts to <see cref="InfoMenu.instance"/> (or takes down
/// a button another marker left up), and while enabled it brings the info button up once the tracker
/// holds a marker. Main thread: the enable and disable steps come from the tracker's reports, the
/// per-frame step in the frame's update phase.
/// </summary>
public class BottomMenuInfoManager : Component
{
    /// <summary>The marker's link; null or "" when it has none.</summary>
    public string? link;

    /// <summary>The marker's info text split at every "~": the title, then the description.</summary>
    public string[]? txt;

    private string Zagolovok = string.Empty;

    private string description = string.Empty;

    /// <summary>Enable step (main thread, at the marker's found): publishes link and texts, or takes down another marker's button.</summary>
    protected override void OnEnable()
    {
        var menu = InfoMenu.instance ?? throw new InvalidOperationException("BottomMenuInfoManager needs an InfoMenu in the scene.");
        menu.isTracking = true;
        if (!string.IsNullOrEmpty(link))
        {
            menu.url = link;
            menu.OpenLinkSubMenu(true);
        }
        else
        {
            menu.url = string.Empty;
            menu.OpenLinkSubMenu(false);
        }

        if (HasInfo)
        {
            TakeTexts();
            Publish(menu);
            return;
        }

        if (!menu.isInfoBtnOpen)
        {
            return;
        }

        Log.Info("StartNewMarkerManager. isOnfoBtnOpen: " + menu.isInfoBtnOpen);
        if (menu.isMenuOpen)
        {
            // a forced close hides the button at its end
            menu.OpenClose(true);
        }
        else
        {
            menu.HideBtn();
        }
    }

    /// <summary>Per-frame step (main thread): brings up the button for a marker with a title or a description, once per showing.</summary>
    protected override void Update()
    {
        // the enable step has already reported a missing menu
        if (InfoMenu.instance is not { } menu || ImageTracker.instance is { isLost: true } || !HasInfo || menu.isInfoBtnOpen)
        {
            return;
        }

        TakeTexts();
        if (Zagolovok.Length > 0 || description.Length > 0)
        {
            Publish(menu);
            menu.ShowBtn();
        }
    }

    /// <summary>Disable step (main thread, at the marker's lost): the button and the panel stay as they are.</summary>
    protected override void OnDisable()
    {
        if (InfoMenu.instance is { } menu)
        {
            menu.isTracking = false;
        }
    }

    private bool HasInfo => txt is { Length: > 1 };

    private void TakeTexts()
    {
        Zagolovok = txt![0] ?? string.Empty;
        description = txt[1] ?? string.Empty;
    }

    private void Publish(InfoMenu menu)
    {
        SceneField.Require(menu.Zagolovok, menu, nameof(InfoMenu.Zagolovok)).Content = Zagolovok;
        SceneField.Require(menu.description, menu, nameof(InfoMenu.description)).Content = description;
    }
}
