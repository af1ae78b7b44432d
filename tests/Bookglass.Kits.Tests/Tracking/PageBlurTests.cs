using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class PageBlurTests
{
    /// <summary>
    /// A page on the desk, the frame then smeared or put out of focus by a known amount: the blur is told from the
    /// frame over the page against its template, along the smear's line (either way round) and about as long; a
    /// disc as a disc; a sharp frame as sharp. A small page is told on a shrunk copy, a large one as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.4f)]
    [InlineData(14f, 0f, 0f, 0.4f)]
    [InlineData(-9f, 12f, 0f, 0.4f)]
    [InlineData(0f, 18f, 0f, 0.28f)]
    [InlineData(0f, 0f, 3.5f, 0.4f)]
    [InlineData(0f, 0f, 2.5f, 0.28f)]
    public void TheBlurOfAFrameIsToldFromThePage(float smearX, float smearY, float defocus, float distance)
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 50), new CameraEffects { ExposureSwing = 0 }, 0);
        using var picture = PagePainter.Paint(41, 400, 300);
        desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.15f));
        desk.SetOrbit(Vector3.Zero, 15, 70, distance);
        var shot = desk.Render();
        var target = DeskScene.Target("page", 41, 0.15f);
        var model = new TargetModel(target.RuntimeID, target.Scale, target.Core.Features()!);
        var homography = Homography.FromCorners(model.Corners, [.. shot.Truth("page").Corners]);
        using var gray = shot.Frame.GrayMat();
        var truth = new PageBlur(new Vector2(smearX, smearY), defocus);
        truth.Apply(gray, BorderTypes.Replicate);

        var told = TemplateRefiner.Blur(gray, model, homography);

        if (truth.IsSharp)
        {
            Assert.True(told.IsSharp, "a sharp frame told as " + told);
            return;
        }

        Assert.False(told.IsSharp, "a blurred frame told as sharp");
        if (defocus > 0)
        {
            Assert.True(told.Smear.Length() < 2, "a lens out of focus told as a smear " + told);
            Assert.InRange(told.Defocus, defocus - 1.1f, defocus + 1.1f);
            return;
        }

        var length = truth.Smear.Length();
        Assert.InRange(told.Smear.Length(), length - 4, length + 4);
        // the smear's line, whichever way along it
        var along = Math.Abs(Vector2.Dot(Vector2.Normalize(told.Smear), truth.Smear / length));
        Assert.True(along > Math.Cos(15 * Math.PI / 180), "told along " + told.Smear + " for " + truth.Smear);
    }
}
