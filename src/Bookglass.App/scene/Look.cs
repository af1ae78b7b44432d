using Bookglass.Engine.Graphics;

namespace Bookglass.App.scene;

/// <summary>
/// The viewer's one colour scheme and type sizes. Texts over the camera picture sit on dark glass panels
/// in light ink, so they read on any page; the accent marks what the reader can press.
/// </summary>
public static class Look
{
    /// <summary>Paper white: the onboarding's ground.</summary>
    public static readonly Color Paper = new(0.97f, 0.96f, 0.94f);

    /// <summary>Dark ink on paper.</summary>
    public static readonly Color Ink = new(0.13f, 0.16f, 0.19f);

    /// <summary>Softer ink for body text on paper.</summary>
    public static readonly Color SoftInk = new(0.36f, 0.39f, 0.43f);

    /// <summary>Warm orange: buttons, the spinner, the progress bar.</summary>
    public static readonly Color Accent = new(1f, 0.48f, 0.27f);

    /// <summary>Dots and tracks that are off.</summary>
    public static readonly Color Muted = new(0.8f, 0.8f, 0.8f);

    /// <summary>Dark glass behind texts over the camera picture.</summary>
    public static readonly Color Glass = new(0.08f, 0.1f, 0.13f, 0.78f);

    /// <summary>Light ink on glass.</summary>
    public static readonly Color GlassInk = new(0.96f, 0.96f, 0.95f);

    /// <summary>Secondary light ink on glass.</summary>
    public static readonly Color GlassSoftInk = new(0.74f, 0.77f, 0.8f);

    /// <summary>A failure the reader can act on.</summary>
    public static readonly Color Warning = new(0.95f, 0.33f, 0.3f);

    /// <summary>A book loaded, a page found.</summary>
    public static readonly Color Success = new(0.36f, 0.8f, 0.5f);

    /// <summary>The debug overlay's outlines.</summary>
    public static readonly Color Debug = new(0.16f, 0.9f, 0.24f);

    /// <summary>Type sizes in canvas units of the 1080 × 1920 layout.</summary>
    public const int TitleSize = 62;

    public const int BodySize = 40;

    public const int NoticeSize = 38;

    public const int SmallSize = 30;
}
