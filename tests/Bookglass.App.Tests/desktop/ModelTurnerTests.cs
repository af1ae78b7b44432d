/*
 * Checks how ModelTurner turns, tips, scales and resets a model standing on a page, and how it
 * shares the pointer with DeskControls. TurnRig supplies the scene and plays input a frame at a
 * time; OnModel and BesideModel give screen points computed from the marker, not from the turned
 * model. Turner.Turned(model) holds the angles and size, and is null for a model that has not been
 * changed or has been put back. Most tests therefore read two things: the model's state or
 * transform, and whether the desk's camera pose stayed equal to the one noted at the start.
 */
using System.Numerics;
using Bookglass.App.desktop;
using Bookglass.App.media;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.desktop;

public sealed class ModelTurnerTests
{
    [Theory]
    [InlineData("right")]
    [InlineData("shift")]
    public void A_drag_across_the_model_turns_it_about_its_pages_normal_and_the_desk_stays(string how)
    {
        using var rig = new TurnRig();
        var desk = rig.Desk.CameraToWorld;
        // The box runs from z -0.5 to 0 in its own space, so the origin is the middle of its base,
        // on the page.
        var basePoint = rig.Model.Transform.TransformPoint(new Vector3(0f, 0f, 0f));
        var up = UpOnPage(rig);

        rig.Drag(how, rig.OnModel, rig.OnModel + new Vector2(60f, 0f));

        var turned = rig.Turner.Turned(rig.Model)!;
        // Half a degree a pixel makes 60 pixels 30 degrees. The sign is dropped here because the
        // direction is checked by the test of the near side.
        Assert.Equal(30f, MathF.Abs(turned.TurnDegrees), 3);
        Assert.Equal(0f, turned.TipDegrees, 3);
        // about the normal through its base: its up and its base stay where they were
        AssertNear(up, UpOnPage(rig));
        AssertNear(basePoint, rig.Model.Transform.TransformPoint(Vector3.Zero));
        Assert.Equal(desk, rig.Desk.CameraToWorld);
    }

    [Fact]
    public void The_near_side_of_a_turned_model_follows_the_pointer()
    {
        using var rig = new TurnRig();
        // the box's edge nearest the reader lies lowest on the screen
        var near = new Vector3(0f, -0.2f, -0.25f);
        var before = rig.ToScreen(rig.Model.Transform.TransformPoint(near));
        Assert.True(before.Y < rig.OnModel.Y, "the rig's near side is not low on the screen");

        rig.Drag("right", rig.OnModel, rig.OnModel + new Vector2(40f, 0f));

        // A margin of 5 pixels for a drag of 40 keeps rounding from passing as movement.
        Assert.True(rig.ToScreen(rig.Model.Transform.TransformPoint(near)).X > before.X + 5f, "the near side did not go the pointer's way");
    }

    [Fact]
    public void Tipping_stops_at_its_limit_and_comes_back_the_same_way()
    {
        using var rig = new TurnRig();
        var up = UpOnPage(rig);

        // Screen y grows upwards, so this drag goes up; its 60 pixels give 30 degrees of tip.
        rig.Drag("right", rig.OnModel, rig.OnModel + new Vector2(0f, 60f));
        var turned = rig.Turner.Turned(rig.Model)!;
        Assert.Equal(30f, turned.TipDegrees, 3);
        // its top goes the pointer's way: up the screen
        Assert.True(rig.ToScreen(Top(rig)).Y > rig.ToScreen(rig.Marker.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f))).Y);

        // far past the limit, then as far back as the limit: upright again, nothing kept from beyond it
        rig.Drag("right", rig.OnModel, rig.OnModel + new Vector2(0f, 250f));
        // Another 250 pixels would add 125 degrees to the 30 already there, so the tip must be
        // held at the limit.
        Assert.Equal(TurnedModel.MaxTipDegrees, turned.TipDegrees, 3);
        // The lean is measured from the geometry as well, as the angle between the old and new up
        // vectors. Rounding can bring the dot product of unit vectors just past 1, where Acos
        // gives NaN, hence the clamp.
        var leaned = MathF.Acos(Math.Clamp(Vector3.Dot(up, UpOnPage(rig)), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(TurnedModel.MaxTipDegrees, leaned, 1);
        // Exactly the number of pixels that spans the limit. Had the turner kept the travel beyond
        // the limit, this drag would end short of upright.
        rig.Drag("right", rig.OnModel, rig.OnModel - new Vector2(0f, TurnedModel.MaxTipDegrees / ModelTurner.DegreesPerPixel));
        Assert.Equal(0f, turned.TipDegrees, 2);
        AssertNear(up, UpOnPage(rig));
    }

    [Theory]
    // wheel notches over the model; then its size as a share of its own
    [InlineData(2f, 1.21f)]
    [InlineData(40f, TurnedModel.MaxScale)]
    [InlineData(-40f, TurnedModel.MinScale)]
    public void The_wheel_over_the_model_scales_it_within_limits_and_leaves_the_desk(float notches, float size)
    {
        using var rig = new TurnRig();
        var desk = rig.Desk.CameraToWorld;
        var scale = rig.Model.Transform.LocalScale;
        var at = rig.OnModel;

        // Two notches go in per frame, so 2 takes one pass and 40 takes twenty. A notch scales by
        // 1.1: two give 1.21, while forty would give about 45 and so must end at the limit.
        for (var i = 0; i < Math.Abs(notches); i += 2)
        {
            rig.Wheel(at, 2f * MathF.Sign(notches));
        }

        Assert.Equal(size, rig.Turner.Turned(rig.Model)!.Size, 3);
        // The rig mirrors the model with an x scale of -1, so multiplying the whole vector also
        // checks that the mirroring survives: -1 becomes -1.21.
        AssertNear(scale * size, rig.Model.Transform.LocalScale);
        Assert.Equal(desk, rig.Desk.CameraToWorld);
    }

    [Fact]
    public void The_wheel_beside_the_model_zooms_the_desk_and_leaves_the_model()
    {
        using var rig = new TurnRig();
        var desk = rig.Desk.CameraToWorld;

        rig.Wheel(rig.BesideModel, 2f);

        Assert.Null(rig.Turner.Turned(rig.Model));
        Assert.NotEqual(desk, rig.Desk.CameraToWorld);
    }

    [Theory]
    [InlineData("middle click")]
    [InlineData("backspace")]
    public void A_middle_click_on_the_model_or_backspace_puts_it_back(string how)
    {
        using var rig = new TurnRig();
        // The tuples are compared exactly, without a tolerance, so the reset has to restore the
        // placed values themselves and not merely undo the turns in small steps.
        var placed = (rig.Model.Transform.LocalPosition, rig.Model.Transform.LocalRotation, rig.Model.Transform.LocalScale);
        rig.Drag("right", rig.OnModel, rig.OnModel + new Vector2(50f, 30f));
        rig.Wheel(rig.OnModel, 3f);
        // Without this check the final comparison would also pass if the drag and the wheel had
        // done nothing.
        Assert.NotEqual(placed, (rig.Model.Transform.LocalPosition, rig.Model.Transform.LocalRotation, rig.Model.Transform.LocalScale));

        if (how == "backspace")
        {
            rig.Input.SetKeys(Key.Backspace);
            rig.Host.Tick();
            rig.Input.SetKeys();
        }
        else
        {
            // a middle click beside it puts nothing back
            rig.Click(InputState.MiddleButton, rig.BesideModel);
            Assert.NotNull(rig.Turner.Turned(rig.Model));
            rig.Click(InputState.MiddleButton, rig.OnModel);
        }

        rig.Host.Tick();
        Assert.Equal(placed, (rig.Model.Transform.LocalPosition, rig.Model.Transform.LocalRotation, rig.Model.Transform.LocalScale));
        Assert.Null(rig.Turner.Turned(rig.Model));
    }

    /// <summary>
    /// The last column follows from who owns the press. A primary drag orbits the desk from the
    /// bare page, with or without Shift, and without Shift from the model too. A panel keeps the
    /// press from both, and the secondary button leaves the desk still in all three of its cases.
    /// </summary>
    [Theory]
    // how the drag is made, where it begins; whether the desk moves
    [InlineData("left", "on the model", true)]
    [InlineData("shift", "beside the model", true)]
    [InlineData("right", "beside the model", false)]
    [InlineData("right", "on a panel over the model", false)]
    [InlineData("shift", "on a panel over the model", false)]
    [InlineData("right", "on a mesh in front of the model", false)]
    public void A_drag_that_does_not_begin_on_the_model_does_not_turn_it(string how, string where, bool deskMoves)
    {
        using var rig = new TurnRig();
        var desk = rig.Desk.CameraToWorld;
        var from = where == "beside the model" ? rig.BesideModel : rig.OnModel;
        if (where == "on a panel over the model")
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            // Anchored to the lower left corner, the panel spans the screen's width and reaches 20
            // pixels above the model's middle, so it covers the point pressed.
            var panel = new GameObject("Panel", canvas.Transform).AddComponent<RectTransform>();
            (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(TurnRig.Width, rig.OnModel.Y + 20f));
            panel.GameObject.AddComponent<Image>();
        }
        else if (where == "on a mesh in front of the model")
        {
            // a quad between the camera and the model, of no page's model
            var screen = new GameObject("Screen");
            screen.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            // The pane stands at z 1 while the marker is at z 2, so a ray towards the model meets
            // it first.
            TurnRig.Box("pane", screen.Transform, new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0.01f));
        }

        rig.Host.Tick();
        // begun elsewhere, it crosses the model on its way
        rig.Drag(how, from, where == "beside the model" ? rig.OnModel : rig.OnModel + new Vector2(60f, 0f));

        Assert.Null(rig.Turner.Turned(rig.Model));
        Assert.Equal(deskMoves, desk != rig.Desk.CameraToWorld);
    }

    [Fact]
    public void A_double_click_on_the_model_still_puts_the_playing_clip_full_screen()
    {
        using var rig = new TurnRig();
        var taps = new GameObject("taps").AddComponent<doubleclick>();
        taps.FullscreenVid = new GameObject("FullScreen");
        taps.FullscreenVid.SetActive(false);
        taps.isPlay = true;
        rig.Host.Tick();

        // A plain primary press on the model must pass the turner by: two clicks of two frames
        // each reach the tap handler, and the model stays unturned.
        rig.Click(InputState.PrimaryButton, rig.OnModel);
        rig.Click(InputState.PrimaryButton, rig.OnModel);

        Assert.True(taps.fullscreen);
        Assert.Null(rig.Turner.Turned(rig.Model));
    }

    [Fact]
    public void A_press_on_a_model_that_goes_away_stays_its_own_until_released()
    {
        using var rig = new TurnRig();
        var desk = rig.Desk.CameraToWorld;
        rig.Input.SetKeys(Key.Shift);
        rig.Host.Pointer(rig.OnModel, held: true);
        rig.Host.Tick();
        Assert.True(rig.Turner.Dragging);
        // The model is destroyed in mid-drag with the button and Shift still held; the moves that
        // follow must not fall through to the desk as an orbit.
        rig.Host.World.Destroy(rig.Model);
        for (var i = 1; i <= 3; i++)
        {
            rig.Host.Pointer(rig.OnModel + new Vector2(30f * i, 0f), held: true);
            rig.Host.Tick();
        }

        Assert.Equal(desk, rig.Desk.CameraToWorld);
        // OnModel is computed from the marker, so it still gives a valid point after the model has
        // gone.
        rig.Host.Pointer(rig.OnModel, held: false);
        rig.Host.Tick();
        rig.Input.SetKeys();

        Assert.False(rig.Turner.Dragging);
        // After the release the claim is over, and a fresh drag from the same point orbits the
        // desk.
        rig.Drag("left", rig.OnModel, rig.OnModel + new Vector2(60f, 0f));
        Assert.NotEqual(desk, rig.Desk.CameraToWorld);
    }

    // the model's own up (out of its page when placed), in the world
    private static Vector3 UpOnPage(TurnRig rig) =>
        Vector3.Normalize(rig.Model.Transform.TransformPoint(new Vector3(0f, 0f, -1f)) - rig.Model.Transform.TransformPoint(Vector3.Zero));

    /// <summary>
    /// The box's top lies at z -0.5, as up is along -z. The same point taken through the marker
    /// gives where the top stood before any tipping.
    /// </summary>
    private static Vector3 Top(TurnRig rig) => rig.Model.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f));

    /// <summary>
    /// The tolerance absorbs the float rounding that rotating and scaling leave behind.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
