using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.UI;

/// <summary>
/// The root of a tree of UI elements. A screen canvas covers the screen: each frame (and when enabled)
/// its rectangle takes the screen's size divided by the scale factor, and its scale maps canvas units to
/// pixels, origin at the bottom left. A world canvas is placed by its transform. Screen canvases draw in
/// <see cref="SortingOrder"/>, then hierarchy order; within one, elements draw in hierarchy order.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Component
{
    private float scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; set; }

    /// <summary>Canvas units to pixels; set by a canvas scaler when there is one.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            scaleFactor = value;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } above)
                {
                    root = above;
                }
            }

            return root;
        }
    }

    /// <summary>Whether this canvas is drawn over the screen: a screen-mode root canvas.</summary>
    public bool IsScreenCanvas => RenderMode == RenderMode.ScreenSpaceOverlay && IsRootCanvas;

    /// <summary>Brings a screen canvas in line with the screen and its scaler now; main thread.</summary>
    public void Refresh()
    {
        if (!IsScreenCanvas)
        {
            return;
        }

        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        if (GetComponent<CanvasScaler>() is { Enabled: true } scaler)
        {
            scaleFactor = scaler.ComputeScaleFactor(screen);
        }

        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = screen / scaleFactor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalRotation = Quaternion.Identity;
        var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
        rect.LocalScale = new Vector3(scaleFactor) / parentScale;
        rect.Position = new Vector3(screen / 2f, 0f);
    }

    /// <summary>Enable step (main thread): joins the world's UI and takes the screen's size at once.</summary>
    protected override void OnEnable()
    {
        UISystem.Of(World).Add(this);
        Refresh();
    }

    /// <summary>Disable step (main thread): leaves the world's UI.</summary>
    protected override void OnDisable() => UISystem.Of(World).Remove(this);
}
