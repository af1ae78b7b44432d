using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screenshape;

/// <summary>
/// Lays the AR view out for a desktop window wider than tall: its canvases keep a desktop size in screen
/// pixels instead of growing with the window, the info overlay keeps the phone layout's width in the lower
/// right corner, and the camera picture shows whole at its aspect. A portrait window, and a phone's
/// emulated screen in any shape, keep the phone's layout; back in it, the scalers weigh the screen's shape
/// again, as at creation. Main thread.
/// </summary>
public sealed class WideWindowLayout : Component
{
    /// <summary>Canvas units to pixels in a wide window: the layout's 40-unit body text reads at 20 pixels, its buttons take a mouse.</summary>
    public const float DesktopScale = 0.5f;

    /// <summary>The canvas height a wide window shows at least, so that the open info panel (600 units) stays in its lowest third.</summary>
    public const float LeastCanvasHeight = 1800f;

    /// <summary>The width the info overlay keeps in a wide window: the phone layout's, for which its rows and slides are made.</summary>
    public const float InfoWidth = 1080f;

    /// <summary>The AR view's screen canvases; set by the builder.</summary>
    public CanvasScaler[] Scalers = [];

    /// <summary>Other screen canvases, which keep the phone layout in every shape and weigh the screen's shape again when it changes; set by the builder.</summary>
    public CanvasScaler[] PhoneScalers = [];

    /// <summary>The info overlay's root, a full-screen rectangle on its canvas; set by the builder.</summary>
    public RectTransform? InfoOverlay;

    /// <summary>The camera that shows the camera picture; set by the builder.</summary>
    public Camera? View;

    /// <summary>
    /// A rectangle anchored at the top left below the phone layout's notices (the debug figures), which a wide
    /// window, whose notices stand in the top middle, moves up into the corner; set by the builder.
    /// </summary>
    public RectTransform? Cornered;

    private bool wide;
    private float scale;
    private Vector2 phonePlace;

    /// <summary>Whether the screen is a desktop window wider than tall.</summary>
    public bool Wide => wide;

    /// <summary>The canvas scale of a wide window of this height in pixels.</summary>
    public static float ScaleFor(int screenHeight) => MathF.Min(DesktopScale, screenHeight / LeastCanvasHeight);

    /// <summary>Per-frame step, main thread, before the canvases are drawn: follows the window's shape.</summary>
    protected override void Update()
    {
        var screen = World.Screen;
        var nowWide = !screen.Emulated && screen.Width > screen.Height;
        if (nowWide)
        {
            var nowScale = ScaleFor(screen.Height);
            if (!wide)
            {
                Rematch(PhoneScalers, (float)screen.Height / screen.Width);
                EnterWide();
            }

            if (!wide || nowScale != scale)
            {
                (wide, scale) = (true, nowScale);
                Rescale();
            }
        }
        else if (wide)
        {
            wide = false;
            var tallness = (float)screen.Height / screen.Width;
            Rematch(PhoneScalers, tallness);
            LayOutPhone(tallness);
        }
    }

    private static void Rematch(IEnumerable<CanvasScaler> scalers, float tallness)
    {
        foreach (var scaler in scalers.Where(s => s.ScreenMatchMode == ScreenMatchMode.MatchWidthOrHeight))
        {
            scaler.MatchWidthOrHeight = IphoneXResolution.MatchFor(scaler, tallness);
        }
    }

    private void Rescale()
    {
        foreach (var scaler in Scalers)
        {
            scaler.ScaleFactor = scale;
            scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        }
    }

    private void EnterWide()
    {
        if (InfoOverlay is { } info)
        {
            // a column standing in the lower right corner, as wide as the phone layout
            (info.AnchorMin, info.AnchorMax, info.Pivot) = (new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0f));
            (info.AnchoredPosition, info.SizeDelta) = (Vector2.Zero, new Vector2(InfoWidth, 0f));
        }

        if (View is { } view)
        {
            view.BackgroundWhole = true;
        }

        if (Cornered is { } corner)
        {
            phonePlace = corner.AnchoredPosition;
            corner.AnchoredPosition = new Vector2(phonePlace.X, -phonePlace.X);
        }
    }

    private void LayOutPhone(float tallness)
    {
        foreach (var scaler in Scalers)
        {
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        }

        Rematch(Scalers, tallness);

        if (InfoOverlay is { } info)
        {
            (info.AnchorMin, info.AnchorMax, info.Pivot) = (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
            (info.AnchoredPosition, info.SizeDelta) = (Vector2.Zero, Vector2.Zero);
        }

        if (View is { } view)
        {
            view.BackgroundWhole = false;
        }

        if (Cornered is { } corner)
        {
            corner.AnchoredPosition = phonePlace;
        }
    }
}
