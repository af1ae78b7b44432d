namespace Bookglass.Render.Window;

/// <summary>How the host window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>The phone-like screen the window shows when no size is asked for.</summary>
    public const int DefaultWidth = 1080;

    public const int DefaultHeight = 1920;

    public string Title { get; init; } = "Bookglass";

    /// <summary>A phone's screen in pixels to emulate: the world sees this size, the window shows it scaled to fit.</summary>
    public (int Width, int Height)? EmulatedScreen { get; init; }

    /// <summary>A desktop window of this many pixels, whose own size the world sees; null takes the remembered one, else the default phone shape.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>The window of the last run; its place is used only when it lies on a monitor, its size only within the monitor.</summary>
    public WindowPlacement? Remembered { get; init; }

    /// <summary>Opens filling the monitor (F11 leaves and enters it again).</summary>
    public bool FullScreen { get; init; }

    /// <summary>Where to write a PNG of the last frame before leaving.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>How many frames to run before leaving, at a fixed step and with no frame-rate cap; null runs until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Opens the window unseen (tests).</summary>
    public bool Hidden { get; init; }

    /// <summary>Parses "WxH" (for example 1080x2340) into a size; null when the text is not two positive whole numbers.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = text?.Trim().Split('x', 'X', '×');
        return parts is [var w, var h]
            && int.TryParse(w, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var width)
            && int.TryParse(h, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384
            ? (width, height)
            : null;
    }
}
