using OpenCvSharp;

namespace Bookglass.Testing;

/// <summary>
/// Writes short video clips whose every frame shows its own number: as digits for a person, and as a
/// strip of black and white cells along the top that <see cref="ReadFrameNumber"/> decodes from the
/// picture a player shows. The background colour moves with the frame so consecutive pictures differ.
/// Clips are made on demand, so no binary video sits in the repository.
/// </summary>
public static class VideoFixture
{
    /// <summary>Cells across the strip: a white and a black reference, then the frame number's bits, high first.</summary>
    public const int Cells = 16;

    private const int Bits = Cells - 2;

    /// <summary>
    /// Writes a clip of <paramref name="frames"/> frames at <paramref name="fps"/> to <paramref name="path"/>:
    /// MPEG-4 part 2 for ".mp4", motion JPEG for ".avi". Returns the path.
    /// </summary>
    public static string Write(string path, int width, int height, int frames, double fps, string? title = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, Cells * 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 32);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, 1 << Bits);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fps);
        var codec = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".mp4" => FourCC.FromString("mp4v"),
            ".avi" => FourCC.FromString("MJPG"),
            var other => throw new ArgumentException("Clips are .mp4 or .avi, not \"" + other + "\".", nameof(path)),
        };

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var writer = new VideoWriter(path, codec, fps, new Size(width, height));
        if (!writer.IsOpened())
        {
            throw new IOException("OpenCV cannot write a " + codec + " video to " + path + ".");
        }

        writer.Set(VideoWriterProperties.Quality, 95);
        using var frame = new Mat(height, width, MatType.CV_8UC3);
        for (var i = 0; i < frames; i++)
        {
            Draw(frame, i, title);
            writer.Write(frame);
        }

        return path;
    }

    /// <summary>
    /// The frame number shown in an RGBA32 picture of one of these clips, or -1 when the strip is not
    /// readable (no picture yet, or not a fixture). <paramref name="bottomRowFirst"/> as engine textures store rows.
    /// </summary>
    public static int ReadFrameNumber(ReadOnlySpan<byte> rgba, int width, int height, bool bottomRowFirst = true)
    {
        if (width < Cells || height < 8 || rgba.Length < width * height * 4)
        {
            return -1;
        }

        var stripRow = StripHeight(height) / 2;
        var row = bottomRowFirst ? height - 1 - stripRow : stripRow;
        var white = Brightness(rgba, width, row, 0);
        var black = Brightness(rgba, width, row, 1);
        if (white - black < 3 * 96)
        {
            return -1;
        }

        var threshold = (white + black) / 2;
        var number = 0;
        for (var bit = 0; bit < Bits; bit++)
        {
            number = (number << 1) | (Brightness(rgba, width, row, 2 + bit) > threshold ? 1 : 0);
        }

        return number;
    }

    /// <summary>The sum of red, green and blue at the middle of one cell of the strip.</summary>
    private static int Brightness(ReadOnlySpan<byte> rgba, int width, int row, int cell)
    {
        var x = (int)((cell + 0.5) * width / Cells);
        var at = ((row * width) + x) * 4;
        return rgba[at] + rgba[at + 1] + rgba[at + 2];
    }

    private static int StripHeight(int height) => Math.Max(8, height / 6);

    private static void Draw(Mat frame, int index, string? title)
    {
        var width = frame.Cols;
        var height = frame.Rows;
        var hue = (byte)(index * 7 % 180);
        using (var hsv = new Mat(1, 1, MatType.CV_8UC3, new Scalar(hue, 160, 150)))
        using (var bgr = new Mat())
        {
            Cv2.CvtColor(hsv, bgr, ColorConversionCodes.HSV2BGR);
            var colour = bgr.At<Vec3b>(0, 0);
            frame.SetTo(new Scalar(colour.Item0, colour.Item1, colour.Item2));
        }

        var strip = StripHeight(height);
        for (var cell = 0; cell < Cells; cell++)
        {
            var on = cell switch
            {
                0 => true,
                1 => false,
                _ => ((index >> (Bits - 1 - (cell - 2))) & 1) == 1,
            };
            var left = cell * width / Cells;
            var right = (cell + 1) * width / Cells;
            Cv2.Rectangle(frame, new Rect(left, 0, right - left, strip), on ? Scalar.White : Scalar.Black, -1);
        }

        var scale = height / 120.0;
        var thickness = Math.Max(1, height / 60);
        var text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var size = Cv2.GetTextSize(text, HersheyFonts.HersheySimplex, scale * 1.5, thickness, out _);
        Cv2.PutText(frame, text, new Point((width - size.Width) / 2, (height + strip + size.Height) / 2), HersheyFonts.HersheySimplex, scale * 1.5, Scalar.White, thickness, LineTypes.AntiAlias);
        if (!string.IsNullOrEmpty(title))
        {
            Cv2.PutText(frame, title, new Point(width / 20, height - (height / 12)), HersheyFonts.HersheySimplex, scale * 0.6, Scalar.White, Math.Max(1, thickness / 2), LineTypes.AntiAlias);
        }
    }
}
