using System.Diagnostics;

namespace Bookglass.Engine.Platform;

/// <summary>
/// What components may ask of the application: a frame-rate cap and quitting (both honoured by the host),
/// opening a link in the browser, releasing unused assets.
/// </summary>
public sealed class AppControl
{
    private readonly Func<ProcessStartInfo, bool>? browserStarter;

    public AppControl(Func<ProcessStartInfo, bool>? browserStarter = null)
    {
        this.browserStarter = browserStarter;
    }

    /// <summary>The frame-rate cap; -1 leaves the host's default in force.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool QuitRequested { get; private set; }

    /// <summary>The window's title; the host shows it.</summary>
    public string Title { get; set; } = "Bookglass";

    /// <summary>How often unused assets were asked to be released.</summary>
    public int UnusedAssetReleases { get; private set; }

    /// <summary>The addresses that were opened in the browser, oldest first.</summary>
    public IReadOnlyList<string> OpenedAddresses => opened;

    private readonly List<string> opened = [];

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (BrowserLauncher.Open(url, browserStarter))
        {
            opened.Add(url);
        }
    }

    public void UnloadUnusedAssets()
    {
        UnusedAssetReleases++;
        GC.Collect();
    }
}
