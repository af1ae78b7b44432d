using System.Numerics;
using Bookglass.App.desktop;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Tracking;
using static Bookglass.App.scene.UiBlocks;

namespace Bookglass.App.scene;

/// <summary>The debug overlay: a canvas over the AR view, hidden until Tab, with its figures at the top left below the notices. Main thread.</summary>
public static class DebugOverlayBuilder
{
    public static DebugOverlay Build(ImageTracker tracker, Engine.Graphics.Camera view, Func<string?> lastText, Func<int, string?> nameOf)
    {
        var canvas = ArViewBuilder.ScreenCanvas("DebugCanvas", null, sortingOrder: 10);
        var figures = Label(canvas.Transform, "Figures", new Vector2(0f, 1f), new Vector2(1000f, 240f), Look.SmallSize + 4, Look.Debug);
        (figures.RectTransform.Pivot, figures.RectTransform.AnchoredPosition, figures.Alignment) = (new Vector2(0f, 1f), new Vector2(30f, -360f), TextAnchor.UpperLeft);
        var overlay = new GameObject("DebugOverlay").AddComponent<DebugOverlay>();
        (overlay.Panel, overlay.Figures, overlay.Tracker, overlay.View, overlay.LastText, overlay.NameOf) = (canvas.GameObject, figures, tracker, view, lastText, nameOf);
        canvas.GameObject.SetActive(false);
        return overlay;
    }
}
