/*
 * Paints a 512 by 512 pixel PNG in which each AtlasTile value owns one 128 pixel cell, filled row
 * by row from the top left. Png moves and clips the canvas to a cell, then Draw picks the pattern,
 * either painting it directly or through Courses (blocks), Scales (overlapping rows) or Speckled
 * (random dots). Those methods work in cell coordinates from 0 to 128 and rely on that clip.
 * ObjMesh finds its texture coordinates by the same column and row rule, so the two must change
 * together.
 */
using Bookglass.Kits.Demo.Art;
using SkiaSharp;

namespace Bookglass.Kits.Demo.Models;

/// <summary>The one texture the demo models share: a tile per surface (bricks, roof tiles, wood, brass...), four by four.</summary>
internal static class ModelAtlas
{
    /// <summary>
    /// Serves as the number of rows too, and ObjMesh divides by it, so the grid holds values 0 to
    /// 15; a higher one would be painted below the bitmap.
    /// </summary>
    public const int Columns = 4;
    private const int Tile = 128;

    /// <summary>The atlas as PNG bytes.</summary>
    public static byte[] Png()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Tile * Columns, Tile * Columns, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // The twelve tiles fill three rows; the fourth keeps this white.
            canvas.Clear(SKColors.White);
            foreach (var tile in Enum.GetValues<AtlasTile>())
            {
                canvas.Save();
                // Feathers, for example, is 7: column 3, row 1, so its cell starts at (384, 128).
                canvas.Translate((int)tile % Columns * Tile, (int)tile / Columns * Tile);
                // Set after the move, so it is in cell coordinates. It also confines the Clear
                // calls in Draw and its helpers, which would otherwise wipe the tiles already
                // painted.
                canvas.ClipRect(new SKRect(0, 0, Tile, Tile));
                // A seed of its own keeps a tile's picture the same from run to run, whatever the
                // other tiles draw.
                Draw(canvas, tile, new Random((int)tile + 1));
                canvas.Restore();
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static void Draw(SKCanvas canvas, AtlasTile tile, Random random)
    {
        switch (tile)
        {
            case AtlasTile.Bricks:
                Courses(canvas, random, new SKColor(220, 210, 196), new SKColor(176, 70, 52), 8, 4);
                break;
            case AtlasTile.RoofTiles:
                Scales(canvas, new SKColor(170, 44, 36), new SKColor(226, 72, 52), new SKColor(130, 32, 28), 16, 15, 20, (rect, fill, edge) =>
                {
                    // A sweep from 0 to 180 degrees runs through the bottom, so just the lower
                    // half of the oval is painted: filled first, then outlined along the curve
                    // without the straight top.
                    canvas.DrawArc(rect, 0, 180, true, fill);
                    canvas.DrawArc(rect, 0, 180, false, edge);
                });
                break;
            case AtlasTile.Wood:
                canvas.Clear(new SKColor(120, 74, 44));
                using (var grain = Ink.Stroke(new SKColor(86, 50, 30), 1.5f))
                {
                    // Planks 21 pixels wide. The short grain strokes stay between 4 and 17 pixels
                    // from the plank's left edge, so they don't cross into the next one.
                    for (var x = 0; x < Tile; x += 21)
                    {
                        canvas.DrawLine(x, 0, x, Tile, grain);
                        for (var i = 0; i < 5; i++)
                        {
                            var y = random.Next(Tile);
                            canvas.DrawLine(x + 4 + random.Next(12), y, x + 6 + random.Next(12), y + 18, grain);
                        }
                    }
                }

                break;
            case AtlasTile.Glass:
                canvas.Clear(new SKColor(90, 60, 40));
                // The gradient spans the whole tile, not one pane, so the upper and lower panes
                // differ in colour.
                using (var pane = Ink.Vertical(0, Tile, new SKColor(255, 236, 160), new SKColor(250, 180, 80)))
                {
                    // Panes of 48 pixels leave a 12 pixel frame and an 8 pixel bar between them.
                    foreach (var (x, y) in new[] { (12, 12), (68, 12), (12, 68), (68, 68) })
                    {
                        canvas.DrawRect(x, y, 48, 48, pane);
                    }
                }

                break;
            case AtlasTile.Grass:
                Speckled(canvas, random, new SKColor(80, 150, 70), [new(60, 120, 50), new(110, 180, 80), new(50, 100, 40)], 900, 2);
                break;
            case AtlasTile.Stone:
                Courses(canvas, random, new SKColor(90, 86, 90), new SKColor(150, 146, 150), 5, 3);
                break;
            case AtlasTile.Brass:
                using (var metal = Ink.Vertical(0, Tile, new SKColor(255, 226, 140), new SKColor(200, 140, 50), new SKColor(150, 96, 36)))
                {
                    canvas.DrawRect(0, 0, Tile, Tile, metal);
                }

                using (var rivet = Ink.Fill(new SKColor(120, 78, 30)))
                {
                    for (var x = 8; x < Tile; x += 24)
                    {
                        canvas.DrawCircle(x, 10, 3, rivet);
                        canvas.DrawCircle(x, Tile - 10, 3, rivet);
                    }
                }

                break;
            case AtlasTile.Feathers:
                Scales(canvas, new SKColor(30, 110, 120), new SKColor(90, 190, 190), new SKColor(20, 70, 80), 20, 16, 26, (rect, fill, edge) =>
                {
                    canvas.DrawOval(rect, fill);
                    canvas.DrawOval(rect, edge);
                });
                break;
            case AtlasTile.Plaster:
                Speckled(canvas, random, new SKColor(246, 232, 200), [new(230, 214, 180), new(252, 244, 222)], 500, 2);
                break;
            case AtlasTile.Path:
                Speckled(canvas, random, new SKColor(200, 180, 140), [new(170, 150, 110), new(230, 214, 180), new(150, 130, 100)], 400, 4);
                break;
            case AtlasTile.Flowers:
                Speckled(canvas, random, new SKColor(70, 140, 60), [new(60, 120, 50), new(100, 170, 70)], 500, 2);
                SKColor[] petals = [new(250, 90, 120), new(255, 220, 80), new(250, 250, 250), new(180, 120, 240)];
                // Draws from the same random sequence after the specks, so changing their number
                // also moves and recolours the flowers.
                for (var i = 0; i < 40; i++)
                {
                    using var petal = Ink.Fill(petals[random.Next(petals.Length)]);
                    canvas.DrawCircle(random.Next(Tile), random.Next(Tile), 3 + random.Next(3), petal);
                }

                break;
            // Enamel is the one tile that lands here; a new AtlasTile value without a case of its
            // own would come out in the same plain red.
            default:
                canvas.Clear(new SKColor(170, 40, 40));
                break;
        }
    }

    // overlapping scales in rows, every other row shifted by half a scale: roof tiles, feathers
    private static void Scales(SKCanvas canvas, SKColor ground, SKColor fill, SKColor edge, int width, int pitch, int height, Action<SKRect, SKPaint, SKPaint> draw)
    {
        canvas.Clear(ground);
        using var scale = Ink.Fill(fill);
        using var line = Ink.Stroke(edge, 1.5f);
        // Runs past the tile's foot because each row starts above its own line; the clip cuts off
        // the excess.
        for (var row = 0; row * pitch < Tile + pitch; row++)
        {
            for (var x = row % 2 * -width / 2; x < Tile; x += width)
            {
                // Puts a scale's foot at the end of its row's pitch and lets its top reach up into
                // the row before. With the feathers' pitch of 16 and height of 26, row 1 spans 6
                // to 32 and covers the last 10 pixels of row 0, which ends at 16.
                var top = (row * pitch) - (height - pitch);
                draw(new SKRect(x, top, x + width, top + height), scale, line);
            }
        }
    }

    // rows of blocks in mortar, every other row shifted by half a block
    private static void Courses(SKCanvas canvas, Random random, SKColor mortar, SKColor block, int rows, int across)
    {
        canvas.Clear(mortar);
        // Whole-number division: 8 rows give 16 pixels exactly, while the stone's 5 give 25 and
        // leave 3 pixels of mortar at the foot.
        var height = Tile / rows;
        var width = Tile / across;
        for (var row = 0; row < rows; row++)
        {
            // Odd rows begin half a block left of the tile, at -16 for bricks 32 wide, and the
            // clip trims the blocks at both ends.
            for (var x = row % 2 * -width / 2; x < Tile; x += width)
            {
                // From -18 to 17, added equally to red, green and blue so that blocks vary in
                // lightness; the clamp stops a sum outside 0 to 255 from wrapping round in the
                // byte cast.
                var shade = random.Next(-18, 18);
                using var paint = Ink.Fill(new SKColor((byte)Math.Clamp(block.Red + shade, 0, 255), (byte)Math.Clamp(block.Green + shade, 0, 255), (byte)Math.Clamp(block.Blue + shade, 0, 255)));
                // Two pixels off each side make joints of four between neighbours: a brick is 28
                // by 12.
                canvas.DrawRect(x + 2, (row * height) + 2, width - 4, height - 4, paint);
            }
        }
    }

    private static void Speckled(SKCanvas canvas, Random random, SKColor ground, SKColor[] specks, int count, int size)
    {
        canvas.Clear(ground);
        for (var i = 0; i < count; i++)
        {
            using var paint = Ink.Fill(specks[random.Next(specks.Length)]);
            // The radius runs from 1 to size, as Next leaves out its upper bound. Specks may
            // overlap, and those at the edge are cut by the tile's clip.
            canvas.DrawCircle(random.Next(Tile), random.Next(Tile), 1 + random.Next(size), paint);
        }
    }
}
