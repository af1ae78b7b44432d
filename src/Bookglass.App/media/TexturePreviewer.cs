using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.media;

/// <summary>
/// Shows a copy of a picture in the raw image on its object, sized so that the picture takes at most half
/// of the canvas in each direction with its aspect kept. The copy is its own, so the caller may free or
/// change the picture afterwards. Main thread.
/// </summary>
public class TexturePreviewer : Component
{
    /// <summary>Set when the component starts; the last one started wins.</summary>
    public static TexturePreviewer? instance;

    private Texture2D? _texture;

    /// <summary>Copies the picture into the previewer's texture, shows it and sizes the element.</summary>
    public void eatTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_texture is null || _texture.Width != texture.Width || _texture.Height != texture.Height)
        {
            // a picture of another size gets a texture of its size rather than a mismatched copy
            _texture = new Texture2D(texture.Width, texture.Height, texture.Format, mipChain: false);
        }

        _texture.SetPixels32(texture.GetPixels32());
        _texture.Apply();
        if (GetComponent<RawImage>() is not { } raw)
        {
            return;
        }

        raw.Texture = _texture;
        var size = new Vector2(_texture.Width, _texture.Height);
        // the canvas counts even while it is inactive: the picture is sized for when it shows
        if (GetComponentInParent<Canvas>(includeInactive: true) is not { } canvas)
        {
            return;
        }

        var canvasSize = canvas.RectTransform.SizeDelta;
        if (size.X > World.Screen.Width / 2)
        {
            var k = canvasSize.X * 0.5f / _texture.Width;
            size = new Vector2(k * _texture.Width, k * _texture.Height);
        }

        if (size.Y > World.Screen.Height / 2)
        {
            var k = canvasSize.Y * 0.5f / _texture.Height;
            size = new Vector2(k * _texture.Width, k * _texture.Height);
        }

        raw.RectTransform.SizeDelta = size;
    }

    /// <summary>First-frame step.</summary>
    protected override void Start() => instance = this;
}
