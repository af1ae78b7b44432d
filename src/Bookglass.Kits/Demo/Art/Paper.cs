/*
 * Gives finished artwork the look of paper by multiplying two layers over it: a tiled grain made
 * by MakeGrain, then a radial shade towards the corners. Multiplying only keeps or darkens, so the
 * picture must already be drawn when Finish is called.
 */
using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>The feel of printed paper: a warm stock, a fine grain and fibres laid over the ink, edges a shade darker.</summary>
internal static class Paper
{
    public static readonly SKColor Stock = new(248, 241, 226);

    /// <summary>Lays the grain of a sheet of its own and the darker edges over what is drawn in the rectangle.</summary>
    public static void Finish(SKCanvas canvas, SKRect area, int sheet)
    {
        // Built anew on each call and disposed at the end of it; the same sheet number seeds the
        // same grain.
        using var sheetGrain = MakeGrain(sheet);
        using (var grain = new SKPaint { Shader = sheetGrain.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat), BlendMode = SKBlendMode.Multiply })
        {
            canvas.DrawRect(area, grain);
        }

        var centre = new SKPoint(area.MidX, area.MidY);
        // Half the diagonal, so the darkest stop lands on the corners. For 300 by 400 it is 250
        // and shading starts at 175: the middles of the long sides, 150 away, stay clear.
        var reach = (float)Math.Sqrt((area.Width * area.Width / 4) + (area.Height * area.Height / 4));
        using var edges = new SKPaint { Shader = SKShader.CreateRadialGradient(centre, reach, [SKColors.White, SKColors.White, new SKColor(226, 214, 196)], [0f, 0.7f, 1f], SKShaderTileMode.Clamp), BlendMode = SKBlendMode.Multiply };
        canvas.DrawRect(area, edges);
    }

    private static SKImage MakeGrain(int sheet)
    {
        const int side = 256;
        var random = new Random(2024 + sheet);
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Bgra8888, SKAlphaType.Premul));
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // One of six greys from 240 to 255 in steps of 3; blue is 4 lower, which warms the
                // tint.
                var v = (byte)(240 + (random.Next(6) * 3));
                bitmap.SetPixel(x, y, new SKColor(v, v, (byte)Math.Max(0, v - 4)));
            }
        }

        using (var canvas = new SKCanvas(bitmap))
        using (var fibre = Ink.Stroke(new SKColor(200, 186, 160, 90), 0.8f))
        {
            for (var i = 0; i < 60; i++)
            {
                var x = (float)(random.NextDouble() * side);
                var y = (float)(random.NextDouble() * side);
                // Half a turn is enough, as a fibre looks the same from either end.
                var angle = random.NextDouble() * Math.PI;
                var length = 4 + (float)(random.NextDouble() * 10);
                canvas.DrawLine(x, y, x + (float)(Math.Cos(angle) * length), y + (float)(Math.Sin(angle) * length), fibre);
            }
        }

        return SKImage.FromBitmap(bitmap);
    }
}
