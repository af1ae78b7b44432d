using Bookglass.Render.Window;
using Bookglass.Testing;

namespace Bookglass.Render.Tests.Screens;

/// <summary>One hidden window for every screenshot test: raylib holds one window per process.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 200;
    public const int Height = 300;

    public WindowFixture()
    {
        Window = new GameWindow(new WindowOptions { EmulatedScreen = (Width, Height), Hidden = true, Title = "Bookglass tests" });
        ShotFolder = Path.Combine(SourceTree.RepositoryRoot(), "tests", "Bookglass.Render.Tests", "bin", "screenshots");
        Directory.CreateDirectory(ShotFolder);
    }

    public GameWindow Window { get; }

    /// <summary>Where each test leaves its frame as a PNG, to look at.</summary>
    public string ShotFolder { get; }

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
