using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>Drawing helpers the scenes share: gradients, soft shadows, glows, scattered stars, text.</summary>
internal static class Ink
{
    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>A fill with a vertical gradient from top to bottom of the given span.</summary>
    public static SKPaint Vertical(float top, float bottom, params SKColor[] colours) =>
        new() { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, SKShaderTileMode.Clamp) };

    /// <summary>Fills the whole picture with a sky fading through the colours from the top down to <paramref name="horizon"/>.</summary>
    public static void Sky(SKCanvas canvas, float width, float height, float horizon, params SKColor[] colours)
    {
        using var sky = Vertical(0, horizon, colours);
        canvas.DrawRect(0, 0, width, height, sky);
    }

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colours) =>
        new() { IsAntialias = true, Shader = SKShader.CreateRadialGradient(centre, radius, colours, SKShaderTileMode.Clamp) };

    /// <summary>Fills a path over a blurred, offset copy of itself in a dark, translucent tone.</summary>
    public static void Shadowed(SKCanvas canvas, SKPath path, SKPaint paint, float blur = 6, float dx = 4, float dy = 5)
    {
        using var shadow = new SKPaint { Color = new SKColor(20, 12, 30, 110), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, shadow);
        canvas.Restore();
        canvas.DrawPath(path, paint);
    }

    /// <summary>A soft halo of light around a point.</summary>
    public static void Glow(SKCanvas canvas, SKPoint centre, float radius, SKColor colour)
    {
        using var paint = Radial(centre, radius, colour, colour.WithAlpha(0));
        canvas.DrawCircle(centre, radius, paint);
    }

    /// <summary>Stars of several sizes scattered over a rectangle; <paramref name="twinkle"/> in [0, 1) turns each on its own cycle.</summary>
    public static void Stars(SKCanvas canvas, SKRect area, int count, int seed, double twinkle = 0)
    {
        var random = new Random(seed);
        using var paint = Fill(SKColors.White);
        for (var i = 0; i < count; i++)
        {
            var at = new SKPoint(area.Left + (float)(random.NextDouble() * area.Width), area.Top + (float)(random.NextDouble() * area.Height));
            var size = 0.8f + (float)(random.NextDouble() * random.NextDouble() * 3.2);
            var phase = random.NextDouble();
            var cycles = 1 + random.Next(3);
            var light = 0.65 + (0.35 * Math.Sin(2 * Math.PI * ((twinkle * cycles) + phase)));
            paint.Color = new SKColor(255, 248, 220, (byte)(255 * light));
            if (size > 2.6f)
            {
                Sparkle(canvas, at, size * 2.2f, paint);
            }
            else
            {
                canvas.DrawCircle(at, size, paint);
            }
        }
    }

    /// <summary>A four-pointed star.</summary>
    public static void Sparkle(SKCanvas canvas, SKPoint at, float radius, SKPaint paint)
    {
        using var path = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            var r = i % 2 == 0 ? radius : radius * 0.28f;
            var angle = (Math.PI * i / 4) - (Math.PI / 2);
            var point = new SKPoint(at.X + (float)(r * Math.Cos(angle)), at.Y + (float)(r * Math.Sin(angle)));
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }

        path.Close();
        canvas.DrawPath(path, paint);
    }

    /// <summary>A closed path through points.</summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, close: true);
        return path;
    }

    /// <summary>A hill line: a band under a wavy top edge from left to right of the area down to its bottom.</summary>
    public static SKPath Ridge(SKRect area, float baseline, float amplitude, int seed, int bumps)
    {
        var random = new Random(seed);
        var path = new SKPath();
        path.MoveTo(area.Left - 2, area.Bottom + 2);
        var step = area.Width / (bumps * 4f);
        for (var i = 0; i <= bumps * 4; i++)
        {
            var x = area.Left + (i * step);
            var y = baseline - (float)(amplitude * (0.5 + (0.5 * Math.Sin((i * 0.9) + seed))) * (0.6 + (0.4 * random.NextDouble())));
            path.LineTo(x, y);
        }

        path.LineTo(area.Right + 2, area.Bottom + 2);
        path.Close();
        return path;
    }

    /// <summary>Draws text in a font of the given size, centred on x when asked.</summary>
    public static void Text(SKCanvas canvas, string text, float x, float y, SKTypeface face, float size, SKColor colour, bool centred = false)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = Fill(colour);
        canvas.DrawText(text, x, y, centred ? SKTextAlign.Center : SKTextAlign.Left, font, paint);
    }

    /// <summary>Sets text in lines no wider than <paramref name="width"/>; returns the baseline after the last line.</summary>
    public static float Paragraph(SKCanvas canvas, string text, float x, float y, float width, SKTypeface face, float size, SKColor colour, float leading = 1.35f)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = Fill(colour);
        var line = string.Empty;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureText(longer) > width)
            {
                canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
                y += size * leading;
                line = word;
            }
            else
            {
                line = longer;
            }
        }

        if (line.Length > 0)
        {
            canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
            y += size * leading;
        }

        return y;
    }
}
