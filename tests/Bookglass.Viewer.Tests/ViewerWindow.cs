using Bookglass.Render.Window;
using Bookglass.Testing;
using Bookglass.Tests.Display;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// One window for the viewer's end-to-end tests (raylib holds one window per process) and the folder their
/// frames go to; shown, so that the display's pointer can reach it.
/// </summary>
public sealed class ViewerWindow : IDisposable
{
    public const string Name = "viewer window";

    // the pointer tours press on this window: another test run's window opening over it would take the press
    private readonly PrivateDisplay display = PrivateDisplay.Start(1920, 1200);

    public ViewerWindow()
    {
        display.UseForThisProcess();
        Window = new GameWindow(new WindowOptions { EmulatedScreen = (450, 800), Title = "Bookglass viewer tests" });
        ShotFolder = Path.Combine(SourceTree.RepositoryRoot(), "tests", "Bookglass.Viewer.Tests", "bin", "screenshots");
        Directory.CreateDirectory(ShotFolder);
    }

    public GameWindow Window { get; }

    /// <summary>Where each test leaves its frames as PNGs, to look at.</summary>
    public string ShotFolder { get; }

    public void Dispose()
    {
        Window.Dispose();
        display.Dispose();
    }
}

[CollectionDefinition(ViewerWindow.Name)]
public sealed class ViewerWindowCollection : ICollectionFixture<ViewerWindow>;
