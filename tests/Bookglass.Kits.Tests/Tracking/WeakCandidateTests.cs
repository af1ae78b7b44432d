using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Tests.Tracking;

/// <summary>A page seen weakly beside one seen well: the search may leave it for a frame, never for good.</summary>
public sealed class WeakCandidateTests
{
    [Theory]
    // the far page's distance behind the near one on the desk, in metres, and the camera's height over the desk in degrees
    [InlineData(0.22f, 50f)]
    [InlineData(0.3f, 40f)]
    [InlineData(0.36f, 35f)]
    public void ASmallSteepPageBehindALargeOneIsFoundWithinAFewFrames(float behind, float elevation)
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 50), new CameraEffects { ExposureSwing = 0 }, 0);
        using var nearPicture = PagePainter.Paint(81, 400, 300);
        using var farPicture = PagePainter.Paint(82, 400, 300);
        desk.AddPage("near", nearPicture, new DeskPlacement(0, 0, 0.15f));
        desk.AddPage("far", farPicture, new DeskPlacement(0.02f, -behind, 0.15f, 10));
        using var engine = new TrackingEngine(new TrackerSettings { Smoothing = false });
        var near = DeskScene.Target("near", 81, 0.15f);
        var far = DeskScene.Target("far", 82, 0.15f);
        Assert.True(engine.Add(near) && engine.Add(far));
        desk.SetOrbit(new Vector3(0, 0, -behind / 2), 0, elevation, 0.5f);

        var found = new HashSet<int>();
        for (var n = 0; n < 6 && found.Count < 2; n++)
        {
            var shot = desk.Render();
            foreach (var seen in engine.Process(shot.Frame).Targets)
            {
                var truth = shot.Truth(seen.RuntimeId == near.RuntimeID ? "near" : "far").Corners;
                Assert.All(seen.Corners.Zip(truth), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0, 4));
                found.Add(seen.RuntimeId);
            }
        }

        Assert.Equal(new HashSet<int> { near.RuntimeID, far.RuntimeID }, found);
    }
}
