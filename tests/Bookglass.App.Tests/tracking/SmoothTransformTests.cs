/*
 * Tests SmoothTransform in its two modes. When following, each call to updateTrasformSmoothly
 * moves the component's own transform part of the way to a goal; in anchor mode a camera is given
 * as well, and the target itself is moved between riding with the camera and staying where it was
 * anchored. Follower and Anchored build the objects for these modes, and AssertNear compares the
 * results within a tolerance. Most tests call the update by hand; the phase test leaves that to
 * the host's tick. The host is created before any GameObject, which is never handed a world of its
 * own.
 */
using System.Numerics;
using Bookglass.App.tracking;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.App.Tests.tracking;

public sealed class SmoothTransformTests
{
    /// <summary>
    /// 0.8 radians about the vertical axis, far enough from identity that a missed or half-done
    /// blend fails the rotation checks.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);

    /// <summary>
    /// Smoothness is left at its default, and the numbers expected here hold only while that is
    /// 0.5.
    /// </summary>
    [Fact]
    public void The_first_follow_update_goes_the_smoothness_of_the_way_from_the_origin()
    {
        using var host = new HeadlessHost();
        var (smooth, goal) = Follower();
        goal.Position = new Vector3(2, 4, 6);
        goal.Rotation = Turned;

        smooth.updateTrasformSmoothly();

        AssertNear(new Vector3(1, 2, 3), smooth.Transform.Position);
        // there is no earlier rotation to blend from: the first update takes the goal's
        AssertNear(Turned, smooth.Transform.Rotation);
        // The second step covers half of what is left, not half of the whole way: x goes from 1 to
        // 1 + (2 - 1) * 0.5 = 1.5.
        smooth.updateTrasformSmoothly();
        AssertNear(new Vector3(1.5f, 3, 4.5f), smooth.Transform.Position);
    }

    [Fact]
    public void A_smoothness_above_one_is_stored_and_used_as_one()
    {
        using var host = new HeadlessHost();
        var (smooth, goal) = Follower();
        smooth.smoothness = 1.7f;
        goal.Position = new Vector3(2, 4, 6);

        smooth.updateTrasformSmoothly();

        // Without the cap, a factor of 1.7 would carry the follower past the goal, to x = 3.4
        // instead of 2.
        Assert.Equal(1f, smooth.smoothness);
        AssertNear(goal.Position, smooth.Transform.Position);
    }

    /// <summary>
    /// No target is set, so the updates blend the component's own rotation with the one remembered
    /// from the update before.
    /// </summary>
    [Fact]
    public void Smoothing_only_the_position_still_follows_rotations_set_by_others()
    {
        using var host = new HeadlessHost();
        var smooth = new GameObject("page").AddComponent<SmoothTransform>();
        smooth.rotation = false;
        smooth.updateTrasformSmoothly();
        smooth.Transform.Rotation = Turned;
        // With rotation smoothing off, this update leaves Turned in place but remembers it as the
        // start of the next blend.
        smooth.updateTrasformSmoothly();

        // once rotation smoothing is back on, it starts from the rotation refreshed at the last update
        smooth.rotation = true;
        smooth.Transform.Rotation = Quaternion.Identity;
        smooth.updateTrasformSmoothly();

        // Halfway from the remembered Turned to the identity set since, which is 0.4 radians about
        // the vertical axis.
        AssertNear(Quaternion.Slerp(Turned, Quaternion.Identity, 0.5f), smooth.Transform.Rotation);
    }

    /// <summary>
    /// Smoothness 0 rides fully with the camera, 1 stays on the anchor, and 0.5 ends midway between
    /// the two.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void In_anchor_mode_the_target_rides_with_the_camera_or_stays_on_its_anchor_as_smoothness_says(float s)
    {
        using var host = new HeadlessHost();
        var (smooth, camera, target) = Anchored(s);
        // Taken before the camera moves; with the camera unrotated at (0, 1, -2) and the page at
        // (0.5, 0, 1) this is (0.5, -1, 3).
        var relative = camera.InverseTransformPoint(target.Position);
        var anchor = target.Position;
        // The first call sets the anchor and the offset from the camera, so it must come before
        // the camera moves.
        smooth.updateTrasformSmoothly(camera, target);

        camera.Position += new Vector3(1, 0, 0);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        smooth.updateTrasformSmoothly(camera, target);

        var riding = camera.TransformPoint(relative);
        AssertNear(Vector3.Lerp(riding, anchor, s), target.Position);
        if (s == 0f)
        {
            // The camera started unrotated, so the page's rotation relative to it is Turned
            // itself.
            AssertNear(camera.Rotation * Turned, target.Rotation);
        }
    }

    [Fact]
    public void Another_target_is_anchored_where_it_stands_before_it_is_smoothed()
    {
        using var host = new HeadlessHost();
        var (smooth, camera, first) = Anchored(1f);
        smooth.updateTrasformSmoothly(camera, first);
        var second = new GameObject("second page").Transform;
        second.Position = new Vector3(-3, 1, 4);

        smooth.target = second;
        camera.Position += new Vector3(0, 2, 0);
        // The camera has already moved when the second page is first updated. With smoothness 1
        // the page stays put only if its anchor is taken from its own position in this call, not
        // carried over from the first page.
        smooth.updateTrasformSmoothly(camera, second);

        AssertNear(new Vector3(-3, 1, 4), second.Position);
    }

    [Fact]
    public void Disabling_while_anchored_puts_the_target_back_on_its_anchor()
    {
        using var host = new HeadlessHost();
        var (smooth, camera, target) = Anchored(0f);
        var anchor = target.Position;
        smooth.updateTrasformSmoothly(camera, target);
        camera.Position += new Vector3(0.5f, 0, 0);
        smooth.updateTrasformSmoothly(camera, target);
        // Makes sure the page really left its anchor, since the last check would otherwise pass
        // without any move back.
        Assert.NotEqual(anchor, target.Position);

        // The page must be back as soon as the component is disabled: no tick or update follows
        // before the check.
        smooth.Enabled = false;

        AssertNear(anchor, target.Position);
    }

    /// <summary>
    /// A follower that updates after Mover sees the goal at 2 and goes halfway, to 1; one that
    /// updates before it still sees the goal at 0 and stays there.
    /// </summary>
    [Theory]
    // the phase, then where the follower stands after one frame in which a per-frame step moved the goal to (2, 0, 0)
    [InlineData(SmoothTransform.UpdateTime.LATE_UPDATE, 1f)]
    [InlineData(SmoothTransform.UpdateTime.UPDATE, 0f)]
    [InlineData(SmoothTransform.UpdateTime.FIXED_UPDATE, 0f)]
    public void The_update_runs_in_the_phase_the_setting_names(SmoothTransform.UpdateTime phase, float x)
    {
        using var host = new HeadlessHost();
        var (smooth, goal) = Follower();
        smooth.updateTime = phase;
        // Runs one frame with goal and follower both at the origin, so that the position checked
        // later comes from the second frame alone.
        host.Tick();
        // added after the follower, so its per-frame step runs after the follower's
        goal.GameObject.AddComponent<Mover>().To = new Vector3(2, 0, 0);

        host.Tick();

        Assert.Equal(x, smooth.Transform.Position.X, 4);
    }

    private static (SmoothTransform Smooth, Transform Goal) Follower()
    {
        var goal = new GameObject("tracked page").Transform;
        var smooth = new GameObject("follower").AddComponent<SmoothTransform>();
        smooth.target = goal;
        return (smooth, goal);
    }

    /// <summary>
    /// The camera has no rotation yet and the page stands off the camera's axis, so that both
    /// moving and turning the camera shift a page that rides along.
    /// </summary>
    private static (SmoothTransform Smooth, Transform Camera, Transform Target) Anchored(float smoothness)
    {
        var camera = new GameObject("camera").Transform;
        camera.Position = new Vector3(0, 1, -2);
        var target = new GameObject("page").Transform;
        target.Position = new Vector3(0.5f, 0, 1);
        target.Rotation = Turned;
        var smooth = new GameObject("smoother").AddComponent<SmoothTransform>();
        smooth.smoothness = smoothness;
        smooth.target = target;
        smooth.camera_smooth = camera;
        return (smooth, camera, target);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value; the bound
    /// lets through a difference of about half a degree.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, "expected " + expected + ", got " + actual);

    private sealed class Mover : Component
    {
        public Vector3 To { get; set; }

        protected override void Update() => Transform.Position = To;
    }
}
