using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Preflight;

/// <summary>
/// Shows each page to a real tracker in a fixed set of views on the virtual desk, as a reader's camera
/// sees it: printed, on a busy desk top with photographs and cards around it, through a webcam's blur,
/// noise, uneven light and JPEG, at sizes from most of the frame down to a tenth of it and tilts up to 55
/// degrees, with every page of the book registered; it counts where the page was found at its true place.
/// The views are the same for every page and every run, so ratings can be compared.
/// </summary>
internal sealed class PageProbe : IDisposable
{
    private const double FoundWithin = 10;
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480);
    private static readonly double[] Widths = [0.8, 0.55, 0.35, 0.22, 0.14, 0.1];
    private static readonly double[] Tilts = [0, 35, 55];

    private readonly TrackingEngine engine = new();
    private static readonly CameraEffects Webcam = new() { BlurSigma = 1.2, NoiseSigma = 4, Vignette = 0.3, ExposureSwing = 0, Exposure = 0.7, LightGradient = 0.3, JpegQuality = 55 };

    private readonly VirtualDesk desk = new(Camera, Webcam, 0);
    private readonly List<(DeskPage Page, ImageTarget Target)> pages = [];

    public PageProbe()
    {
        using var surface = ClutterPainter.Surface(1, 3);
        desk.SetSurface(surface);
    }

    /// <summary>Registers a page with the tracker and lays it on the desk, two metres from the others.</summary>
    public void Add(string name, Mat picture)
    {
        using var image = TargetImage.FromMat(picture);
        using var parameters = new ImageTargetParameters(image, name, 0.2f, string.Empty, string.Empty);
        var target = ImageTarget.Create(parameters) ?? throw new ArgumentException("The picture of " + name + " is too small to track.", nameof(picture));
        engine.Add(target);
        var x = pages.Count * 2f;

        // what lies around a page on a desk: a photograph on one side, a card of text on the other
        using (var photo = ClutterPainter.Photo(pages.Count + 11))
        using (var card = ClutterPainter.TextCard(pages.Count + 12))
        {
            desk.AddPage(name + "-photo", photo, new DeskPlacement(x - 0.21f, 0.02f, 0.2f, 8));
            desk.AddPage(name + "-card", card, new DeskPlacement(x + 0.2f, -0.03f, 0.15f, -6));
        }

        using var printed = PrintLook.Apply(picture, pages.Count);
        pages.Add((desk.AddPage(name, printed, new DeskPlacement(x, 0, 0.2f)), target));
    }

    /// <summary>The share of views in which the page was found, and the smallest width (share of the frame) at which it was found in most of its views.</summary>
    public (double Recall, double SmallestWidth) Measure(int index)
    {
        var (page, target) = pages[index];
        var random = new Random(7);
        var found = 0;
        var smallest = double.NaN;
        foreach (var width in Widths)
        {
            var hits = 0;
            foreach (var tilt in Tilts)
            {
                // a tall page shown wide would leave the frame: it keeps to nine tenths of the frame's height
                var fitted = Math.Min(width, 0.9 * Camera.Height / (Camera.Width * page.Aspect));
                desk.PlaceCameraFacing(page, Pose(page, fitted, tilt, random.NextDouble() * Math.PI * 2));
                var shot = desk.Render();
                engine.Reset();
                var seen = engine.Process(shot.Frame).Find(target.RuntimeID);
                var truth = shot.Truth(page.Name).Corners;
                if (seen is not null && seen.Corners.Zip(truth, Vector2.Distance).Max() <= FoundWithin)
                {
                    hits++;
                }
            }

            found += hits;
            if (hits * 2 > Tilts.Length)
            {
                smallest = width;
            }
        }

        return ((double)found / (Widths.Length * Tilts.Length), smallest);
    }

    public void Dispose()
    {
        engine.Dispose();
        desk.Dispose();
    }

    private static Matrix4x4 Pose(DeskPage page, double width, double tilt, double axis)
    {
        var lean = Matrix4x4.CreateFromAxisAngle(new Vector3((float)Math.Cos(axis), (float)Math.Sin(axis), 0), (float)(tilt * Math.PI / 180));
        var turn = Matrix4x4.CreateRotationZ((float)axis);

        var distance = Camera.Fx * page.Placement.Width / (width * Camera.Width);
        return turn * lean * Matrix4x4.CreateTranslation(new Vector3(0, 0, (float)distance));
    }
}
