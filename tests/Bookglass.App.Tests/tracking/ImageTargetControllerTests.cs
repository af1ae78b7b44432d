/*
 * Follows an ImageTargetController from loading its marker file, through registration with the
 * tracker, to being found, tracked, lost and destroyed. MarkerDesk supplies the host, tracker and
 * scan hint, plus a simulated desk on which painted pages lie under a movable camera. Some tests
 * move that camera and tick until the tracker reacts; others wait for registration and call
 * OnFound, OnLost or OnTracking directly, which isolates one step. Loading spans several frames,
 * so tests wait for a target, a registration or an error before they check results.
 */
using System.Numerics;
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.App.Tests.tracking;

public sealed class ImageTargetControllerTests
{
    /// <summary>
    /// Two places far enough apart for the camera to be aimed at one page at a time. The last value
    /// is the page width in metres.
    /// </summary>
    private static readonly DeskPlacement Left = new(-0.12f, 0, 0.15f);
    private static readonly DeskPlacement Right = new(0.12f, 0, 0.15f);

    [Fact]
    public void A_page_found_then_lost_shows_then_hides_the_children_and_drives_the_scan_hint()
    {
        using var scene = new MarkerDesk();
        var taps = new GameObject("taps").AddComponent<doubleclick>();
        var path = scene.Lay("page1", 11, Left);
        // Aims well to the right of the page, so it can be registered without being found yet.
        scene.Desk.SetOrbit(new Vector3(0.6f, 0, 0), 0, 70, 0.45f);
        var marker = scene.Marker("page1", path);
        var children = marker.Transform.Children.Select(c => c.GameObject).ToArray();

        scene.Host.Tick();
        // The first tick already hides the children, before the target has been loaded.
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        scene.WaitRegistered(marker);
        Assert.Contains("[Mirvex]:file://" + path, scene.Host.Log.Infos);
        Assert.Contains("[Mirvex] Target size400 300", scene.Host.Log.Infos);
        Assert.True(scene.Tracker.isLost);

        scene.Desk.SetOrbit(new Vector3(-0.12f, 0, 0), 0, 70, 0.45f);
        Assert.True(scene.RunUntil(() => marker.Tracked), "the page should be found");
        Assert.All(children, c => Assert.True(c.ActiveSelf));
        Assert.False(scene.TrackHint.ActiveSelf);
        Assert.False(scene.Tracker.isLost);
        Assert.True(taps.isSameTarget);
        // The first page found counts as the same target, and its name is remembered for the next
        // find.
        Assert.Equal("page1", taps.onTargetPrevName);
        // the pose puts the page a little under half a metre ahead of the camera, one page width wide
        Assert.InRange(marker.Transform.LocalPosition.Length(), 0.4f / 0.15f, 0.5f / 0.15f);
        // The pose is measured in page widths, so the target is 1 wide and a camera 0.45 m away is
        // about 0.45 / 0.15 = 3 units from it.
        Assert.Equal(1f, marker.TargetWidth, 2);

        scene.Desk.SetOrbit(new Vector3(0.6f, 0, 0), 0, 70, 0.45f);
        Assert.True(scene.RunUntil(() => !marker.Tracked), "the page should be lost");
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        Assert.True(scene.TrackHint.ActiveSelf);
        Assert.True(scene.Tracker.isLost);
        Assert.False(taps.isSameTarget);
        // Comparing the whole filtered list also proves that each event was logged exactly once
        // and in this order.
        Assert.Equal(
            ["[Mirvex] OnFound targtet name: page1", "[Mirvex] OnLost targtet name: page1"],
            scene.Host.Log.Infos.Where(l => l.Contains("targtet name", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Finding a page sets the flag when its name equals the remembered one, or when it is the
    /// first page found. Losing it clears the flag but keeps the name, so A found again is the same
    /// target while B after A is not.
    /// </summary>
    [Fact]
    public void The_same_target_flag_follows_the_name_of_the_page_found_before()
    {
        using var scene = new MarkerDesk();
        var taps = new GameObject("taps").AddComponent<doubleclick>();
        var a = scene.Marker("A", scene.Lay("A", 21, Left));
        var b = scene.Marker("B", scene.Lay("B", 22, Right));
        scene.WaitRegistered(a);
        scene.WaitRegistered(b);
        var story = new List<(string Event, bool Same, string Previous)>();

        // Moves the camera, waits for the event, then notes the flag and name at once, before a
        // later event can change them.
        void Look(float x, Func<bool> until, string label)
        {
            scene.Desk.SetOrbit(new Vector3(x, 0, 0), 0, 75, 0.35f);
            Assert.True(scene.RunUntil(until), label + " did not happen");
            story.Add((label, taps.isSameTarget, taps.onTargetPrevName));
        }

        Look(-0.12f, () => a.Tracked, "found A");
        // At 0.9 the camera is aimed away from both pages, so A is lost without B being found.
        Look(0.9f, () => !a.Tracked, "lost A");
        Look(-0.12f, () => a.Tracked, "found A");
        Look(0.9f, () => !a.Tracked, "lost A");
        Look(0.12f, () => b.Tracked, "found B");

        Assert.Equal(
            [("found A", true, "A"), ("lost A", false, "A"), ("found A", true, "A"), ("lost A", false, "A"), ("found B", false, "B")],
            story);
    }

    /// <summary>
    /// Each row stops at a different stage: reading the file, decoding it, making a target from the
    /// image, or making one from target data.
    /// </summary>
    [Theory]
    [InlineData("missing file", "Cannot read file")]
    [InlineData("not an image", "decode image file data failed")]
    [InlineData("too small to track", "create image target failed from image target parameters")]
    [InlineData("bad target data", "create image target failed from image target target data")]
    public void A_marker_whose_file_cannot_be_made_a_target_logs_why_and_is_never_registered(string file, string error)
    {
        using var scene = new MarkerDesk();
        var folder = scene.Host.Paths.PersistentDataPath;
        var path = Path.Combine(folder, "marker.bin");
        switch (file)
        {
            case "not an image":
            // Both rows write the same text file; only the target type set further down decides
            // which error it leads to.
            case "bad target data":
                File.WriteAllText(path, "<html>404 Not Found</html>");
                break;
            case "too small to track":
                // The assignment inside the call redirects path to the tiny picture, so the marker
                // below gets that file and not marker.bin.
                Cv2.ImWrite(path = Path.Combine(folder, "tiny.png"), new Mat(8, 8, MatType.CV_8UC3, Scalar.All(90)));
                break;
            default:
                break;
        }

        var marker = scene.Marker("page", path);
        if (file == "bad target data")
        {
            // Must be set before the file is loaded, as the type decides how its content is read.
            marker.targetType = TargetType.LocalTargetData;
        }

        Assert.True(scene.Host.TickUntil(() => scene.Host.Log.Errors.Count > 0, TimeSpan.FromSeconds(10)));
        // Extra frames give a second error or a late registration time to appear before the
        // checks.
        scene.Host.Tick(5);

        var line = Assert.Single(scene.Host.Log.Errors);
        Assert.StartsWith(error, line, StringComparison.Ordinal);
        Assert.Null(marker.Target());
        Assert.Empty(scene.Tracker.Controllers);
    }

    /// <summary>
    /// An absolute path is used as it stands, even with characters such as %, # and ? that have a
    /// special meaning in a URL. An Assets path is relative to the assets folder.
    /// </summary>
    [Theory]
    [InlineData(PathType.Absolute, "plain")]
    [InlineData(PathType.Absolute, "50% #1 ?")]
    [InlineData(PathType.Assets, "pages")]
    public void The_marker_file_is_read_by_its_path_kind(PathType kind, string folder)
    {
        using var scene = new MarkerDesk();
        var root = kind == PathType.Assets ? scene.Host.Paths.AssetsPath : scene.Host.Paths.PersistentDataPath;
        var path = Path.Combine(root, folder, "marker.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var picture = PagePainter.Paint(5, 400, 300))
        {
            Cv2.ImWrite(path, picture);
        }

        var marker = scene.Marker("page", kind == PathType.Assets ? folder + "/marker.png" : path);
        marker.Type = kind;

        scene.WaitRegistered(marker);
        Assert.Empty(scene.Host.Log.Errors);
        Assert.Equal("page", marker.Target()!.Name);
        Assert.Contains("[Mirvex] Targtet name: page target runtimeID: " + marker.Target()!.RuntimeID + " load status: True", scene.Host.Log.Infos);
    }

    [Fact]
    public void The_quad_takes_the_marker_image_aspect_on_found()
    {
        using var scene = new MarkerDesk();
        var marker = scene.Marker("wide", scene.Picture("wide", 3, 640, 480));
        marker.quad = new GameObject("quad", marker.Transform).AddComponent<RectTransform>();
        scene.WaitRegistered(marker);

        marker.OnFound();

        // The width stays 1 and the height becomes 480 / 640 = 0.75.
        Assert.Equal(new Vector3(1f, 0.75f, 1f), marker.quad.LocalScale);
        Assert.Contains("[Mirvex] Target size640 480", scene.Host.Log.Infos);
    }

    [Theory]
    [InlineData(1f, false, 1f, 1f, 1f)]
    [InlineData(2f, true, -2f, 2f, 2f)]
    [InlineData(2f, false, 2f, 2f, 2f)]
    public void Each_tracked_frame_rebuilds_the_scale_from_the_pose_times_the_target_size(float size, bool flip, float x, float y, float z)
    {
        using var scene = new MarkerDesk();
        var marker = new GameObject("cloud page").AddComponent<ImageTargetController>();
        using (var picture = PagePainter.Paint(9, 400, 300))
        using (var image = TargetImage.FromMat(picture))
        {
            marker.SetTargetFromCloud(ImageTarget.Create(new ImageTargetParameters(image, "cloud page", size, string.Empty, string.Empty))!);
        }

        if (flip)
        {
            // The flip negates x alone, so size 2 gives (-2, 2, 2).
            marker.SetXFlip();
        }

        scene.Host.Tick();
        var pose = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0.1f, 0.2f, 2f);
        marker.OnTracking(pose);
        // The same pose is applied twice on purpose: if the scale were built on the previous one,
        // size 2 would grow to 4 on the second call.
        marker.OnTracking(pose);

        // Handing over a finished target also sets the marker's type and name, so neither is
        // assigned in this test.
        Assert.Equal(TargetType.Cloud, marker.targetType);
        Assert.Equal("cloud page", marker.TargetName);
        Assert.Equal(new Vector3(0.1f, 0.2f, 2f), marker.Transform.LocalPosition);
        var scale = marker.Transform.LocalScale;
        Assert.Equal((x, y, z), (MathF.Round(scale.X, 4), MathF.Round(scale.Y, 4), MathF.Round(scale.Z, 4)));
        Assert.Equal(x, marker.TargetWidth, 4);
        // The height equals the y scale, so it matches the size even though the picture is 400 ×
        // 300.
        Assert.Equal(y, marker.TargetHeight, 4);
    }

    /// <summary>
    /// Full screen keeps the stream playing when the page is lost, but the children are hidden in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_page_lost_stops_the_stream_unless_the_view_is_full_screen(bool fullscreen, bool stillPlaying)
    {
        using var scene = new MarkerDesk();
        var taps = new GameObject("taps").AddComponent<doubleclick>();
        new GameObject("player").AddComponent<StreamingVideoURL>();
        var marker = scene.Marker("page", scene.Picture("page", 4, 400, 300));
        scene.WaitRegistered(marker);
        marker.OnFound();
        taps.isPlay = true;
        taps.fullscreen = fullscreen;

        marker.OnLost();

        Assert.Equal(stillPlaying, taps.isPlay);
        Assert.All(marker.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_model_marker_starts_its_download_at_the_first_found_only()
    {
        using var scene = new MarkerDesk();
        var marker = scene.Marker("model page", scene.Picture("model page", 6, 400, 300));
        var download = marker.GameObject.AddComponent<DownloadProbe>();
        // Switched off first, so that a later enable can only come from the marker being found.
        download.Enabled = false;
        scene.WaitRegistered(marker);
        // Taken as a baseline, because adding the probe may already have counted an enable.
        var enablesBefore = download.Enables;

        marker.OnFound();
        marker.OnLost();
        marker.OnFound();

        Assert.True(download.Enabled);
        // Two finds add just one enable, so the second must not start the download again.
        Assert.Equal(enablesBefore + 1, download.Enables);
    }

    [Fact]
    public void Destroying_a_marker_unloads_its_target()
    {
        using var scene = new MarkerDesk();
        var marker = scene.Marker("page", scene.Picture("page", 7, 400, 300));
        scene.WaitRegistered(marker);
        // Read before the marker is destroyed, since the expected log line needs it afterwards.
        var id = marker.Target()!.RuntimeID;

        scene.Host.World.Destroy(marker.GameObject);
        scene.Host.Tick(2);

        Assert.Empty(scene.Tracker.Controllers);
        Assert.Contains("[Mirvex] Targtet name: page Target runtimeID: " + id + " load status: True", scene.Host.Log.Infos);
    }

    [Fact]
    public void Without_a_tracker_the_target_is_made_but_never_registered()
    {
        using var scene = new MarkerDesk();
        var path = scene.Picture("page", 8, 400, 300);
        // Cleared before the marker is made, so that the marker has no tracker to pick up.
        ImageTracker.instance = null;
        var marker = scene.Marker("page", path);

        Assert.True(scene.Host.TickUntil(() => marker.Target() is not null, TimeSpan.FromSeconds(10)));
        scene.Host.World.Destroy(marker.GameObject);
        scene.Host.Tick(2);

        Assert.Null(marker.ImageTracker);
        Assert.Empty(scene.Tracker.Controllers);
        Assert.Empty(scene.Host.Log.Errors);
        // Neither loading nor unloading may be logged, since both go through the tracker;
        // destroying the marker must also work without one.
        Assert.DoesNotContain(scene.Host.Log.Infos, l => l.StartsWith("[Mirvex] Targtet name", StringComparison.Ordinal));
    }

    /// <summary>Stands for the model download: counts its enable steps.</summary>
    private sealed class DownloadProbe : Component, IFoundDownload
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }
}
