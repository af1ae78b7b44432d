using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Desk tops of fine repeated patterns, for benchmarks and tests: a circuit board, a grid of printed digits
/// and a chessboard, each drawn from a seed. Every corner of such a top looks like many others, and there are
/// thousands of them, sharp and strong, around the page a reader holds over it.
/// </summary>
public static class PatternPainter
{
    /// <summary>The kinds of pattern, in the order <see cref="Surface"/> numbers them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["circuit", "digits", "chess"];

    /// <summary>A square desk top (BGR) of <paramref name="size"/> pixels: 0 a circuit board, 1 a digit grid, 2 a chessboard.</summary>
    public static Mat Surface(int kind, int seed, int size = 2048)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 256);
        var random = new Random(seed);
        var top = (((kind % 3) + 3) % 3) switch
        {
            0 => Circuit(random, size),
            1 => Digits(random, size),
            _ => Chess(random, size),
        };
        using var soft = top.GaussianBlur(new Size(0, 0), 0.6);
        soft.CopyTo(top);
        return top;
    }

    private static Mat Circuit(Random random, int size)
    {
        var board = new Mat(size, size, MatType.CV_8UC3, new Scalar(40 + random.Next(30), 100 + random.Next(40), 20 + random.Next(30)));
        var copper = new Scalar(90, 170, 200);
        var pitch = 6 + random.Next(4);

        // traces on a grid, bending at forty-five degrees, each ending in a pad
        for (var t = 0; t < size / 3; t++)
        {
            var at = new Point(random.Next(size / pitch) * pitch, random.Next(size / pitch) * pitch);
            var width = 1 + random.Next(3);
            for (var leg = 0; leg < 3; leg++)
            {
                var (dx, dy) = random.Next(4) switch { 0 => (1, 0), 1 => (0, 1), 2 => (1, 1), _ => (1, -1) };
                var length = pitch * (2 + random.Next(12));
                var to = new Point(at.X + (dx * length), at.Y + (dy * length));
                Cv2.Line(board, at, to, copper, width, LineTypes.AntiAlias);
                at = to;
            }

            Cv2.Circle(board, at, pitch / 2, copper, -1, LineTypes.AntiAlias);
        }

        // chips: black bodies with rows of silver pins at the pin pitch
        for (var c = 0; c < size * size / 40_000; c++)
        {
            var pins = 4 + random.Next(12);
            var body = new Rect(random.Next(size), random.Next(size), pins * pitch, (3 + random.Next(4)) * pitch);
            for (var p = 0; p < pins; p++)
            {
                var x = body.X + (p * pitch) + (pitch / 4);
                Cv2.Rectangle(board, new Rect(x, body.Y - (pitch / 2), pitch / 2, pitch / 2), Scalar.All(200), -1);
                Cv2.Rectangle(board, new Rect(x, body.Bottom, pitch / 2, pitch / 2), Scalar.All(200), -1);
            }

            Cv2.Rectangle(board, body, Scalar.All(25), -1);
        }

        // rows of small parts and their white labels
        for (var r = 0; r < size * size / 20_000; r++)
        {
            var at = new Point(random.Next(size), random.Next(size));
            Cv2.Rectangle(board, new Rect(at.X, at.Y, pitch, pitch / 2), new Scalar(60, 60, 150), -1);
            Cv2.Rectangle(board, new Rect(at.X - 2, at.Y, 2, pitch / 2), Scalar.All(210), -1);
            Cv2.Rectangle(board, new Rect(at.X + pitch, at.Y, 2, pitch / 2), Scalar.All(210), -1);
            Cv2.PutText(board, (random.Next(3) switch { 0 => "R", 1 => "C", _ => "U" }) + random.Next(99), new Point(at.X, at.Y - 3), HersheyFonts.HersheySimplex, pitch / 22.0, Scalar.All(235), 1, LineTypes.AntiAlias);
        }

        return board;
    }

    private static Mat Digits(Random random, int size)
    {
        var paper = new Mat(size, size, MatType.CV_8UC3, new Scalar(225 + random.Next(25), 225 + random.Next(25), 225 + random.Next(25)));
        var cell = 14 + random.Next(8);
        var ink = Scalar.All(20 + random.Next(40));
        for (var x = 0; x < size; x += cell)
        {
            Cv2.Line(paper, new Point(x, 0), new Point(x, size), Scalar.All(120), 1);
        }

        for (var y = 0; y < size; y += cell)
        {
            Cv2.Line(paper, new Point(0, y), new Point(size, y), Scalar.All(120), 1);
        }

        var scale = cell / 30.0;
        for (var y = 0; y < size; y += cell)
        {
            for (var x = 0; x < size; x += cell)
            {
                Cv2.PutText(paper, random.Next(10).ToString(System.Globalization.CultureInfo.InvariantCulture), new Point(x + (cell / 4), y + (cell * 3 / 4)), HersheyFonts.HersheySimplex, scale, ink, 1, LineTypes.AntiAlias);
            }
        }

        return paper;
    }

    private static Mat Chess(Random random, int size)
    {
        var dark = Scalar.All(20 + random.Next(50));
        var board = new Mat(size, size, MatType.CV_8UC3, Scalar.All(200 + random.Next(50)));
        var square = 12 + random.Next(16);
        for (var y = 0; y * square < size; y++)
        {
            for (var x = y % 2; x * square < size; x += 2)
            {
                Cv2.Rectangle(board, new Rect(x * square, y * square, square, square), dark, -1);
            }
        }

        return board;
    }
}
