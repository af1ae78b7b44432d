using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

/// <summary>Fresh searches of one printed page lying among photographs and text cards, or on a desk top of repeated corners, through a webcam's JPEG.</summary>
public sealed class ClutteredDeskRecognitionTests
{
    private static readonly CameraIntrinsics Vga = CameraIntrinsics.FromFieldOfView(640, 480, 45);

    [Fact]
    public void A_page_seen_steeply_among_clutter_is_found_where_it_lies()
    {
        // tilted by 50 to 65 degrees, a third to a half of the frame wide: few of its points match, and those crowd
        // into the nearer part of the page
        const int poses = 24;
        const double leastTilt = 50, mostTilt = 65, narrowest = 0.3, widest = 0.6;
        using var picture = PagePainter.Paint(104, 600, 450);
        using var desk = Cluttered(picture);
        var target = Target(picture);

        var random = new Random(5);
        var found = FoundIn(desk, target, poses, random, () =>
        {
            var width = narrowest + (random.NextDouble() * (widest - narrowest));
            return (leastTilt + (random.NextDouble() * (mostTilt - leastTilt)), width);
        });

        Assert.True(found >= 18, $"the page was found in {found} of {poses} frames");
    }

    [Theory]
    // a digit grid, a chessboard: the strongest points of the frame alone, nearly all of them the desk top's, found
    // the page in 8 and 5 of the views
    [InlineData(1)]
    [InlineData(2)]
    public void APageOnADeskTopOfRepeatedCornersIsFoundWhereItLies(int pattern)
    {
        const int poses = 24, least = 12;
        using var picture = PagePainter.Paint(106, 600, 450);
        using var desk = new VirtualDesk(Vga, new CameraEffects(), 0);
        using (var top = PatternPainter.Surface(pattern, 7))
        {
            desk.SetSurface(top);
        }

        using (var printed = PrintLook.Apply(picture, 9))
        {
            desk.AddPage("page", printed, new DeskPlacement(0, 0, 0.2f, 4));
        }

        var random = new Random(11);
        var found = FoundIn(desk, Target(picture), poses, random, () => (random.NextDouble() * 45, 0.2 + (random.NextDouble() * 0.4)));
        Assert.True(found >= least, $"the page was found in {found} of {poses} frames");
    }

    /// <summary>
    /// In how many of some views of the desk's first page, each searched afresh through a webcam's JPEG, the page was
    /// found; it must never be reported away from where it lies. Each view's tilt and width come from <paramref name="view"/>.
    /// </summary>
    private static int FoundIn(VirtualDesk desk, ImageTarget target, int poses, Random random, Func<(double Tilt, double Width)> view)
    {
        using var engine = new TrackingEngine(new TrackerSettings { Smoothing = false });
        Assert.True(engine.Add(target));
        var found = 0;
        for (var n = 0; n < poses; n++)
        {
            desk.Effects = new CameraEffects { BlurSigma = 0.6, NoiseSigma = 3, ExposureSwing = 0, LightGradient = 0.2, JpegQuality = 60, Seed = n };
            var (tilt, width) = view();
            desk.PlaceCameraFacing(desk.Pages[0], Pose(random, tilt, width));
            var shot = desk.Render();
            var truth = shot.Truth("page").Corners;
            engine.Reset();
            if (engine.Process(shot.Frame).Find(target.RuntimeID) is { } seen)
            {
                var off = seen.Corners.Zip(truth, Vector2.Distance).Max();
                Assert.True(off < 10, $"pose {n}: the page was reported {off:F0} px from where it lies");
                found++;
            }
        }

        return found;
    }

    /// <summary>The page printed, with photographs and text cards around it and one over a corner, on a wooden desk.</summary>
    private static VirtualDesk Cluttered(Mat picture)
    {
        var desk = new VirtualDesk(Vga, new CameraEffects(), 0);
        using (var wood = ClutterPainter.Surface(0, 3))
        {
            desk.SetSurface(wood);
        }

        using (var printed = PrintLook.Apply(picture, 9))
        {
            desk.AddPage("page", printed, new DeskPlacement(0, 0, 0.2f, 4));
        }

        for (var k = 0; k < 6; k++)
        {
            var angle = k * Math.PI / 3;
            using var thing = k % 2 == 0 ? ClutterPainter.Photo(40 + k, 480, 320) : ClutterPainter.TextCard(40 + k, 360, 480);
            using var printed = PrintLook.Apply(thing, k);
            desk.AddPage("near" + k, printed, new DeskPlacement(0.19f * (float)Math.Cos(angle), 0.21f * (float)Math.Sin(angle), 0.14f, 30 * k));
        }

        using (var over = ClutterPainter.Photo(77, 480, 320))
        {
            var aspect = (float)picture.Rows / picture.Cols;
            desk.AddPage("over", over, new DeskPlacement(0.1f, 0.1f * aspect, 0.1f, 20));
        }

        return desk;
    }

    /// <summary>The page tilted by the given angle about a random axis, turned at random, the given share of the frame wide, near the middle.</summary>
    private static Matrix4x4 Pose(Random random, double tilt, double width)
    {
        var axis = random.NextDouble() * Math.PI * 2;
        var turn = Matrix4x4.CreateRotationZ((float)(random.NextDouble() * Math.PI * 2));
        var lean = Matrix4x4.CreateFromAxisAngle(new Vector3((float)Math.Cos(axis), (float)Math.Sin(axis), 0), (float)(tilt * Math.PI / 180));
        var distance = Vga.Fx * 0.2 / (width * Vga.Width);
        var centre = Vga.Unproject(new Vector2(320 + (float)((random.NextDouble() - 0.5) * 60), 240 + (float)((random.NextDouble() - 0.5) * 40))) * (float)distance;
        return turn * lean * Matrix4x4.CreateTranslation(centre);
    }

    private static ImageTarget Target(Mat picture)
    {
        using var image = TargetImage.FromMat(picture);
        return ImageTarget.Create(new ImageTargetParameters(image, "page", 0.2f, string.Empty, string.Empty))!;
    }
}
