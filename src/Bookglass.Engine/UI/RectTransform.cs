using System.Numerics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// The placement of a UI element: a rectangle anchored in its parent's rectangle. The anchors (min, max)
/// are fractions of the parent's rectangle; the size is the span of the anchors plus <see cref="SizeDelta"/>;
/// <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point (the point of
/// the anchor span at the pivot's fractions). Under a parent without a rectangle the anchors span nothing.
/// Units are the canvas's; a screen canvas maps them to pixels with its scale. Main thread only.
/// </summary>
public class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 anchorMin = Half;
    private Vector2 anchorMax = Half;
    private Vector2 pivot = Half;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector3 anchoredPosition3D;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin != value)
            {
                Reshape(() => anchorMin = value);
            }
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax != value)
            {
                Reshape(() => anchorMax = value);
            }
        }
    }

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places, as fractions of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>The size beyond the span of the anchors; the whole size when both anchors are equal.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta != value)
            {
                Reshape(() => sizeDelta = value);
            }
        }
    }

    public Vector2 AnchoredPosition
    {
        get => new(anchoredPosition3D.X, anchoredPosition3D.Y);
        set => anchoredPosition3D = new Vector3(value, anchoredPosition3D.Z);
    }

    public Vector3 AnchoredPosition3D
    {
        get => anchoredPosition3D;
        set => anchoredPosition3D = value;
    }

    /// <summary>The lower-left corner relative to the anchors' lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>The upper-right corner relative to the anchors' upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>The position relative to the parent's pivot, kept in step with the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get => LocalPositionWithin(ParentRect());
        set => anchoredPosition3D = value - AnchorReference(ParentRect());
    }

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public Rect Rect => RectWithin(anchorMin == anchorMax ? default : ParentRect());

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors, keeping them.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var span = (anchorMax - anchorMin) * ParentRect().Size;
        SizeDelta = axis == 0 ? sizeDelta with { X = size - span.X } : sizeDelta with { Y = size - span.Y };
    }

    /// <summary>The four corners in world space (pixels for a screen canvas): bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners() => CornersOf(Rect, LocalToWorldMatrix);

    /// <summary>The smallest screen rectangle around the corners, in pixels for a screen canvas.</summary>
    public Rect GetScreenRect() => BoundsOf(GetWorldCorners());

    /// <summary>
    /// The screen point in this rectangle's own units, taken on the rectangle's plane with no camera (as for
    /// a screen canvas, where world units are pixels); null when the plane is seen edge on.
    /// </summary>
    public Vector2? ScreenPointToLocal(Vector2 screenPoint) => ToLocal(LocalToWorldMatrix, screenPoint);

    /// <summary>Whether the screen point (pixels, origin bottom left) lies in the rectangle as drawn, tested without a camera.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Contains(LocalToWorldMatrix, Rect, screenPoint);

    internal static bool Contains(Matrix4x4 world, Rect rect, Vector2 screenPoint)
    {
        // most elements are far from the point: their corners' bounds turn it away before any inversion
        var bounds = BoundsOf(CornersOf(rect, world));
        if (screenPoint.X < bounds.X || screenPoint.X > bounds.XMax || screenPoint.Y < bounds.Y || screenPoint.Y > bounds.YMax)
        {
            return false;
        }

        return ToLocal(world, screenPoint) is { } local && rect.Contains(local);
    }

    internal static Vector3[] CornersOf(Rect rect, Matrix4x4 world) =>
    [
        Vector3.Transform(new Vector3(rect.X, rect.Y, 0f), world),
        Vector3.Transform(new Vector3(rect.X, rect.YMax, 0f), world),
        Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), world),
        Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0f), world),
    ];

    internal static Rect BoundsOf(Vector3[] corners)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var flat = new Vector2(corner.X, corner.Y);
            min = Vector2.Min(min, flat);
            max = Vector2.Max(max, flat);
        }

        return Rect.FromMinMax(min, max);
    }

    internal static Vector2? ToLocal(Matrix4x4 world, Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return null;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        return new Vector2(local.X, local.Y);
    }

    internal override void CopyPlacementFrom(Transform template)
    {
        if (template is RectTransform rect)
        {
            anchorMin = rect.anchorMin;
            anchorMax = rect.anchorMax;
            pivot = rect.pivot;
            sizeDelta = rect.sizeDelta;
            anchoredPosition3D = rect.anchoredPosition3D;
            LocalRotation = rect.LocalRotation;
            LocalScale = rect.LocalScale;
            return;
        }

        base.CopyPlacementFrom(template);
    }

    /// <summary>The rectangle for a given parent rectangle; lets a walk down the tree measure each level once.</summary>
    internal Rect RectWithin(Rect parentRect)
    {
        var size = ((anchorMax - anchorMin) * parentRect.Size) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    internal Vector3 LocalPositionWithin(Rect parentRect) => AnchorReference(parentRect) + anchoredPosition3D;

    internal Matrix4x4 LocalMatrixWithin(Rect parentRect)
    {
        // UI elements are rarely turned; scaling and moving alone spare two matrix products
        var matrix = LocalRotation.IsIdentity ? Matrix4x4.CreateScale(LocalScale) : Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation);
        matrix.Translation = LocalPositionWithin(parentRect);
        return matrix;
    }

    private Rect ParentRect() => Parent is RectTransform parent ? parent.Rect : default;

    private Vector3 AnchorReference(Rect parentRect)
    {
        var reference = parentRect.Min + ((anchorMin + ((anchorMax - anchorMin) * pivot)) * parentRect.Size);
        return new Vector3(reference, 0f);
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var size = offsetMax - offsetMin;
        Reshape(() =>
        {
            sizeDelta = size;
            AnchoredPosition = offsetMin + (size * pivot);
        });
    }

    /// <summary>Applies a change that may resize this rectangle and those below it, and tells their handlers.</summary>
    private void Reshape(Action change)
    {
        var before = new List<(RectTransform Rect, Vector2 Size)>();
        Measure(this, before);
        change();
        foreach (var (rect, size) in before)
        {
            if (rect.Rect.Size != size)
            {
                rect.TellResized();
            }
        }
    }

    private static void Measure(RectTransform rect, List<(RectTransform Rect, Vector2 Size)> into)
    {
        into.Add((rect, rect.Rect.Size));
        foreach (var child in rect.Children)
        {
            if (child is RectTransform childRect)
            {
                Measure(childRect, into);
            }
        }
    }

    private void TellResized()
    {
        if (!IsAttached)
        {
            return;
        }

        foreach (var component in GameObject.Components.ToArray())
        {
            if (component is IRectSizeChangedHandler handler && component.IsActiveAndEnabled)
            {
                try
                {
                    handler.OnRectSizeChanged();
                }
                catch (Exception ex)
                {
                    Log.Error(ex.Message);
                }
            }
        }
    }
}
