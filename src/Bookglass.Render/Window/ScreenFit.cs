using System.Numerics;
using Bookglass.Engine.Platform;

namespace Bookglass.Render.Window;

/// <summary>The arithmetic of showing a phone-sized screen inside a window and of mapping the mouse back.</summary>
public static class ScreenFit
{
    /// <summary>The share of the monitor that a new window may take.</summary>
    public const float MonitorShare = 0.85f;

    /// <summary>A window size for a screen: its own size when it fits the monitor's share, else scaled down with its aspect kept.</summary>
    public static (int Width, int Height) WindowSize(int screenWidth, int screenHeight, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (screenWidth, screenHeight);
        }

        var scale = MathF.Min(1f, MathF.Min(monitorWidth * MonitorShare / screenWidth, monitorHeight * MonitorShare / screenHeight));
        return (Math.Max(1, (int)MathF.Round(screenWidth * scale)), Math.Max(1, (int)MathF.Round(screenHeight * scale)));
    }

    /// <summary>Where the screen lands in a window: centred, as large as fits, aspect kept (top-left window pixels).</summary>
    public static (Vector2 Offset, float Scale) Letterbox(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        var scale = MathF.Min((float)windowWidth / screenWidth, (float)windowHeight / screenHeight);
        var offset = new Vector2((windowWidth - (screenWidth * scale)) / 2f, (windowHeight - (screenHeight * scale)) / 2f);
        return (offset, scale);
    }

    /// <summary>A window point (top-left origin, y down) as an engine screen point (bottom-left origin, y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window, int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        var (offset, scale) = Letterbox(screenWidth, screenHeight, windowWidth, windowHeight);
        var inScreen = (window - offset) / scale;
        return new Vector2(inScreen.X, screenHeight - inScreen.Y);
    }

    /// <summary>
    /// The emulated phone screen as the world sees it under an orientation: as given in portrait, turned on its
    /// side in landscape, and under automatic rotation turned whenever the window is wider than tall, so a
    /// full-screen video can fill a landscape window.
    /// </summary>
    public static (int Width, int Height) OrientedScreen(int screenWidth, int screenHeight, ScreenOrientation orientation, int windowWidth, int windowHeight)
    {
        var landscape = orientation switch
        {
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => true,
            ScreenOrientation.AutoRotation => windowWidth > windowHeight,
            _ => false,
        };
        return landscape ? (Math.Max(screenWidth, screenHeight), Math.Min(screenWidth, screenHeight)) : (screenWidth, screenHeight);
    }

    /// <summary>
    /// Whether a window at this place can be reached on one of the monitors (x, y, width, height in desktop
    /// pixels): a part of it large enough to take hold of lies on one. A place remembered from a monitor
    /// since unplugged is off them all.
    /// </summary>
    public static bool OnAMonitor(WindowPlacement window, IEnumerable<(int X, int Y, int Width, int Height)> monitors)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(monitors);
        var (needX, needY) = (Math.Min(100, window.Width), Math.Min(50, window.Height));
        return monitors.Any(m =>
            Math.Min(window.X + window.Width, m.X + m.Width) - Math.Max(window.X, m.X) >= needX
            && Math.Min(window.Y + window.Height, m.Y + m.Height) - Math.Max(window.Y, m.Y) >= needY);
    }
}
