using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

/// <summary>A headless world with a screen canvas of a given pixel size, and a shorthand for UI elements.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 1080, int height = 1920)
    {
        Host.World.Screen.Resize(width, height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; } = new();

    public Canvas Canvas { get; }

    public UISystem Ui => UISystem.Of(Host.World);

    /// <summary>An element under the parent (the canvas by default) with anchors at the parent's centre, placed by centre and size.</summary>
    public RectTransform Element(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var rect = new GameObject(name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = center;
        return rect;
    }

    /// <summary>An element with an image, placed in pixels of an unscaled canvas: lower-left corner and size.</summary>
    public Image Box(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var rect = new GameObject(name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect.GameObject.AddComponent<Image>();
    }

    /// <summary>Runs one frame with the pointer at the point, held or not.</summary>
    public void Pointer(float x, float y, bool held)
    {
        Host.Pointer(new Vector2(x, y), held);
        Host.Tick();
    }

    /// <summary>A press and release at one point, over two frames.</summary>
    public void Click(float x, float y)
    {
        Pointer(x, y, held: true);
        Pointer(x, y, held: false);
    }

    public void Dispose() => Host.Dispose();
}
