/*
 * Runs the tracking engine on rendered desks whose true page corners are known, and compares what
 * it reports with them in pixels. Most tests add targets, aim the camera, render a shot and pass
 * its frame to Process; others call Detect, Track or TrackHeld by themselves to look at one stage.
 * The engine keeps held pages from frame to frame, so the frames of a test must be fed in order.
 * Targets are matched to the painted pages by sharing the seed of the picture.
 */
using System.Numerics;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class TrackingEngineTests
{
    /// <summary>
    /// Detection and tracking are called apart here, so that the detections handed to Track can
    /// come from an older frame than the one it is given.
    /// </summary>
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
        // For a move of 0.06 the orbit's two angles also change by 4 and 3, for 0.02 by a third of
        // that, and for 0 the view is the same as before.
        var now = desk.Render();
        var result = engine.Track(now.Frame, detections);

        var seen = Assert.Single(result.Targets);
        // The truth is that of the newer shot, so corners left where the older frame had them fail
        // once the page has moved more than 2 px.
        var truth = now.Truth("page").Corners;
        Assert.All(seen.Corners.Zip(truth), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0, 2));
    }

    [Fact]
    public void TwoTargetsMadeFromOnePictureAreBothFoundBesideAnotherPage()
    {
        // a book item with a video and a model gets a marker for each on the same page
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(480, 360, 50), new CameraEffects(), 0);
        using var picture = PagePainter.Paint(53, 400, 300);
        desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.15f));
        using var engine = new TrackingEngine();
        var video = DeskScene.Target("video", 53, 0.15f);
        var model = DeskScene.Target("model", 53, 0.15f);
        var other = DeskScene.Target("other", 54, 0.15f);
        Assert.True(engine.Add(video) && engine.Add(model) && engine.Add(other));
        desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);

        var found = new HashSet<int>();
        // Both targets need not turn up on the same frame: ids gather over up to five frames, and
        // the loop ends early once there are two.
        for (var n = 0; n < 5 && found.Count < 2; n++)
        {
            var shot = desk.Render();
            foreach (var seen in engine.Process(shot.Frame).Targets)
            {
                // Both targets stand for the one page on the desk, so whichever is reported is
                // measured against the same corners.
                var truth = shot.Truth("page").Corners;
                Assert.All(seen.Corners.Zip(truth), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0, 3));
                found.Add(seen.RuntimeId);
            }
        }

        // The sets must be equal, so an id of "other", which isn't on the desk, fails the test as
        // surely as a missing one.
        Assert.Equal(new HashSet<int> { video.RuntimeID, model.RuntimeID }, found);
    }

    [Fact]
    public void PagesAddedAndRemovedWhileSearchingAreFoundOrForgottenFromTheNextFrame()
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(480, 360, 50), new CameraEffects(), 0);
        using var left = PagePainter.Paint(61, 400, 300);
        using var right = PagePainter.Paint(62, 400, 300);
        desk.AddPage("left", left, new DeskPlacement(-0.09f, 0, 0.15f, -8));
        desk.AddPage("right", right, new DeskPlacement(0.09f, 0.01f, 0.15f, 12));
        desk.SetOrbit(Vector3.Zero, 15, 60, 0.55f);
        using var engine = new TrackingEngine();
        var first = DeskScene.Target("left", 61, 0.15f);
        // Pictures 63 and 64 are never laid on the desk; their targets are there to be searched
        // for and not found.
        Assert.True(engine.Add(first) && engine.Add(DeskScene.Target("elsewhere", 63, 0.15f)) && engine.Add(DeskScene.Target("away", 64, 0.15f)));
        // Each call renders a new frame and only detects. Nothing is handed to Track, so the
        // answer shows what the search knows at that moment.
        HashSet<int> Seen() => [.. engine.Detect(desk.Render().Frame).Select(d => d.Model.RuntimeId)];
        Assert.Equal([first.RuntimeID], Seen());

        // taken into the search one by one, as a book's pages load; the second is a marker of the same picture
        var second = DeskScene.Target("right", 62, 0.15f);
        Assert.True(engine.Add(second));
        // The right-hand page has been in view from the start, so it is the added target, not a
        // change in the picture, that makes it appear.
        Assert.Equal([first.RuntimeID, second.RuntimeID], Seen());
        var twin = DeskScene.Target("right again", 62, 0.15f);
        Assert.True(engine.Add(twin));
        Assert.Equal([first.RuntimeID, second.RuntimeID, twin.RuntimeID], Seen());

        // The left page still lies on the desk, so its absence from the next result can come only
        // from the removal.
        Assert.True(engine.Remove(first.RuntimeID));
        Assert.Equal([second.RuntimeID, twin.RuntimeID], Seen());
    }

    [Fact]
    public void AHeldPageThatJumpsOutOfReachIsNeverReportedWhereItWas()
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 50), new CameraEffects(), 0);
        using var picture = PagePainter.Paint(47, 400, 300);
        desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.12f));
        using var engine = new TrackingEngine(new TrackerSettings { Smoothing = false });
        Assert.True(engine.Add(DeskScene.Target("page", 47, 0.12f)));
        desk.SetOrbit(new Vector3(0.05f, 0, 0), 0, 80, 0.5f);
        var held = false;
        // Stops on the first frame that reports the page, so the jump comes straight after it was
        // taken in.
        for (var n = 0; n < 5 && !held; n++)
        {
            held = engine.Process(desk.Render().Frame).Targets.Count == 1;
        }

        Assert.True(held, "the page was never found");

        // a jerk of the camera: the page lands a third of the frame away, too far to follow in one step
        desk.SetOrbit(new Vector3(-0.05f, 0, 0.02f), 0, 80, 0.5f);
        for (var n = 0; n < 4; n++)
        {
            var shot = desk.Render();
            var truth = shot.Truth("page").Corners;
            // Reporting nothing passes, as only reported corners are measured. What fails is a
            // page placed more than 2 px from where it now lies, such as at its old place.
            foreach (var seen in engine.TrackHeld(shot.Frame).Targets)
            {
                Assert.All(seen.Corners.Zip(truth), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0, 2));
            }
        }
    }

    /// <summary>
    /// One frame is rendered and spoiled once, then shown again and again. Whatever the search
    /// accepted in it must go on being accepted while it is held.
    /// </summary>
    [Theory]
    // seeds whose picture the search finds
    [InlineData("clean", 1)]
    [InlineData("light", 1)]
    [InlineData("light", 7)]
    [InlineData("glare", 1)]
    [InlineData("glare", 3)]
    [InlineData("hand", 2)]
    public void APageFoundUnderALampGlareOrAHandIsHeldWhileTheCameraShowsTheSamePicture(string condition, int seed)
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 50), new CameraEffects(), 0);
        using var picture = PagePainter.Paint(71, 400, 300);
        desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.15f));
        using var engine = new TrackingEngine();
        var target = DeskScene.Target("page", 71, 0.15f);
        Assert.True(engine.Add(target));
        desk.SetOrbit(Vector3.Zero, 20, 65, 0.4f);
        var shot = desk.Render();
        // Taken from the clean shot; the condition is painted over the picture afterwards and
        // leaves the corners where they are.
        var truth = shot.Truth("page").Corners;
        using var seen = shot.Frame.BgrMat().Clone();
        PageConditions.Apply(seen, truth, condition, new Random(seed));
        Assert.NotNull(engine.Process(CameraFrame.FromMat(seen, 0, 1, desk.Intrinsics)).Find(target.RuntimeID));

        // a still camera: the same picture, frame after frame, the correlation checked on some of them
        for (var n = 2; n < 8; n++)
        {
            // Only the timestamp and sequence advance, at 30 frames a second; the pixels are those
            // of the first frame.
            var held = engine.Process(CameraFrame.FromMat(seen, n / 30.0, n, desk.Intrinsics)).Find(target.RuntimeID);
            Assert.True(held is not null, "dropped on frame " + n);
            Assert.All(held.Corners.Zip(truth), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0, 2));
        }
    }

    /// <summary>
    /// The cover has the same size and placement as the page, so the outline gives no hint of the
    /// change and the engine has to tell it from what is printed there.
    /// </summary>
    [Theory]
    // what lies where the page was: another page, a text card, under even light and under a lamp
    [InlineData(false, "clean")]
    [InlineData(true, "clean")]
    [InlineData(false, "light")]
    [InlineData(true, "light")]
    public void AHeldPageCoveredByAnotherIsLetGoAtOnce(bool text, string condition)
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 50), new CameraEffects(), 0);
        using var picture = PagePainter.Paint(71, 400, 300);
        using var other = text ? ClutterPainter.TextCard(5, 400, 300) : PagePainter.Paint(72, 400, 300);
        var page = desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.15f));
        using var engine = new TrackingEngine();
        var target = DeskScene.Target("page", 71, 0.15f);
        Assert.True(engine.Add(target));
        desk.SetOrbit(Vector3.Zero, 20, 65, 0.4f);
        Assert.NotNull(engine.Process(desk.Render().Frame).Find(target.RuntimeID));
        // Reported on a second frame as well, so the page is being held, and not just found, when
        // it is covered.
        Assert.NotNull(engine.Process(desk.Render().Frame).Find(target.RuntimeID));

        // the page turned: another lies exactly where it was
        desk.RemovePage(page);
        // No frame is rendered between the removal and this line, so the engine never sees the
        // bare desk.
        desk.AddPage("other", other, new DeskPlacement(0, 0, 0.15f));
        for (var n = 0; n < 6; n++)
        {
            var shot = desk.Render();
            using var seen = shot.Frame.BgrMat().Clone();
            PageConditions.Apply(seen, shot.Truth("other").Corners, condition, new Random(1));
            // Null is required from the first covered frame on, with no grace for a few doubtful
            // frames. The random source is made anew with the same seed for each frame, so the
            // lighting doesn't flicker.
            Assert.Null(engine.Process(CameraFrame.FromMat(seen, shot.Frame.Timestamp, shot.Frame.Sequence, desk.Intrinsics)).Find(target.RuntimeID));
        }
    }

    /// <summary>
    /// The camera is at rest for ten frames, pans for five and returns for five, so the direction
    /// flips from one frame to the next with no rest between.
    /// </summary>
    [Theory]
    // a pan's step in pixels a frame: across, down and along a diagonal
    [InlineData(34f, 0f)]
    [InlineData(0f, -26f)]
    [InlineData(-22f, 22f)]
    public void AHeldPageIsFollowedThroughASuddenPanAndItsTurnOnACrowdedDesk(float stepX, float stepY)
    {
        var intrinsics = CameraIntrinsics.FromFieldOfView(640, 480, 50);
        using var desk = CrowdedDesk(intrinsics, 61, 2);
        var page = desk.Pages.Single(p => p.Name == "page");
        using var engine = new TrackingEngine();
        var target = DeskScene.Target("page", 61, 0.12f);
        Assert.True(engine.Add(target));

        // a page a third of the frame wide, facing the camera; then five frames one way, five back, smeared over half a step
        var distance = (float)(intrinsics.Fx * 0.12 / (0.33 * 640));
        // The distance above follows from the pinhole rule, width in pixels = Fx × width /
        // distance: 0.12 seen over 0.33 × 640, about 211 px.
        var step = new Vector2(stepX, stepY);
        var found = false;
        for (var n = 0; n < 20; n++)
        {
            // Frames 10 to 14 lie 1 to 5 steps out and frames 15 to 19 lie 4 to 0 steps out. With
            // a step of 34 px that is 170 px at frame 14 and 136 px at frame 15.
            var (offset, moving) = n < 10 ? (Vector2.Zero, Vector2.Zero) : n < 15 ? (step * (n - 9), step) : (step * (19 - n), -step);
            desk.Effects = new CameraEffects { MotionBlur = moving / 2, Seed = n };
            // The offset is given in pixels from the principal point, so it is turned back into a
            // point in space to place the page by.
            var centre = intrinsics.Unproject(new Vector2((float)intrinsics.Cx, (float)intrinsics.Cy) + offset) * distance;
            desk.PlaceCameraFacing(page, Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(centre));
            var shot = desk.Render();
            var truth = shot.Truth("page");
            var seen = engine.Process(shot.Frame).Find(target.RuntimeID);
            Assert.True(truth.FullyInView, "frame " + n + ": the page left the picture");
            if (seen is not null)
            {
                var off = seen.Corners.Zip(truth.Corners, Vector2.Distance).Max();
                // Looser than in the still tests because of the smear, yet far below one step (26
                // px at the least), so a position one frame old can't pass.
                Assert.True(off < 7, "frame " + n + ": the page is reported " + off + " px off");
            }

            found |= seen is not null;
            // Misses are allowed in the ten frames at rest and until the page is first found.
            // After that, each frame of the pan has to report it.
            Assert.True(seen is not null || !found || n < 10, "frame " + n + ": the page was dropped");
        }

        Assert.True(found, "the page was never found");
    }

    /// <summary>
    /// The tilt makes the page's outline a perspective shape, so the largest error of the four
    /// corners shows a bent fit even where the centre is right.
    /// </summary>
    [Theory]
    // a page tilted 34–38° about an axis, panned in pixels a frame
    [InlineData(34f, 0.9f, 12f, 34f, 5)]
    [InlineData(36f, 2.4f, 28f, 18f, 6)]
    [InlineData(38f, 2.0f, 20f, -26f, 3)]
    public void ATiltedPageFollowedThroughAFastSmearedPanKeepsItsShape(float tilt, float axis, float stepX, float stepY, int surfaceKind)
    {
        var intrinsics = CameraIntrinsics.FromFieldOfView(640, 480, 50);
        using var desk = CrowdedDesk(intrinsics, 81, surfaceKind);
        var page = desk.Pages.Single(p => p.Name == "page");
        using var engine = new TrackingEngine();
        var target = DeskScene.Target("page", 81, 0.12f);
        Assert.True(engine.Add(target));

        // seven frames one way and seven back, smeared over half a step: the points followed on the smeared page
        // are loose, and a fit free to bend put a corner 11 px off
        var distance = (float)(intrinsics.Fx * 0.12 / (0.36 * 640));
        var step = new Vector2(stepX, stepY);
        // The page is first turned within its own plane, then tilted about an axis lying in that
        // plane at the given angle in radians.
        var rotation = Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateFromAxisAngle(new Vector3(MathF.Cos(axis), MathF.Sin(axis), 0), tilt * MathF.PI / 180);
        var (found, inView) = (false, 0);
        for (var n = 0; n < 24; n++)
        {
            // Frames 10 to 16 lie 1 to 7 steps out and frames 17 to 23 lie 6 to 0 steps out. A
            // step of 34 px down adds up to 238 px, nearly half the frame's height.
            var (offset, moving) = n < 10 ? (Vector2.Zero, Vector2.Zero) : n < 17 ? (step * (n - 9), step) : (step * (23 - n), -step);
            desk.Effects = new CameraEffects { MotionBlur = moving / 2, Seed = n };
            var centre = intrinsics.Unproject(new Vector2((float)intrinsics.Cx, (float)intrinsics.Cy) + offset) * distance;
            desk.PlaceCameraFacing(page, rotation * Matrix4x4.CreateTranslation(centre));
            var shot = desk.Render();
            var truth = shot.Truth("page");
            var seen = engine.Process(shot.Frame).Find(target.RuntimeID);
            found |= seen is not null;
            // Partly hidden frames are still tracked, and count towards found, but their corners
            // aren't judged. This check must therefore stay after the call to Process.
            if (!truth.FullyInView)
            {
                continue;
            }

            inView++;
            Assert.True(seen is not null || !found, "frame " + n + ": the page was dropped");
            // A page not yet found counts as 0 px off; once it has been found, the assert above
            // has already failed on a missing one.
            var off = seen is null ? 0 : seen.Corners.Zip(truth.Corners, Vector2.Distance).Max();
            Assert.True(off < 7, "frame " + n + ": the page is reported " + off + " px off");
        }

        // At least 16 of the 24 frames must have been judged, or a pan that hid the page too long
        // would pass with little checked.
        Assert.True(found && inView >= 16, "the page was found " + found + ", fully in view in " + inView + " frames");
    }

    /// <summary>
    /// Leaving the picture may end the hold, but coming back may not cost a frame: the page must be
    /// reported on the first frame that shows it whole.
    /// </summary>
    [Fact]
    public void APagePannedOutOfThePictureAndBackIsTakenInAgainAsSoonAsItIsInView()
    {
        var intrinsics = CameraIntrinsics.FromFieldOfView(640, 480, 50);
        using var desk = new VirtualDesk(intrinsics, new CameraEffects(), 0);
        using (var surface = ClutterPainter.Surface(1, 7))
        {
            desk.SetSurface(surface);
        }

        using var picture = PagePainter.Paint(71, 400, 300);
        var page = desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.12f));
        using var engine = new TrackingEngine();
        var target = DeskScene.Target("page", 71, 0.12f);
        Assert.True(engine.Add(target));

        // out of the picture in fifteen frames of 36 px, smeared over half a step, and back the same way
        var distance = (float)(intrinsics.Fx * 0.12 / (0.33 * 640));
        // At frame 24 the page is 15 steps out, 540 px to the left, well past the 320 px between
        // the centre and the edge.
        var step = new Vector2(-36, 6);
        var (found, left, heldInView) = (false, false, 0);
        // The true corners of the previous frame. It is null only on the first frame, where the
        // page rests near the centre in full view and the comparison that reads it isn't reached.
        IReadOnlyList<Vector2>? before = null;
        for (var n = 0; n < 40; n++)
        {
            var (offset, moving) = n < 10 ? (Vector2.Zero, Vector2.Zero) : n < 25 ? (step * (n - 9), step) : (step * (39 - n), -step);
            desk.Effects = new CameraEffects { MotionBlur = moving / 2, Seed = n };
            var centre = intrinsics.Unproject(new Vector2((float)intrinsics.Cx, (float)intrinsics.Cy) + offset) * distance;
            desk.PlaceCameraFacing(page, Matrix4x4.CreateRotationZ(-0.4f) * Matrix4x4.CreateTranslation(centre));
            var shot = desk.Render();
            var truth = shot.Truth("page");
            var seen = engine.Process(shot.Frame).Find(target.RuntimeID);
            if (seen is not null)
            {
                // a page half out of the picture is placed from what is left of it; either way, never where it was
                var off = seen.Corners.Zip(truth.Corners, Vector2.Distance).Max();
                // A whole page must be within 6 px. A partly visible one has to lie nearer to its
                // present corners than to those of the frame before, about 36 px away, so a stale
                // position fails.
                Assert.True(truth.FullyInView ? off < 6 : off < seen.Corners.Zip(before!, Vector2.Distance).Max(), "frame " + n + ": the page is reported " + off + " px off");
            }

            // Updated after the check, so that the check compares with the previous frame and not
            // with this one.
            before = truth.Corners;
            found |= seen is not null;
            left |= !truth.Drawn;
            if (n >= 25 && truth.FullyInView)
            {
                heldInView++;
                Assert.True(seen is not null, "frame " + n + ": the page is in view again but not reported");
            }
        }

        // Guards against an empty pass: the page must have been found, must have gone undrawn on
        // some frame, and must have been back in full view for at least five.
        Assert.True(found && left && heldInView >= 5, "the page was found " + found + ", left the picture " + left + ", was in view again in " + heldInView + " frames");
    }

    /// <summary>
    /// Halving 1000 px gives 500, 250, 125 and 62.5, and each drawn width falls between a different
    /// pair of these.
    /// </summary>
    [Theory]
    // drawn widths that make the tracker follow the page on its template's second, third and fourth levels
    [InlineData(300)]
    [InlineData(150)]
    [InlineData(80)]
    public void CornersOfAPageSeenSmallAreNotPulledTowardsItsTopLeft(int drawnWidth)
    {
        using var picture = PagePainter.Paint(53, 1000, 750);
        using var engine = new TrackingEngine(new TrackerSettings { Smoothing = false });
        Assert.True(engine.Add(DeskScene.Target("page", 53, 0.2f, 1000, 750)));
        // Errors keep their sign. Scatter from pose to pose then cancels in the mean, while a
        // constant shift, such as half a pixel lost between levels, remains.
        var errors = new List<Vector2>();
        for (var pose = 0; pose < 12; pose++)
        {
            var (frame, truth) = Supersampled(picture, drawnWidth, pose);
            if (engine.Process(frame).Find(engine.HeldTargets.Single()) is { } seen)
            {
                errors.AddRange(seen.Corners.Zip(truth, (a, b) => a - b));
            }

            // Each pose puts the page somewhere else, up to 119 px across from the last, so the
            // engine starts afresh and doesn't take it for a held page that moved.
            engine.Reset();
        }

        // Four errors are added per frame, so 32 means the page was found in at least 8 of the 12.
        Assert.True(errors.Count >= 32, "the page was found in " + (errors.Count / 4) + " of 12 frames");
        var bias = errors.Aggregate(Vector2.Zero, (sum, e) => sum + e) / errors.Count;
        Assert.True(bias.Length() < 0.12f, "the corners are off by " + bias + " px on average");
    }

    // "page" (its picture drawn from the seed) between a photograph and a text card on a textured desk top
    private static VirtualDesk CrowdedDesk(CameraIntrinsics intrinsics, int seed, int surfaceKind)
    {
        // Returned undisposed, so the caller owns the desk. The photograph and the card take the
        // next two seeds and lie close on either side, giving the tracker foreign detail next to
        // the page's edges.
        var desk = new VirtualDesk(intrinsics, new CameraEffects(), 0);
        using (var surface = ClutterPainter.Surface(surfaceKind, 5))
        {
            desk.SetSurface(surface);
        }

        using var picture = PagePainter.Paint(seed, 400, 300);
        using var photo = ClutterPainter.Photo(seed + 1, 480, 320);
        using var card = ClutterPainter.TextCard(seed + 2, 360, 480);
        desk.AddPage("page", picture, new DeskPlacement(0, 0, 0.12f));
        desk.AddPage("photo", photo, new DeskPlacement(0.13f, 0.02f, 0.1f, 20));
        desk.AddPage("card", card, new DeskPlacement(-0.12f, -0.03f, 0.08f, -15));
        return desk;
    }

    /// <summary>
    /// A frame of the page drawn four times larger and shrunk by averaging, so that where its corners lie
    /// does not rest on any pyramid's convention; and those corners.
    /// </summary>
    private static (CameraFrame Frame, Vector2[] Corners) Supersampled(Mat picture, int drawnWidth, int pose)
    {
        const int over = 4;
        var random = new Random(pose);
        var height = drawnWidth * picture.Rows / (float)picture.Cols;
        var centre = new Vector2(320 + random.Next(-60, 60), 240 + random.Next(-40, 40));
        // Between -0.05 and 0.05. It lengthens one end of the top edge and shortens one end of the
        // bottom edge: at 300 px and 0.05 the top right corner lies 157.5 px from the centre and
        // the bottom left 142.5 px, so the page is no plain rectangle.
        var lean = 0.1f * (float)(random.NextDouble() - 0.5);
        Vector2[] corners =
        [
            centre + new Vector2(-drawnWidth / 2f, -height / 2f), centre + new Vector2(drawnWidth / 2f * (1 + lean), -height / 2f),
            centre + new Vector2(drawnWidth / 2f, height / 2f), centre + new Vector2(-drawnWidth / 2f * (1 - lean), height / 2f),
        ];
        // Whole coordinates are pixel centres, so the picture's outer edge runs from -0.5 to its
        // width less 0.5.
        Point2f[] from = [new(-0.5f, -0.5f), new(picture.Cols - 0.5f, -0.5f), new(picture.Cols - 0.5f, picture.Rows - 0.5f), new(-0.5f, picture.Rows - 0.5f)];
        // Moves the corners to the large frame with the same rule of pixel centres. Coordinate 0
        // becomes 1.5, the middle of large pixels 0 to 3; multiplying by 4 alone would shift the
        // page and show up as the very bias being measured.
        var to = corners.Select(c => new Point2f(((c.X + 0.5f) * over) - 0.5f, ((c.Y + 0.5f) * over) - 0.5f)).ToArray();
        using var big = new Mat(480 * over, 640 * over, MatType.CV_8UC3, new Scalar(90, 110, 130));
        using (var h = Cv2.GetPerspectiveTransform(from, to))
        {
            Cv2.WarpPerspective(picture, big, h, big.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        // The sizes differ by exactly 4, so each small pixel is the mean of its own block of 4 × 4
        // large ones, with no shift.
        using var small = big.Resize(new Size(640, 480), 0, 0, InterpolationFlags.Area);
        return (CameraFrame.FromMat(small, pose, pose, CameraIntrinsics.FromFieldOfView(640, 480, 50)), corners);
    }
}
