using System.Numerics;
using System.Runtime.CompilerServices;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.UI;
using Bookglass.Render.Gpu;
using Bookglass.Render.Text;

namespace Bookglass.Render.Drawing;

/// <summary>
/// Draws the elements of canvases: images, raw images and texts, each built in the element's own units,
/// carried to world space (pixels for a screen canvas) by its transform and cut to its masks.
/// </summary>
internal sealed class CanvasPainter
{
    // texts on a canvas in the 3D world have no one pixel size; this one stays sharp at arm's length
    private const float WorldTextPixels = 64f;

    private readonly TextureCache textures;
    private readonly FontCache fonts;

    // texts seldom change between frames: their glyphs are laid out again only when something that shapes them does
    private readonly ConditionalWeakTable<Engine.UI.Text, LaidOutText> layouts = [];

    public CanvasPainter(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public void Paint(UIDrawItem item)
    {
        var rect = item.Graphic.RectTransform;
        var toWorld = rect.LocalToWorldMatrix;
        switch (item.Graphic)
        {
            case Engine.UI.Text text:
                PaintText(item, text, toWorld);
                break;
            case RawImage raw:
                PaintPicture(item, raw.Texture, rect.Rect, raw.UvRect, toWorld);
                break;
            case Image image:
                PaintPicture(item, image.Sprite, image.PreserveAspect && image.Sprite is { } sprite ? Fit(rect.Rect, sprite) : rect.Rect, new Rect(0f, 0f, 1f, 1f), toWorld);
                break;
            default:
                PaintPicture(item, null, rect.Rect, new Rect(0f, 0f, 1f, 1f), toWorld);
                break;
        }
    }

    private void PaintPicture(UIDrawItem item, Texture? texture, Rect area, Rect uv, Matrix4x4 toWorld)
    {
        var picture = textures.Get(texture);
        if (texture is not null && picture is null)
        {
            // a released render texture shows nothing until it is written again
            return;
        }

        PolygonVertex[] quad =
        [
            new(new Vector3(area.X, area.Y, 0f), uv.Min),
            new(new Vector3(area.XMax, area.Y, 0f), new Vector2(uv.XMax, uv.Y)),
            new(new Vector3(area.XMax, area.YMax, 0f), uv.Max),
            new(new Vector3(area.X, area.YMax, 0f), new Vector2(uv.X, uv.YMax)),
        ];
        Fill(item, quad, toWorld, picture);
    }

    private void PaintText(UIDrawItem item, Engine.UI.Text text, Matrix4x4 toWorld)
    {
        if (string.IsNullOrEmpty(text.Content))
        {
            return;
        }

        // the canvas's scale, not the element's own: a scale animation then reuses one atlas instead of loading one per step
        var pixels = item.Canvas.IsScreenCanvas ? text.FontSize * item.Canvas.ScaleFactor : WorldTextPixels;
        var face = fonts.Get(text.FontName, text.Bold, pixels);
        var shape = new TextShape(text.Content, text.RectTransform.Rect, text.FontSize, text.LineSpacing, text.Alignment, text.Wrap, face);
        if (!layouts.TryGetValue(text, out var laidOut) || laidOut.Shape != shape)
        {
            // characters no atlas holds yet are baked first, into new faces
            if (fonts.Include(text.Content))
            {
                shape = shape with { Face = fonts.Get(text.FontName, text.Bold, pixels) };
            }

            laidOut = new LaidOutText(shape, TextLayout.Glyphs(shape.Content, shape.Area, shape.FontSize, shape.LineSpacing, shape.Alignment, shape.Wrap, shape.Face));
            layouts.AddOrUpdate(text, laidOut);
        }

        foreach (var glyph in laidOut.Glyphs)
        {
            Fill(item, glyph.Corners, toWorld, glyph.Texture);
        }
    }

    private static void Fill(UIDrawItem item, PolygonVertex[] local, Matrix4x4 toWorld, GpuTexture? texture)
    {
        var world = local.Select(v => v with { Position = Vector3.Transform(v.Position, toWorld) }).ToArray();
        PolygonPainter.Fill(PolygonClipper.Clip(world, item.Masks), texture, item.Color);
    }

    /// <summary>Everything that decides where a text's glyphs go.</summary>
    private readonly record struct TextShape(string Content, Rect Area, float FontSize, float LineSpacing, TextAnchor Alignment, bool Wrap, FontFace Face);

    private sealed record LaidOutText(TextShape Shape, List<GlyphQuad> Glyphs);

    /// <summary>The largest centred part of the rectangle with the picture's aspect.</summary>
    private static Rect Fit(Rect area, Texture picture)
    {
        var aspect = (float)picture.Width / picture.Height;
        var size = area.Width / area.Height > aspect ? new Vector2(area.Height * aspect, area.Height) : new Vector2(area.Width, area.Width / aspect);
        var min = area.Center - (size / 2f);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
