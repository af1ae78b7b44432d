using SkiaSharp;

namespace Bookglass.Kits.Demo;

/// <summary>
/// The frame number that every demo clip carries in a small code at its bottom right corner: a white and a
/// black reference cell, then the number's bits, high first, each cell an eightieth of the picture wide.
/// Small enough for a reader to pass over, plain enough to read back from the picture a player shows.
/// </summary>
public static class ClipCode
{
    public const int Cells = 11;

    private const int Bits = Cells - 2;

    /// <summary>The largest number the code holds.</summary>
    public const int MaxNumber = (1 << Bits) - 1;

    /// <summary>
    /// The frame number in an RGBA32 picture of a demo clip, or -1 when the code is not readable (no
    /// picture yet, or not a demo clip). <paramref name="bottomRowFirst"/> as engine textures store rows.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> rgba, int width, int height, bool bottomRowFirst = true)
    {
        var cell = CellSize(width);
        if (width < Cells * 4 || height < cell * 2 || rgba.Length < width * height * 4)
        {
            return -1;
        }

        var fromTop = height - 1 - (cell / 2);
        var row = bottomRowFirst ? height - 1 - fromTop : fromTop;
        var white = Brightness(rgba, width, row, cell, 0);
        var black = Brightness(rgba, width, row, cell, 1);
        if (white - black < 3 * 96)
        {
            return -1;
        }

        var threshold = (white + black) / 2;
        var number = 0;
        for (var bit = 0; bit < Bits; bit++)
        {
            number = (number << 1) | (Brightness(rgba, width, row, cell, 2 + bit) > threshold ? 1 : 0);
        }

        return number;
    }

    /// <summary>The sum of red, green and blue at the middle of one cell.</summary>
    private static int Brightness(ReadOnlySpan<byte> rgba, int width, int row, int cell, int index)
    {
        var x = width - (int)((Cells - index - 0.5) * cell);
        var at = ((row * width) + x) * 4;
        return rgba[at] + rgba[at + 1] + rgba[at + 2];
    }

    internal static void Draw(SKCanvas canvas, int width, int height, int number)
    {
        var cell = CellSize(width);
        using var white = new SKPaint { Color = SKColors.White };
        using var black = new SKPaint { Color = SKColors.Black };
        for (var index = 0; index < Cells; index++)
        {
            var on = index switch
            {
                0 => true,
                1 => false,
                _ => ((number >> (Bits - 1 - (index - 2))) & 1) == 1,
            };
            canvas.DrawRect(width - ((Cells - index) * cell), height - cell, cell, cell, on ? white : black);
        }
    }

    private static int CellSize(int width) => Math.Max(2, width / 80);
}
