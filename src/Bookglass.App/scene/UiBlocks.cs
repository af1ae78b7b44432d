using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.scene;

/// <summary>The few shapes every builder makes: stretched and placed rectangles, labels, panels and icons.</summary>
public static class UiBlocks
{
    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var rect = gameObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>A rectangle of a fixed size whose centre sits at an anchor point of its parent.</summary>
    public static RectTransform Place(GameObject gameObject, Vector2 anchor, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var rect = gameObject.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A centred text that the pointer passes through.</summary>
    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 size, int fontSize, Color color)
    {
        var text = Place(new GameObject(name, parent), anchor, size).GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A filled rectangle that the pointer passes through.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Color color)
    {
        var image = Place(new GameObject(name, parent), anchor, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A picture drawn in one colour, kept at its aspect.</summary>
    public static Image Icon(Transform parent, string name, Texture2D picture, Vector2 anchor, float size, Color color)
    {
        var image = Panel(parent, name, anchor, new Vector2(size, size), color);
        image.Sprite = picture;
        image.PreserveAspect = true;
        return image;
    }
}
