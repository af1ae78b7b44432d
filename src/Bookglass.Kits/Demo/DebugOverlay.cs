using System.Text;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Demo;

/// <summary>
/// Shows the platform at work on the camera picture: the outline and name of every page the tracker
/// holds and the QR text accepted last. It passes each new frame of <see cref="Source"/> on to
/// <see cref="Display"/> (the picture the camera background shows), drawn over while it is visible; Tab
/// toggles it. Runs in the per-frame step, before the background takes the frame in the late step.
/// </summary>
public sealed class DebugOverlay : Component
{
    private static readonly Scalar OutlineInk = new(40, 230, 60);
    private static readonly Scalar Shadow = new(0, 0, 0);
    private CameraFrame? passed;

    /// <summary>The camera's frames; set by the host.</summary>
    public LatestFrame? Source;

    /// <summary>Where the frames go on, drawn over or not; set by the host.</summary>
    public LatestFrame? Display;

    /// <summary>The pages found now; may be null.</summary>
    public Func<IReadOnlyList<PageOutline>>? Outlines;

    /// <summary>The QR text accepted last, or null; may be null.</summary>
    public Func<string?>? LastText;

    public bool Visible { get; set; } = true;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Tab))
        {
            Visible = !Visible;
        }

        if (Source?.Current is not { } frame || Display is null || ReferenceEquals(frame, passed))
        {
            return;
        }

        passed = frame;
        Display.Publish(Visible ? Draw(frame, Outlines?.Invoke() ?? [], LastText?.Invoke()) : frame);
    }

    /// <summary>A copy of the frame with the outlines and the text drawn on it; any thread.</summary>
    public static CameraFrame Draw(CameraFrame frame, IReadOnlyList<PageOutline> outlines, string? lastText)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(outlines);
        using var shared = frame.BgrMat();
        using var picture = shared.Clone();
        var scale = Math.Max(0.5, frame.Height / 720.0);
        var thickness = Math.Max(2, (int)Math.Round(3 * scale));
        foreach (var outline in outlines)
        {
            var corners = outline.Corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray();
            if (corners.Length < 3)
            {
                continue;
            }

            Cv2.Polylines(picture, [corners], isClosed: true, OutlineInk, thickness, LineTypes.AntiAlias);
            // the name over the middle of the page's top edge
            var size = Cv2.GetTextSize(outline.Name, HersheyFonts.HersheySimplex, 0.8 * scale, 1, out _);
            var middle = new Point((corners[0].X + corners[1].X) / 2, (corners[0].Y + corners[1].Y) / 2);
            Label(picture, outline.Name, new Point(middle.X - (size.Width / 2), Math.Max(size.Height + 4, middle.Y - 10)), 0.8 * scale, OutlineInk);
        }

        var status = "QR: " + (lastText ?? "(none yet)");
        Label(picture, status, new Point(16, frame.Height - 20), 0.55 * scale, Scalar.White);
        Label(picture, "pages found: " + outlines.Count, new Point(16, (int)(34 * scale)), 0.8 * scale, Scalar.White);
        // short lines: a window narrower than the picture crops its sides
        Label(picture, "Tab overlay  drag/arrows move", new Point(16, (int)(62 * scale)), 0.5 * scale, Scalar.White);
        Label(picture, "wheel/+- zoom  PgDn/PgUp pages", new Point(16, (int)(84 * scale)), 0.5 * scale, Scalar.White);
        Label(picture, "Home reset", new Point(16, (int)(106 * scale)), 0.5 * scale, Scalar.White);
        return CameraFrame.FromMat(picture, frame.Timestamp, frame.Sequence, frame.Intrinsics);
    }

    private static void Label(Mat picture, string text, Point at, double scale, Scalar ink)
    {
        // the stroke font knows ascii only
        var printable = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            printable.Append(c is >= ' ' and <= '~' ? c : '?');
        }

        var line = printable.ToString();
        Cv2.PutText(picture, line, at, HersheyFonts.HersheySimplex, scale, Shadow, 4, LineTypes.AntiAlias);
        Cv2.PutText(picture, line, at, HersheyFonts.HersheySimplex, scale, ink, 1, LineTypes.AntiAlias);
    }
}
