/*
 * Draws synthetic desk clutter with OpenCV and hands each picture back as a new Mat, while the
 * working matrices are disposed on the way. The painters share no mutable state: each call seeds
 * its own Random, and Photo and Surface add an OpenCV RNG to fill whole matrices with noise. The
 * result depends on the order of the draws, so adding, removing or moving one changes what follows
 * it for the same seed. Surface builds its newspaper from TextCard and Photo, so a change to
 * either shows there too.
 */
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Paints what lies on a reader's desk besides the page, for benchmarks and tests: photographs, text cards,
/// pages of text and desk surfaces, all drawn from a seed (the same seed, the same picture) and none of them
/// copied from anywhere. The photographs are made like natural pictures: soft light and shade over every
/// scale, a horizon, a few objects with edges, fine grain.
/// </summary>
public static class ClutterPainter
{
    /// <summary>
    /// Words are picked by index, so reordering, adding or removing one changes the text every seed
    /// gives.
    /// </summary>
    private static readonly string[] Words =
    [
        "the", "of", "and", "a", "to", "in", "is", "you", "that", "it", "he", "was", "for", "on", "are", "as",
        "with", "his", "they", "at", "be", "this", "have", "from", "or", "one", "had", "by", "word", "but",
        "not", "what", "all", "were", "we", "when", "your", "can", "said", "there", "use", "an", "each", "which",
        "she", "do", "how", "their", "if", "will", "up", "other", "about", "out", "many", "then", "them", "these",
    ];

    /// <summary>A made-up photograph (BGR); the caller disposes it.</summary>
    public static Mat Photo(int seed, int width = 600, int height = 400)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        var random = new Random(seed);
        var rng = new RNG((ulong)seed + 11);
        // Floating point keeps negative shade and sums above 255 intact until the single
        // conversion to bytes below.
        using var light = new Mat(height, width, MatType.CV_32FC3, Scalar.All(0));

        // shade at every scale, each octave half as strong as the one above: the fall-off of natural pictures
        for (var octave = 0; octave < 6; octave++)
        {
            // The grid doubles from 2 to 64 cells across while the deviation halves from 60 to
            // 1.875. Rows follow the aspect but never drop below 2: at 600 by 400 the first octave
            // computes 2 * 400 / 600 = 1 and uses 2.
            var cells = 2 << octave;
            using var coarse = new Mat(Math.Max(2, cells * height / width), cells, MatType.CV_32FC3);
            rng.Fill(coarse, DistributionType.Normal, Scalar.All(0), Scalar.All(60.0 / (1 << octave)));
            // Cubic enlargement turns the few random cells into smooth blobs; a coarse grid gives
            // broad shade, a fine one small mottling.
            using var fine = coarse.Resize(new Size(width, height), 0, 0, InterpolationFlags.Cubic);
            Cv2.Add(light, fine, light);
        }

        // sky above a horizon and ground below, in colours of their own
        var horizon = (int)(height * (0.3 + (random.NextDouble() * 0.4)));
        var sky = new Scalar(150 + random.Next(100), 120 + random.Next(100), 80 + random.Next(100));
        var ground = new Scalar(40 + random.Next(90), 60 + random.Next(100), 50 + random.Next(110));
        using var colour = new Mat(height, width, MatType.CV_32FC3, ground);
        // This Mat is a view onto the top rows of colour, so setting it paints the sky into colour
        // itself; the ground tone stays below.
        using (var above = new Mat(colour, new Rect(0, 0, width, horizon)))
        {
            above.SetTo(sky);
        }

        Cv2.Add(light, colour, light);
        using var picture = new Mat();
        // The conversion saturates, so sums outside 0 to 255 clip to black or full brightness
        // instead of wrapping round.
        light.ConvertTo(picture, MatType.CV_8UC3);

        // objects: houses, trees, stones, with hard edges and shaded sides
        var objects = 6 + random.Next(10);
        for (var i = 0; i < objects; i++)
        {
            var x = random.Next(width);
            // y is the foot of the object, from a sixth of the height above the horizon down to
            // the bottom edge. What sticks out of the picture is clipped by the drawing calls.
            var y = horizon + random.Next(-height / 6, (height - horizon) + 1);
            var size = (int)(Math.Min(width, height) * (0.04 + (random.NextDouble() * 0.18)));
            var tone = new Scalar(random.Next(220), random.Next(220), random.Next(220));
            switch (random.Next(3))
            {
                // A house: a square wall standing on y, its right third repainted at 60%
                // brightness as the shaded side, and a darker roof overhanging an eighth on both
                // sides. With size 80 the roof runs from x - 10 to x + 90 and peaks at y - 140.
                case 0:
                    Cv2.Rectangle(picture, new Rect(x, y - size, size, size), tone, -1);
                    Cv2.Rectangle(picture, new Rect(x + (size * 2 / 3), y - size, size / 3, size), Shade(tone, 0.6), -1);
                    Cv2.FillPoly(picture, [[new Point(x - (size / 8), y - size), new Point(x + (size / 2), y - (size * 7 / 4)), new Point(x + (size * 9 / 8), y - size)]], Shade(tone, 0.4), LineTypes.AntiAlias);
                    break;
                // A tree: a trunk up from y, then a crown centred on its top, drawn second so that
                // it covers the trunk's end.
                case 1:
                    Cv2.Line(picture, new Point(x, y), new Point(x, y - size), new Scalar(30, 50, 70), Math.Max(2, size / 8), LineTypes.AntiAlias);
                    Cv2.Circle(picture, new Point(x, y - size), size / 2, new Scalar(30 + random.Next(40), 90 + random.Next(80), 40 + random.Next(40)), -1, LineTypes.AntiAlias);
                    break;
                // A stone: a flat ellipse, half as high as wide, tilted by -15 to 14 degrees.
                default:
                    Cv2.Ellipse(picture, new Point(x, y), new Size(size, Math.Max(2, size / 2)), random.Next(30) - 15, 0, 360, tone, -1, LineTypes.AntiAlias);
                    break;
            }
        }

        using var grain = new Mat(picture.Size(), MatType.CV_8UC3);
        // The matrix is unsigned, so negative draws become 0 and the grain only ever brightens
        // pixels.
        rng.Fill(grain, DistributionType.Normal, Scalar.All(0), Scalar.All(6));
        var result = new Mat();
        // Blurring comes before the grain: it softens the drawn edges, while the grain stays sharp
        // from pixel to pixel. The zero size lets OpenCV derive the kernel from the sigma.
        using (var soft = picture.GaussianBlur(new Size(0, 0), 0.8))
        {
            Cv2.Add(soft, grain, result);
        }

        return result;
    }

    /// <summary>A card or a page of text: lines of words in dark ink on light paper, with a heading (BGR).</summary>
    public static Mat TextCard(int seed, int width = 500, int height = 700)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 64);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 64);
        var random = new Random(seed);
        var paper = new Scalar(225 + random.Next(30), 225 + random.Next(30), 225 + random.Next(30));
        var card = new Mat(height, width, MatType.CV_8UC3, paper);
        var margin = width / 12;
        // Type grows with the card: a width of 500 gives a scale of 0.5 to 0.78 and a line pitch
        // of about 20 to 29 pixels.
        var scale = width / 900.0 * (0.9 + (random.NextDouble() * 0.5));
        var line = (int)(36 * scale) + 2;
        var ink = Scalar.All(15 + random.Next(40));
        var font = random.Next(2) == 0 ? HersheyFonts.HersheySimplex : HersheyFonts.HersheyComplex;
        Cv2.PutText(card, Sentence(random, 3), new Point(margin, margin + (2 * line)), HersheyFonts.HersheyDuplex, scale * 1.8, ink, Math.Max(1, (int)(scale * 3)), LineTypes.AntiAlias);
        // y is the baseline of the text. The body starts two lines below the heading's baseline
        // and stops short of the bottom margin.
        for (var y = margin + (4 * line); y < height - margin; y += line)
        {
            if (random.Next(9) == 0)
            {
                // a paragraph break
                continue;
            }

            var text = new List<string>();
            // Fills the line greedily until the next word would pass the right margin. That word
            // is dropped, not carried to the next line.
            while (true)
            {
                var word = Words[random.Next(Words.Length)];
                // Append yields a new sequence and leaves the list alone, so the word is only
                // tried here and joins the line after the width check.
                var size = Cv2.GetTextSize(string.Join(' ', text.Append(word)), font, scale, 1, out _);
                if (size.Width > width - (2 * margin))
                {
                    break;
                }

                text.Add(word);
            }

            Cv2.PutText(card, string.Join(' ', text), new Point(margin, y), font, scale, ink, Math.Max(1, (int)Math.Round(scale * 1.6)), LineTypes.AntiAlias);
        }

        return card;
    }

    /// <summary>A desk top other than plain wood (BGR, square): 0 strong wood grain, 1 checked cloth, 2 newspaper, 3 speckled laminate.</summary>
    public static Mat Surface(int kind, int seed, int size = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 64);
        var random = new Random(seed);
        var rng = new RNG((ulong)seed + 5);
        // The double remainder maps any kind onto 0 to 3, negatives included: 5 gives 1, and -1
        // gives 3.
        switch (((kind % 4) + 4) % 4)
        {
            case 0:
            {
                // Eight columns against size / 4 rows: at 1024 the enlargement is 128 times across
                // but only 4 times down, which draws the noise out into horizontal streaks.
                using var grain = new Mat(size / 4, 8, MatType.CV_32FC1);
                rng.Fill(grain, DistributionType.Normal, 0, 1);
                using var stretched = grain.Resize(new Size(size, size), 0, 0, InterpolationFlags.Cubic);
                using var rings = new Mat();
                // Squaring makes noise n into 30 * n * n, never negative, so strong noise of
                // either sign darkens the wood below.
                Cv2.Multiply(stretched, stretched, rings, 30);
                var wood = new Mat();
                using var b = new Mat();
                using var g = new Mat();
                using var r = new Mat();
                // The negative factors darken from a brown base: n = 0 gives (70, 110, 160), n = 1
                // gives (40, 74, 118), and n = 2 saturates to black.
                rings.ConvertTo(b, MatType.CV_8UC1, -1, 70);
                rings.ConvertTo(g, MatType.CV_8UC1, -1.2, 110);
                rings.ConvertTo(r, MatType.CV_8UC1, -1.4, 160);
                Cv2.Merge([b, g, r], wood);
                return wood;
            }

            case 1:
            {
                var cloth = new Mat(size, size, MatType.CV_8UC3, new Scalar(230, 230, 235));
                var check = size / (10 + random.Next(12));
                var tone = new Scalar(random.Next(160), random.Next(160), random.Next(200));
                for (var i = 0; i < size; i += 2 * check)
                {
                    Cv2.Rectangle(cloth, new Rect(i, 0, check, size), tone, -1);
                    // A view must lie inside its matrix, so the last band is cut to the rows left;
                    // Rectangle above clips by itself.
                    using var across = new Mat(cloth, new Rect(0, i, size, Math.Min(check, size - i)));
                    // Halves the band and adds 40 in place, so a thread of 230 becomes 155 and the
                    // cloth beneath still shows.
                    Cv2.AddWeighted(across, 0.5, across, 0, 40, across);
                }

                return cloth;
            }

            case 2:
            {
                var paper = new Mat(size, size, MatType.CV_8UC3, new Scalar(205, 212, 214));
                var columns = 4;
                var columnWidth = size / columns;
                for (var c = 0; c < columns; c++)
                {
                    // Each column has its own seed and so its own text. It is painted at twice the
                    // size and shrunk by area averaging, which gives small, soft print.
                    using var text = TextCard(seed * 31 + c, columnWidth * 2, size * 2);
                    using var small = text.Resize(new Size(columnWidth - 8, size), 0, 0, InterpolationFlags.Area);
                    // Four pixels stay free on either side, leaving gutters of 8 between columns.
                    using var column = new Mat(paper, new Rect((c * columnWidth) + 4, 0, columnWidth - 8, size));
                    // Keeps the darker value per channel, so the ink survives while the card's
                    // lighter paper gives way to the newsprint.
                    Cv2.Min(small, column, column);
                }

                using var photo = Photo(seed + 3, size / 3, size / 4);
                // The target view matches the photo in size and type, so the copy lands in paper's
                // own pixels, over the text.
                photo.CopyTo(new Mat(paper, new Rect(size / 2, size / 3, photo.Cols, photo.Rows)));
                return paper;
            }

            default:
            {
                var laminate = new Mat(size, size, MatType.CV_8UC3, new Scalar(170 + random.Next(60), 170 + random.Next(60), 170 + random.Next(60)));
                using var specks = new Mat(size, size, MatType.CV_8UC1);
                rng.Fill(specks, DistributionType.Uniform, 0, 256);
                using var dark = new Mat();
                // Only values 251 to 255 pass, 5 of 256, so about 2% of the pixels become dark
                // specks.
                Cv2.Threshold(specks, dark, 250, 255, ThresholdTypes.Binary);
                laminate.SetTo(Scalar.All(40), dark);
                using var soft = laminate.GaussianBlur(new Size(0, 0), 0.7);
                // The blurred copy goes back into laminate, because soft is disposed on return.
                soft.CopyTo(laminate);
                return laminate;
            }
        }
    }

    private static Scalar Shade(Scalar tone, double light) => new(tone.Val0 * light, tone.Val1 * light, tone.Val2 * light);

    /// <summary>
    /// Join consumes the lazy query once, so exactly one draw is made per word.
    /// </summary>
    private static string Sentence(Random random, int words) => string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[random.Next(Words.Length)]));
}
