/*
 * Compares what VirtualDesk draws with the truth it reports for each page: the pose relative to
 * the camera, the projected corners and whether the page was drawn. A test adds pages by
 * placement, aims the camera with SetOrbit or PlaceCameraFacing, then calls Render and reads both
 * the picture and the truth from the returned shot. Most use a page of four flat colours and no
 * camera effects, so that single pixels can be compared exactly. Others cover leafing, orbiting,
 * seeded noise, motion blur and the painters of clutter.
 */
using System.Numerics;
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Cameras;

public sealed class VirtualDeskTests
{
    private static readonly CameraIntrinsics Small = CameraIntrinsics.FromFieldOfView(320, 240, 50);

    // quadrant colours of the test page (BGR): top left red, top right green, bottom left blue, bottom right yellow
    private static readonly Vec3b[] Quadrants = [new(0, 0, 255), new(0, 255, 0), new(255, 0, 0), new(0, 255, 255)];

    [Theory]
    [InlineData(0f, 89.5f, 0.45f)]
    [InlineData(0f, 40f, 0.5f)]
    [InlineData(35f, 55f, 0.4f)]
    [InlineData(-120f, 70f, 0.6f)]
    public void The_pixels_of_a_page_lie_where_its_truth_says(float yaw, float elevation, float distance)
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        using var picture = QuadrantPage();
        var page = desk.AddPage("quads", picture, new DeskPlacement(0.03f, -0.02f, 0.2f, 10));
        // The orbit centre is the page's own place on the desk: the first two placement values are
        // world x and z, with the desk at y = 0.
        desk.SetOrbit(new Vector3(0.03f, 0, -0.02f), yaw, elevation, distance);

        var shot = desk.Render();
        var truth = shot.Truth("quads");

        Assert.True(truth.Drawn && truth.FullyInView);
        using var frame = shot.Frame.BgrMat();
        // A quarter of the page each way from its middle is the centre of a quadrant: 0.2 wide
        // gives 0.05, and the aspect of 300 / 400 gives 0.0375 in height.
        var half = new Vector2(0.05f, 0.05f * page.Aspect);
        // Listed in the order of Quadrants; page y points up, so +1 is the top row.
        var centres = new[] { new Vector2(-1, 1), new Vector2(1, 1), new Vector2(-1, -1), new Vector2(1, -1) };
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector3(centres[i] * half, 0);
            var pixel = Small.Project(Vector3.Transform(local, truth.Pose));
            Assert.Equal(Quadrants[i], frame.At<Vec3b>((int)MathF.Round(pixel.Y), (int)MathF.Round(pixel.X)));
        }

        var projectedCorner = Small.Project(Vector3.Transform(page.LocalCorners()[0], truth.Pose));
        Assert.Equal(projectedCorner, truth.Corners[0]);
    }

    [Fact]
    public void From_straight_above_on_the_viewers_side_a_page_faces_the_camera_upright()
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        using var picture = QuadrantPage();
        var page = desk.AddPage("quads", picture, new DeskPlacement(0, 0, 0.2f));
        desk.SetOrbit(Vector3.Zero, 0, 89.5f, 0.5f);

        var pose = desk.PoseOf(page);

        // the page's x, y and z (into the desk) are the camera's right, up and forward
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.TransformNormal(Vector3.UnitX, pose)) < 0.01f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.TransformNormal(Vector3.UnitY, pose)) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0.5f), pose.Translation) < 0.01f);
    }

    [Fact]
    public void Placing_the_camera_facing_a_page_gives_that_pose()
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        using var picture = QuadrantPage();
        // The page lies off the origin and is turned by 30 degrees, so the wanted pose comes out
        // only if the camera is placed relative to the page and not to the desk.
        var page = desk.AddPage("quads", picture, new DeskPlacement(0.5f, 0.3f, 0.2f, 30));
        // System.Numerics multiplies row vectors, so the rotation applies first and the page then
        // ends up 0.4 in front of the camera.
        var wanted = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.5f, 0.2f) * Matrix4x4.CreateTranslation(0.02f, -0.01f, 0.4f);

        desk.PlaceCameraFacing(page, wanted);
        var truth = desk.Render().Truth("quads");

        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.Equal(wanted[row, column], truth.Pose[row, column], 4);
            }
        }
    }

    [Fact]
    public void Flipping_leafs_through_a_stack_of_pages()
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        using var first = PagePainter.Paint(1, 160, 120);
        using var second = PagePainter.Paint(2, 160, 120);
        // Both pages share one placement and so form a stack, of which one page is drawn at a
        // time.
        desk.AddPage("one", first, new DeskPlacement(0, 0, 0.2f));
        desk.AddPage("two", second, new DeskPlacement(0, 0, 0.2f));
        desk.SetOrbit(Vector3.Zero, 0, 80, 0.5f);

        Assert.Equal(["one"], Drawn(desk.Render()));
        desk.FlipForward();
        Assert.Equal(["two"], Drawn(desk.Render()));
        desk.FlipForward();
        // A second flip forward from the last of two pages comes round to the first, and flipping
        // back from there reaches the last again.
        Assert.Equal(["one"], Drawn(desk.Render()));
        desk.FlipBack();
        Assert.Equal(["two"], Drawn(desk.Render()));
    }

    [Fact]
    public void A_page_outside_the_view_is_not_drawn()
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        using var picture = QuadrantPage();
        desk.AddPage("quads", picture, new DeskPlacement(0, 0, 0.2f));
        // The camera aims 1.5 to the right of the page, so the corners, which are still reported,
        // project left of column 0.
        desk.SetOrbit(new Vector3(1.5f, 0, 0), 0, 80, 0.5f);

        var truth = desk.Render().Truth("quads");

        Assert.False(truth.FullyInView);
        Assert.True(truth.Corners.All(c => c.X < 0));
    }

    [Fact]
    public void A_drag_sideways_orbits_at_its_height_and_the_wheel_zooms()
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        desk.SetOrbit(Vector3.Zero, 0, 60, 0.5f);
        var before = desk.CameraToWorld;

        desk.OrbitBy(new Vector2(60, 0));
        var turned = desk.CameraToWorld;
        desk.ZoomBy(3);

        Assert.NotEqual(before, turned);
        // A sideways drag only turns the camera about the vertical: its height and its distance of
        // 0.5 from the centre both stay.
        Assert.Equal(before.Translation.Y, turned.Translation.Y, 4);
        Assert.Equal(0.5f, turned.Translation.Length(), 4);
        // Each wheel step multiplies the distance by 0.9, so three steps bring 0.5 to 0.3645.
        Assert.Equal(0.5f * MathF.Pow(0.9f, 3), desk.CameraToWorld.Translation.Length(), 4);
    }

    [Fact]
    public void Noise_repeats_with_its_seed_and_changes_from_frame_to_frame()
    {
        // Every call builds a new desk, so the noise starts afresh from the seed. The two shots
        // inside a call share one desk and an unmoved camera, leaving noise as the only thing that
        // can differ.
        DeskFrame[] Shoot(int seed)
        {
            using var desk = new VirtualDesk(Small, new CameraEffects { Seed = seed, NoiseSigma = 4 }, 0);
            using var picture = QuadrantPage();
            desk.AddPage("quads", picture, new DeskPlacement(0, 0, 0.2f));
            desk.SetOrbit(Vector3.Zero, 0, 70, 0.5f);
            return [desk.Render(), desk.Render()];
        }

        var a = Shoot(3);
        var b = Shoot(3);

        Assert.True(a[0].Frame.Bgr.Span.SequenceEqual(b[0].Frame.Bgr.Span));
        Assert.False(a[0].Frame.Bgr.Span.SequenceEqual(a[1].Frame.Bgr.Span));
    }

    private static string[] Drawn(DeskFrame frame) => [.. frame.Pages.Where(p => p.Drawn).Select(p => p.Page.Name)];

    [Fact]
    public void A_desk_top_set_on_the_desk_shows_where_no_page_lies()
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        using var picture = QuadrantPage();
        desk.AddPage("quads", picture, new DeskPlacement(0, 0, 0.1f));
        // The cloth is disposed before the desk renders, so SetSurface must not depend on the
        // caller's picture staying alive.
        using (var cloth = new Mat(64, 64, MatType.CV_8UC3, new Scalar(200, 20, 120)))
        {
            desk.SetSurface(cloth);
        }

        desk.SetOrbit(Vector3.Zero, 0, 89.5f, 0.5f);
        var shot = desk.Render();
        using var frame = shot.Frame.BgrMat();

        // The page covers only about 51 by 39 pixels in the middle, so pixel (10, 10) shows bare
        // desk.
        Assert.Equal(new Vec3b(200, 20, 120), frame.At<Vec3b>(10, 10));
        var centre = shot.Truth("quads").Corners.Aggregate(Vector2.Zero, (sum, c) => sum + c) / 4;
        // Eight pixels up and left of the middle is still inside the top left quadrant, which is
        // red.
        Assert.Equal(Quadrants[0], frame.At<Vec3b>((int)centre.Y - 8, (int)centre.X - 8));
    }

    [Theory]
    // a smear across the frame widens the edges that cross it and leaves those along it sharp
    [InlineData(12f, 0f)]
    [InlineData(0f, 12f)]
    public void Motion_blur_smears_the_picture_along_the_motion_only(float x, float y)
    {
        using var desk = new VirtualDesk(Small, CameraEffects.None, 0);
        using var picture = QuadrantPage();
        desk.AddPage("quads", picture, new DeskPlacement(0, 0, 0.2f));
        desk.SetOrbit(Vector3.Zero, 0, 89.5f, 0.3f);
        var sharp = Profiles(desk);
        // The effects change on the same desk, so both profiles are taken from one camera
        // position.
        desk.Effects = CameraEffects.None with { MotionBlur = new Vector2(x, y) };
        var smeared = Profiles(desk);

        // the red-green boundary is upright: a sideways smear widens it; the red-blue boundary lies flat
        Assert.Equal(x > 0, smeared.Across > sharp.Across + 6);
        Assert.Equal(y > 0, smeared.Down > sharp.Down + 6);
    }

    [Theory]
    [InlineData("photo")]
    [InlineData("text card")]
    [InlineData("desk top")]
    public void Clutter_is_the_same_for_a_seed_and_differs_between_seeds(string kind)
    {
        Mat Paint(int seed) => kind switch
        {
            "photo" => ClutterPainter.Photo(seed, 200, 150),
            "text card" => ClutterPainter.TextCard(seed, 200, 280),
            _ => ClutterPainter.Surface(seed, seed, 128),
        };

        using var first = Paint(3);
        using var again = Paint(3);
        using var other = Paint(4);
        using var same = new Mat();
        using var different = new Mat();
        // Absolute differences cannot cancel each other out, so a sum of zero means no difference
        // in the channel read.
        Cv2.Absdiff(first, again, same);
        Cv2.Absdiff(first, other, different);

        Assert.Equal(0, Cv2.Sum(same).Val0);
        Assert.True(Cv2.Mean(different).Val0 > 2, "two seeds gave nearly the same " + kind);
    }

    /// <summary>How many pixels each of the two colour boundaries of the quadrant page spans in the frame.</summary>
    private static (int Across, int Down) Profiles(VirtualDesk desk)
    {
        var shot = desk.Render();
        var corners = shot.Truth("quads").Corners;
        var centre = corners.Aggregate(Vector2.Zero, (sum, c) => sum + c) / 4;
        using var frame = shot.Frame.BgrMat();
        // Counts, among the 61 pixels from -30 to 30 about the centre, those that are not exactly
        // one of the four colours. A sharp boundary gives few, a smeared one many; noise would
        // make nearly all count.
        int Mixed(Func<int, Vec3b> at) => Enumerable.Range(-30, 61).Count(i =>
        {
            var p = at(i);
            return !Quadrants.Contains(p);
        });

        // Twenty pixels off the centre keeps each scan inside the page and clear of the other
        // boundary: the row crosses only red to green, the column only red to blue.
        var row = (int)centre.Y - 20;
        var column = (int)centre.X - 20;
        return (Mixed(i => frame.At<Vec3b>(row, (int)centre.X + i)), Mixed(i => frame.At<Vec3b>((int)centre.Y + i, column)));
    }

    /// <summary>
    /// Paints 400 by 300 pixels in four blocks of 200 by 150, in the order of Quadrants. The caller
    /// owns the picture and disposes it.
    /// </summary>
    private static Mat QuadrantPage()
    {
        var page = new Mat(300, 400, MatType.CV_8UC3);
        page[new Rect(0, 0, 200, 150)].SetTo(ToScalar(Quadrants[0]));
        page[new Rect(200, 0, 200, 150)].SetTo(ToScalar(Quadrants[1]));
        page[new Rect(0, 150, 200, 150)].SetTo(ToScalar(Quadrants[2]));
        page[new Rect(200, 150, 200, 150)].SetTo(ToScalar(Quadrants[3]));
        return page;
    }

    /// <summary>
    /// Keeps the channel order, so BGR stays BGR.
    /// </summary>
    private static Scalar ToScalar(Vec3b colour) => new(colour.Item0, colour.Item1, colour.Item2);
}
