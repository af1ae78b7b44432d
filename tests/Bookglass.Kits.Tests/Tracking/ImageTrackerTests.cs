/*
 * Runs an ImageTracker against pages painted from seeds and laid on a virtual desk, then checks
 * what its probe controllers were told. A test lays pages, aims the camera, loads targets and
 * steps frames. The seed ties the two sides together: a page and a target with the same seed show
 * the same picture, and a target whose seed was not laid has nothing to match. A step returns only
 * after the tracker has reported on that very frame, so losses can be counted in frames and poses
 * compared with the same frame's truth.
 */
using System.Numerics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class ImageTrackerTests
{
    [Fact]
    public void Two_pages_at_known_poses_are_found_then_tracked_close_to_the_truth()
    {
        using var scene = new DeskScene();
        scene.Lay("left", 11, new DeskPlacement(-0.09f, 0, 0.15f, -8));
        scene.Lay("right", 12, new DeskPlacement(0.09f, 0.01f, 0.15f, 12));
        scene.Desk.SetOrbit(Vector3.Zero, 15, 60, 0.55f);
        var left = scene.Load(DeskScene.Target("left", 11, 0.15f));
        var right = scene.Load(DeskScene.Target("right", 12, 0.15f));

        Assert.True(scene.RunUntil(() => left.Tracked && right.Tracked), "both pages should be found");
        // The condition never holds, so this simply runs five more frames and its false result is
        // dropped. The poses compared below then come from following the pages, not from the
        // moment of recognition.
        scene.RunUntil(() => false, maxFrames: 5);

        foreach (var (probe, name) in new[] { (left, "left"), (right, "right") })
        {
            // The exact list also rules out a loss in between: a page dropped and found again
            // during the extra frames would add entries.
            Assert.Equal(["found", "tracking"], probe.Story());
            Assert.All(probe.Threads, id => Assert.Equal(scene.Host.World.MainThreadId, id));
            // Pose and truth belong to the same camera frame, because the last step waited for its
            // report. The angle is taken between page normals only, so a page turned about its own
            // normal would still measure 0 degrees.
            var (distance, degrees) = DeskScene.Difference(probe.LastPose!.Value, scene.LastShot!.Truth(name).Pose);
            Assert.True(distance < 0.004f, name + " is " + (distance * 1000) + " mm off");
            Assert.True(degrees < 2f, name + " is turned " + degrees + " degrees off");
        }
    }

    [Fact]
    public void A_tracker_destroyed_during_a_frame_releases_its_engine_only_after_its_workers_end()
    {
        using var capture = new LogCapture();
        // How far the workers have got when the tracker goes depends on timing, so the teardown is
        // repeated to meet different moments.
        for (var round = 0; round < 10; round++)
        {
            // Declared outside the scene's using block, so that its release can still be watched
            // after the scene is disposed.
            TrackingEngine engine;
            using (var scene = new DeskScene())
            {
                // a page in view that is not the one registered: every frame is searched in full, with the engine's native detector
                scene.Lay("other", 22, new DeskPlacement(0, 0, 0.15f));
                scene.Desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);
                scene.Load(DeskScene.Target("page", 21, 0.15f));
                scene.Step();
                engine = scene.Tracker.Engine;

                // the stop goes on without waiting, so the workers are still inside the frame when the tracker goes
                scene.Tracker.StopWait = TimeSpan.Zero;
                // Published directly because Step would wait for the report. The block ends right
                // here, and the scene's Dispose destroys the tracker with this frame still
                // unanswered.
                scene.Frames.Publish(scene.Desk.Render().Frame);
            }

            // released only once the workers have ended: whatever they met in their last frame is logged by then
            Assert.True(SpinWait.SpinUntil(() => engine.IsDisposed, TimeSpan.FromSeconds(30)), "the engine was never released");
        }

        Assert.DoesNotContain(capture.Errors, line => line.Contains("failed on camera frame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_leaving_the_view_is_lost_within_two_frames()
    {
        using var scene = new DeskScene();
        scene.Lay("page", 21, new DeskPlacement(0, 0, 0.15f));
        scene.Desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);
        var probe = scene.Load(DeskScene.Target("page", 21, 0.15f));
        Assert.True(scene.RunUntil(() => probe.Tracked));

        // The page reaches about 0.075 from the origin, so with the aim moved 0.6 aside its
        // nearest edge is some 0.525 from the centre of the view, well outside the picture.
        scene.Desk.SetOrbit(new Vector3(0.6f, 0, 0), 0, 70, 0.45f);
        var framesToLost = 0;
        // Counted by hand because RunUntil tells only whether, not when. A loss reported on the
        // second frame leaves the count at 2; a page that is never lost stops at 10 and fails the
        // range instead of looping forever.
        while (probe.Tracked && framesToLost < 10)
        {
            scene.Step();
            framesToLost++;
        }

        Assert.InRange(framesToLost, 1, 2);
        Assert.Equal(["found", "tracking", "lost"], probe.Story());
        Assert.False(probe.Tracked);

        // and it comes back when the camera does (how soon is the benchmark's to measure: a busy machine slows recognition)
        scene.Desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);
        Assert.True(scene.RunUntil(() => probe.Tracked));
        // The story runs on over the whole test, so coming back adds a second found and tracking
        // after the loss.
        Assert.Equal(["found", "tracking", "lost", "found", "tracking"], probe.Story());
    }

    [Fact]
    public void A_page_laid_beside_a_held_one_is_found_while_the_first_stays_tracked()
    {
        using var scene = new DeskScene();
        scene.Lay("held", 71, new DeskPlacement(-0.09f, 0, 0.15f));
        scene.Desk.SetOrbit(Vector3.Zero, 0, 65, 0.5f);
        var held = scene.Load(DeskScene.Target("held", 71, 0.15f));
        // Loaded before its page is on the desk, so the tracker is already looking for it while it
        // holds the first page.
        var laid = scene.Load(DeskScene.Target("laid", 72, 0.15f));
        Assert.True(scene.RunUntil(() => held.Tracked));
        scene.RunUntil(() => false, maxFrames: 5);

        // the search for the rest of the book now runs on a share of the frames only
        scene.Lay("laid", 72, new DeskPlacement(0.09f, 0, 0.15f, 10));

        Assert.True(scene.RunUntil(() => laid.Tracked), "the page laid beside the held one should be found");
        // Still one unbroken run: finding the second page must not cost the first a single loss.
        Assert.Equal(["found", "tracking"], held.Story());
    }

    [Theory]
    [InlineData("turned over to the next page")]
    [InlineData("taken off the desk")]
    public void A_page_that_goes_away_under_the_camera_is_lost_within_two_frames(string how)
    {
        using var scene = new DeskScene();
        var page = scene.Lay("page", 22, new DeskPlacement(0, 0, 0.15f));
        // Lies in the same place but is not loaded as a target. Once the page is turned, the
        // camera sees other print where the tracked page was, so following whatever detail is
        // there would show up as a page that is not lost.
        scene.Lay("next page", 23, new DeskPlacement(0, 0, 0.15f));
        scene.Desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);
        var probe = scene.Load(DeskScene.Target("page", 22, 0.15f));
        Assert.True(scene.RunUntil(() => probe.Tracked));

        if (how.StartsWith("turned", StringComparison.Ordinal))
        {
            scene.Desk.FlipForward();
        }
        else
        {
            // Both pages have to go. Removing only the tracked one would leave the next page in
            // view, which is the other case.
            scene.Desk.RemovePage(scene.Desk.Pages.Single(p => p.Name == "next page"));
            scene.Desk.RemovePage(page);
        }

        var framesToLost = 0;
        while (probe.Tracked && framesToLost < 10)
        {
            scene.Step();
            framesToLost++;
        }

        Assert.InRange(framesToLost, 1, 2);
        Assert.Equal(["found", "tracking", "lost"], probe.Story());
    }

    [Fact]
    public void A_page_beside_a_large_qr_code_is_found_with_the_default_settings()
    {
        // the code's sharp module corners outscore every point of the page; they must not take the whole frame's share
        using var scene = new DeskScene();
        using (var code = QrCodeImage.Render("https://books.example.org/a-rather-long-address/of-a-book/manifest.json?edition=2", 6))
        {
            scene.Desk.AddPage("code", code, new DeskPlacement(0.07f, 0, 0.2f));
        }

        // The page is 0.09 wide against the code's 0.2, less than half, so it offers far less area
        // for points than its neighbour.
        scene.Lay("page", 41, new DeskPlacement(-0.1f, 0, 0.09f, 10));
        scene.Desk.SetOrbit(new Vector3(-0.02f, 0, 0), 0, 75, 0.4f);
        var probe = scene.Load(DeskScene.Target("page", 41, 0.09f));

        Assert.True(scene.RunUntil(() => probe.Tracked), "the page beside the code should be found");
        var (distance, _) = DeskScene.Difference(probe.LastPose!.Value, scene.LastShot!.Truth("page").Pose);
        Assert.True(distance < 0.005f, "the page is " + (distance * 1000) + " mm off");
    }

    [Fact]
    public void An_unregistered_page_is_never_found()
    {
        using var scene = new DeskScene();
        scene.Lay("shown", 31, new DeskPlacement(-0.08f, 0, 0.15f));
        scene.Lay("also shown", 32, new DeskPlacement(0.08f, 0, 0.15f, 20));
        scene.Desk.SetOrbit(Vector3.Zero, 0, 65, 0.5f);
        // Seed 33 matches neither page on the desk, so whatever is reported for this target is a
        // false match.
        var absent = scene.Load(DeskScene.Target("absent", 33, 0.15f));

        for (var i = 0; i < 25; i++)
        {
            // Each frame gets a new view: the first component adds 2 every time, 50 in all, while
            // the second alternates between 1 and -1 and ends at 1. A false match thus gets 25
            // different chances.
            scene.Desk.OrbitBy(new Vector2(2, i % 2 == 0 ? 1 : -1));
            scene.Step();
        }

        // An empty journal asks more than not being tracked at the end, as a page found for one
        // frame and lost again would leave entries.
        Assert.Empty(absent.Journal);
    }

    [Fact]
    public void The_load_callback_reports_name_runtime_identifier_and_success_on_the_main_thread()
    {
        using var scene = new DeskScene();
        var good = DeskScene.Target("printed page", 41, 0.2f);
        // One even grey gives the detector nothing to find. The target itself can still be
        // created; the failure appears only when it is loaded.
        using var flat = new Mat(300, 400, MatType.CV_8UC3, Scalar.All(128));
        using var flatImage = TargetImage.FromMat(flat);
        var blank = ImageTarget.Create(new ImageTargetParameters(flatImage, "blank page", 0.2f, string.Empty, string.Empty))!;
        var reports = new List<(string Name, int Id, bool Success, int Thread, int Frame)>();
        // Loaded by hand below, since scene.Load ticks until the report comes and would hide a
        // callback made inside Load itself. ToArray makes the controllers once, so the one
        // compared at the end is the one loaded.
        var probes = new[] { good, blank }.Select(t =>
        {
            var probe = new GameObject(t.Name).AddComponent<ProbeController>();
            probe.Use(t);
            return probe;
        }).ToArray();
        var frameOfLoad = scene.Host.World.Time.FrameCount;

        foreach (var probe in probes)
        {
            scene.Tracker.Load(probe, (target, success) =>
                reports.Add((target.Name, target.RuntimeID, success, Environment.CurrentManagedThreadId, scene.Host.World.Time.FrameCount)));
        }

        // No tick has run yet, so a callback made straight from Load would be caught here.
        Assert.Empty(reports);
        Assert.True(scene.Host.TickUntil(() => reports.Count == 2, TimeSpan.FromSeconds(10)));
        // Looked up by name, so the test does not depend on which load finishes first.
        var byName = reports.ToDictionary(r => r.Name);
        Assert.Equal((good.RuntimeID, true), (byName["printed page"].Id, byName["printed page"].Success));
        Assert.Equal((blank.RuntimeID, false), (byName["blank page"].Id, byName["blank page"].Success));
        Assert.NotEqual(good.RuntimeID, blank.RuntimeID);
        Assert.All(reports, r => Assert.Equal(scene.Host.World.MainThreadId, r.Thread));
        Assert.All(reports, r => Assert.True(r.Frame > frameOfLoad));
        // The controller whose load failed is not kept among the tracker's controllers.
        Assert.Equal([probes[0]], scene.Tracker.Controllers);
    }

    [Fact]
    public void An_unloaded_controller_gets_no_more_reports()
    {
        using var scene = new DeskScene();
        scene.Lay("page", 51, new DeskPlacement(0, 0, 0.15f));
        scene.Desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);
        var target = DeskScene.Target("page", 51, 0.15f);
        var probe = scene.Load(target);
        Assert.True(scene.RunUntil(() => probe.Tracked));
        var unloads = new List<(ImageTarget Target, bool Success)>();

        scene.Tracker.Unload(probe, (t, success) => unloads.Add((t, success)));
        // The second unload finds the controller already gone and must still call back, with
        // false.
        scene.Tracker.Unload(probe, (t, success) => unloads.Add((t, success)));
        // Counted after both unloads, so only reports from the coming frames can change it. The
        // page stays in view, which would give a loaded controller something to report.
        var reportsBefore = probe.Journal.Count;
        scene.RunUntil(() => false, maxFrames: 3);

        Assert.Equal(reportsBefore, probe.Journal.Count);
        Assert.Equal([(target, true), (target, false)], unloads);
        Assert.False(scene.Tracker.Engine.Contains(target.RuntimeID));
    }

    [Fact]
    public void The_cloud_recogniser_hands_a_recognised_page_to_a_new_controller()
    {
        using var scene = new DeskScene();
        scene.Lay("cloud page", 61, new DeskPlacement(0, 0, 0.15f));
        scene.Desk.SetOrbit(Vector3.Zero, 0, 70, 0.45f);
        var cloud = new GameObject("cloud").AddComponent<CloudRecognizer>();
        cloud.CreateController = holder => holder.AddComponent<ProbeController>();
        var target = DeskScene.Target("cloud page", 61, 0.15f);
        cloud.AddCloudTarget(target);
        // Nothing here connects the recogniser to the tracker by hand, and adding a target gives
        // no callback, so the test ticks until the target turns up in this tracker's engine.
        Assert.True(scene.Host.TickUntil(() => scene.Tracker.Engine.Contains(target.RuntimeID), TimeSpan.FromSeconds(10)));

        Assert.True(scene.RunUntil(() => cloud.Recognized.Count == 1));
        var probe = cloud.Recognized[0].GetComponent<ProbeController>()!;
        Assert.True(scene.RunUntil(() => probe.Tracked));

        Assert.Equal("cloud page", cloud.Recognized[0].Name);
        Assert.False(probe.StartedBeforeHandOver);
        Assert.Equal(target.RuntimeID, probe.Target()!.RuntimeID);
        // The controller holds a different object with the same runtime identifier, so targets
        // have to be matched by that identifier and not by reference.
        Assert.NotSame(target, probe.Target());
        Assert.Equal(["found", "tracking"], probe.Story());
    }
}
