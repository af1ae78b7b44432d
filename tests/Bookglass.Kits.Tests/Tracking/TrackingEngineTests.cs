using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class TrackingEngineTests
{
    [Theory]
    // how far the camera's aim moved on the desk while the page was being recognised, in metres
    [InlineData(0.0f)]
    [InlineData(0.02f)]
    [InlineData(0.06f)]
    public void APageRecognisedOnAnOlderFrameIsTakenInWhereItIsNow(float moved)
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(480, 360, 50), new CameraEffects(), 0);
        using var picture = PagePainter.Paint(31, 400, 300);
        desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.15f));
        using var engine = new TrackingEngine();
        Assert.True(engine.Add(DeskScene.Target("page", 31, 0.15f)));
        desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);
        var recognised = desk.Render();
        var detections = engine.Detect(recognised.Frame);
        Assert.Single(detections);

        // a slow recogniser: by the time its answer arrives, the camera has moved on
        desk.SetOrbit(new Vector3(moved, 0, moved / 2), 4 * moved / 0.06f, 70 - (3 * moved / 0.06f), 0.45f);
        var now = desk.Render();
        var result = engine.Track(now.Frame, detections);

        var seen = Assert.Single(result.Targets);
        var truth = now.Truth("page").Corners;
        Assert.All(seen.Corners.Zip(truth), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0, 2));
    }
}
