using Bookglass.Engine.Storage;
using Bookglass.Render.Window;

namespace Bookglass.Viewer;

/// <summary>
/// The viewer window's place, size and full screen between runs: "window.json" in the data folder, written
/// in one atomic write as the settings are. A file that is torn or out of range reads as none.
/// </summary>
public sealed class WindowMemory(string dataFolder)
{
    public const string FileName = "window.json";

    private const int LargestSide = 16384;
    private const int FarthestPlace = 100_000;

    private readonly StoredSettings stored = new(Path.Combine(dataFolder, FileName));

    /// <summary>The window of the last run, or null when none was kept or the kept one makes no sense.</summary>
    public WindowPlacement? Read()
    {
        if (!(stored.HasKey("x") && stored.HasKey("y") && stored.HasKey("width") && stored.HasKey("height")))
        {
            return null;
        }

        var (x, y, width, height) = (stored.GetInt("x"), stored.GetInt("y"), stored.GetInt("width"), stored.GetInt("height"));
        return width is > 0 and <= LargestSide && height is > 0 and <= LargestSide && Math.Abs(x) <= FarthestPlace && Math.Abs(y) <= FarthestPlace
            ? new WindowPlacement(x, y, width, height, stored.GetInt("fullscreen") == 1)
            : null;
    }

    public void Write(WindowPlacement window)
    {
        ArgumentNullException.ThrowIfNull(window);
        stored.SetInts(("x", window.X), ("y", window.Y), ("width", window.Width), ("height", window.Height), ("fullscreen", window.FullScreen ? 1 : 0));
    }
}
