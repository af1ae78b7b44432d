/*
 * Checks how FitCanvasInMarker scales a canvas so that it matches the width or height of its image
 * marker. The Canvas helper builds a marker with the canvas as its child, so the marker's own
 * scale has to be divided out of the canvas's local scale. Tests then call fit directly, or cause
 * it by showing or resizing the canvas, and compare local scales. Further cases cover sizes that
 * allow no fit and the limit on how many ancestors are taken into account.
 */
using System.Numerics;
using Bookglass.App.tracking;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.tracking;

public sealed class FitCanvasInMarkerTests
{
    /// <summary>
    /// The marker is 2 × 1 and the canvas 100 × 100. ENVELOP matches the width: 2 / 100 = 0.02 in
    /// the world, and dividing x by the marker's scale of 2 gives 0.01. FIT matches the height: 1 /
    /// 100 = 0.01, so x is 0.005. The child mask gets the opposite kind of mode.
    /// </summary>
    [Theory]
    [InlineData(FitCanvasInMarker.FitMode.ENVELOP, 0f, 0.01f, 0.02f, RatioFitMode.FitInParent)]
    [InlineData(FitCanvasInMarker.FitMode.FIT, 1f, 0.005f, 0.01f, RatioFitMode.EnvelopeParent)]
    public void A_square_canvas_on_a_two_to_one_marker_is_scaled_by_the_fit_mode(
        FitCanvasInMarker.FitMode mode, float blend, float scaleX, float scaleYZ, RatioFitMode childMode)
    {
        using var host = new HeadlessHost();
        var (marker, canvas) = Canvas(new Vector3(2, 1, 1), new Vector2(100, 100));
        var child = new GameObject("mask", canvas.Transform).AddComponent<RectTransform>().GameObject.AddComponent<RatioFitter>();
        var fit = canvas.GameObject.AddComponent<FitCanvasInMarker>();
        fit.childMask = child;
        // With this on, fit chooses the blend from fitMode; otherwise it uses the blend already
        // stored.
        fit.fitOnResize = true;
        fit.fitMode = mode;
        fit.imageMarker = marker;

        fit.fit();

        Assert.Equal(blend, fit.useCanvasWidthOrHeight);
        AssertScale(new Vector3(scaleX, scaleYZ, scaleYZ), canvas.LocalScale);
        // in the world the canvas is scaled alike on every axis
        AssertScale(new Vector3(scaleYZ), canvas.LossyScale);
        Assert.Equal(childMode, child.Mode);
        // The mask takes the marker's 2 : 1 shape, not the square shape of the canvas.
        Assert.Equal(2f, child.AspectRatio);
    }

    [Fact]
    public void Without_fitting_on_resize_the_stored_blend_matches_the_width()
    {
        using var host = new HeadlessHost();
        var (marker, canvas) = Canvas(new Vector3(2, 1, 1), new Vector2(100, 100));
        var fit = canvas.GameObject.AddComponent<FitCanvasInMarker>();
        fit.imageMarker = marker;

        fit.fit();

        // The blend was not set here, so its default of 0 selects the width and gives the same
        // scale as ENVELOP.
        Assert.Equal(0f, fit.useCanvasWidthOrHeight);
        AssertScale(new Vector3(0.01f, 0.02f, 0.02f), canvas.LocalScale);
    }

    [Fact]
    public void Showing_the_canvas_and_resizing_it_fit_it_again()
    {
        using var host = new HeadlessHost();
        var (marker, canvas) = Canvas(new Vector3(2, 1, 1), new Vector2(100, 100));
        canvas.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<FitCanvasInMarker>().imageMarker = marker;

        canvas.GameObject.SetActive(true);
        AssertScale(new Vector3(0.01f, 0.02f, 0.02f), canvas.LocalScale);
        // The width doubles, so the world scale halves to 2 / 200 = 0.01 and the local x becomes
        // 0.005. fitOnResize is off, yet the change of size still causes a fit.
        canvas.SizeDelta = new Vector2(200, 100);

        AssertScale(new Vector3(0.005f, 0.01f, 0.01f), canvas.LocalScale);
        // Only the resize writes a line; the fit on showing the canvas is silent.
        Assert.Equal(["FitCanvasInMarker rect size changed"], host.Log.Infos);
    }

    /// <summary>
    /// A zero scale or size gives no usable ratio, so fit must leave the scale untouched instead of
    /// writing zero or infinity.
    /// </summary>
    [Theory]
    [InlineData("no marker", 1f, 1f, 100f, 100f)]
    [InlineData("flat marker", 0f, 1f, 100f, 100f)]
    [InlineData("marker of no height", 2f, 0f, 100f, 100f)]
    [InlineData("canvas of no width", 2f, 1f, 0f, 100f)]
    [InlineData("canvas of no height", 2f, 1f, 100f, 0f)]
    public void A_fit_with_nothing_to_fit_to_leaves_the_scale_and_logs_nothing(string what, float markerX, float markerY, float width, float height)
    {
        using var host = new HeadlessHost();
        var (marker, canvas) = Canvas(new Vector3(markerX, markerY, 1), new Vector2(width, height));
        // Uneven values that no fit would produce, so any write to the scale is noticed.
        canvas.LocalScale = new Vector3(3, 4, 5);
        var fit = canvas.GameObject.AddComponent<FitCanvasInMarker>();
        fit.fitOnResize = true;
        fit.imageMarker = what == "no marker" ? null : marker;

        fit.fit();

        Assert.Equal(new Vector3(3, 4, 5), canvas.LocalScale);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Only_the_nearest_twenty_five_ancestors_count_and_the_line_names_the_next()
    {
        using var host = new HeadlessHost();
        var marker = new GameObject("marker").AddComponent<ImageTargetController>();
        marker.targetType = TargetType.Cloud;
        Transform? parent = null;
        // Counts down so that each new object becomes the parent of the next, which leaves
        // "ancestor 1" as the canvas's direct parent and "ancestor 26" as the first beyond the
        // limit.
        for (var distance = 30; distance >= 1; distance--)
        {
            var ancestor = new GameObject("ancestor " + distance, parent);
            // the far ones would change the result a lot if they counted
            ancestor.Transform.LocalScale = new Vector3(distance > 25 ? 10 : 2);
            parent = ancestor.Transform;
        }

        var canvas = new GameObject("canvas", parent).AddComponent<RectTransform>();
        canvas.SizeDelta = new Vector2(100, 100);
        var fit = canvas.GameObject.AddComponent<FitCanvasInMarker>();
        fit.imageMarker = marker;

        fit.fit();

        Assert.Equal(["FitCanvasInMarker fit maxDetph reached! par = ancestor 26"], host.Log.Infos);
        // The marker is one unit wide, so the world scale is 1 / 100 = 0.01. Dividing by the 25
        // counted ancestors of scale 2 means dividing by 2^25.
        AssertScale(new Vector3(0.01f / (1 << 25)), canvas.LocalScale);
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        // The tolerance is relative because the ancestor test expects about 3e-10, which a
        // comparison to fixed decimals would accept even if the result were zero.
        foreach (var (want, got) in new[] { (expected.X, actual.X), (expected.Y, actual.Y), (expected.Z, actual.Z) })
        {
            Assert.True(MathF.Abs(want - got) <= MathF.Abs(want) * 1e-5f, "expected " + expected + ", got " + actual);
        }
    }

    private static (ImageTargetController Marker, RectTransform Canvas) Canvas(Vector3 markerScale, Vector2 size)
    {
        var marker = new GameObject("marker").AddComponent<ImageTargetController>();
        marker.targetType = TargetType.Cloud;
        marker.Transform.LocalScale = markerScale;
        // The canvas must be a child of the marker, since the expected x values depend on
        // inheriting its uneven scale.
        var canvas = new GameObject("canvas", marker.Transform).AddComponent<RectTransform>();
        canvas.SizeDelta = size;
        return (marker, canvas);
    }
}
