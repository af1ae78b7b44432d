using System.Numerics;

namespace Bookglass.Engine.Platform;

/// <summary>
/// The screen as components see it: size in pixels, orientation and its automatic-rotation flags, and
/// the sleep setting. The host applies size changes before a frame and honours the sleep setting.
/// </summary>
public sealed class ScreenState
{
    /// <summary>The sleep timeout that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep timeout that leaves the system's setting in force.</summary>
    public const int SystemSetting = -2;

    public int Width { get; private set; } = 720;

    public int Height { get; private set; } = 1280;

    /// <summary>Pixels per inch; a desktop monitor's usual value unless the host knows better.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// True when the screen is a phone's emulated in a window: the phone's layout holds in every shape. False
    /// for a desktop window's own size, which a wide window lays out for the desk.
    /// </summary>
    public bool Emulated { get; set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on a desktop.</summary>
    public (Vector2 Position, Vector2 Size) SafeArea => (Vector2.Zero, new Vector2(Width, Height));

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }
}
