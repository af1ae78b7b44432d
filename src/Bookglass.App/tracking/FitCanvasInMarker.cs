using System.Numerics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.tracking;

/// <summary>
/// Sizes a canvas placed under a marker so that it covers the printed page: its own scale is set so that,
/// after every ancestor's scale, the canvas is as wide as the marker, as tall, or a blend of both. With
/// <see cref="fitOnResize"/> the blend follows the two aspect ratios (the canvas covers the marker under
/// <see cref="FitMode.ENVELOP"/>, fits inside it under <see cref="FitMode.FIT"/>) and a child fitter takes the
/// other mode at the marker's ratio, so the child covers the marker exactly. Fits at creation, at every
/// enable (the marker's children are shown at every found) and when its rectangle changes size; main thread.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class FitCanvasInMarker : Component, IRectSizeChangedHandler
{
    /// <summary>The fit's first ancestor count; at most one less than this many ancestor scales are multiplied.</summary>
    private const int MaxDepth = 26;

    /// <summary>Which way the automatic choice between width and height goes.</summary>
    public enum FitMode
    {
        ENVELOP = 0,
        FIT = 1,
    }

    /// <summary>The marker to fit; without it nothing is fitted.</summary>
    public ImageTargetController? imageMarker;

    /// <summary>Optional fitter of a child that holds the marker's aspect ratio.</summary>
    public RatioFitter? childMask;

    public bool fitOnResize;

    public FitMode fitMode = FitMode.ENVELOP;

    /// <summary>0 matches the canvas width to the marker's, 1 its height; between them a blend.</summary>
    public float useCanvasWidthOrHeight;

    /// <summary>Main thread: sets the canvas's local scale to the marker (see the class summary).</summary>
    public void fit()
    {
        if (imageMarker is null)
        {
            return;
        }

        var m = new Vector2(imageMarker.TargetWidth, imageMarker.TargetHeight);
        var rect = (RectTransform)Transform;
        var size = rect.Rect.Size;
        if (!IsSize(m) || !IsSize(size))
        {
            // a flat marker or canvas has no scale that fits; the canvas keeps the one it has
            return;
        }

        if (fitOnResize)
        {
            var canvasAspect = rect.SizeDelta.X / rect.SizeDelta.Y;
            var markerAspect = m.X / m.Y;
            if (fitMode == FitMode.FIT)
            {
                useCanvasWidthOrHeight = canvasAspect > markerAspect ? 0f : 1f;
                childMask?.Mode = RatioFitMode.EnvelopeParent;
            }
            else
            {
                useCanvasWidthOrHeight = canvasAspect > markerAspect ? 1f : 0f;
                childMask?.Mode = RatioFitMode.FitInParent;
            }
        }

        var s = AncestorScale();
        var a = m.X / size.X;
        var b = m.Y / size.Y;
        var k = a + ((b - a) * Math.Clamp(useCanvasWidthOrHeight, 0f, 1f));
        var scale = new Vector3(k / s.X, k / s.Y, k / s.Z);
        if (float.IsFinite(scale.X) && float.IsFinite(scale.Y) && float.IsFinite(scale.Z))
        {
            rect.LocalScale = scale;
        }

        childMask?.AspectRatio = m.X / m.Y;
    }

    /// <summary>Main thread, right after the rectangle changed size.</summary>
    public void OnRectSizeChanged()
    {
        Log.Info("FitCanvasInMarker rect size changed");
        fit();
    }

    /// <summary>Creation step, main thread.</summary>
    protected override void Awake() => fit();

    /// <summary>Enable step, main thread.</summary>
    protected override void OnEnable() => fit();

    private static bool IsSize(Vector2 size) => size.X != 0 && size.Y != 0 && float.IsFinite(size.X) && float.IsFinite(size.Y);

    private Vector3 AncestorScale()
    {
        var s = Vector3.One;
        var p = Transform.Parent;
        var n = MaxDepth;
        while (p is not null)
        {
            s *= p.LocalScale;
            p = p.Parent;
            n--;
            if (n <= 1)
            {
                Log.Info("FitCanvasInMarker fit maxDetph reached! par = " + (p?.Name ?? string.Empty));
                break;
            }
        }

        return s;
    }
}
