using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Demo;

/// <summary>
/// The printed pictures of the demo book. A page is a seeded illustration (shapes, lines, words on a
/// gradient: plenty of corners for the tracker) under a title band, with an emblem of its own so no two
/// pages look alike; the cover carries the title and the QR code of the manifest's address.
/// </summary>
public static class PageArt
{
    public const int Width = 720;
    public const int Height = 1000;

    /// <summary>A BGR page picture; the same number and title always give the same picture.</summary>
    public static Mat Page(int number, string title)
    {
        ArgumentException.ThrowIfNullOrEmpty(title);
        var page = PagePainter.Paint(7919 * number, Width, Height);
        var random = new Random(number);
        var band = new Scalar(40 + random.Next(60), 40 + random.Next(60), 40 + random.Next(60));
        Cv2.Rectangle(page, new Rect(0, 0, Width, 110), band, -1);
        Cv2.PutText(page, number + "  " + title, new Point(30, 75), HersheyFonts.HersheyTriplex, 1.6, Scalar.White, 3, LineTypes.AntiAlias);
        Speckle(page, random);
        Emblem(page, number, random);
        Cv2.Rectangle(page, new Rect(8, 8, Width - 16, Height - 16), Scalar.All(25), 6);
        Cv2.PutText(page, "- " + number + " -", new Point((Width / 2) - 40, Height - 30), HersheyFonts.HersheySimplex, 1.0, Scalar.All(20), 2, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>The cover: the book's title over a QR code of <paramref name="address"/> on a framed page.</summary>
    public static Mat Cover(string title, string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(title);
        var cover = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(225, 238, 245));
        Cv2.Rectangle(cover, new Rect(20, 20, Width - 40, Height - 40), new Scalar(70, 50, 30), 10);
        Cv2.Rectangle(cover, new Rect(40, 40, Width - 80, Height - 80), new Scalar(70, 50, 30), 2);
        Cv2.PutText(cover, title, new Point(80, 160), HersheyFonts.HersheyTriplex, 2.0, new Scalar(70, 50, 30), 4, LineTypes.AntiAlias);
        Cv2.PutText(cover, "point the camera at the code", new Point(120, 230), HersheyFonts.HersheySimplex, 1.0, new Scalar(70, 50, 30), 2, LineTypes.AntiAlias);
        // as large as the page allows, in whole pixels per module so every module stays sharp
        int modules;
        using (var probe = Qr.QrCodeImage.Render(address, modulePixels: 1))
        {
            modules = probe.Cols;
        }

        using var code = Qr.QrCodeImage.Render(address, Math.Max(1, (Width - 140) / modules));
        var side = code.Cols;
        using var colour = code.CvtColor(ColorConversionCodes.GRAY2BGR);
        using (var target = new Mat(cover, new Rect((Width - side) / 2, 280, side, side)))
        {
            colour.CopyTo(target);
        }

        return cover;
    }

    // small marks all over the page: corners everywhere, so the tracker can hold a page seen close up
    private static void Speckle(Mat page, Random random)
    {
        for (var i = 0; i < 260; i++)
        {
            var at = new Point(random.Next(Width), 110 + random.Next(Height - 110));
            var ink = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var size = 3 + random.Next(9);
            if (random.Next(2) == 0)
            {
                Cv2.Rectangle(page, new Rect(at.X, at.Y, size, size + random.Next(6)), ink, -1);
            }
            else
            {
                Cv2.PutText(page, ((char)('A' + random.Next(26))).ToString(), at, HersheyFonts.HersheyPlain, 0.8 + random.NextDouble(), ink, 1, LineTypes.AntiAlias);
            }
        }
    }

    private static void Emblem(Mat page, int number, Random random)
    {
        var centre = new Point(Width - 140, 240);
        var ink = new Scalar(random.Next(120), random.Next(120), random.Next(120));
        Cv2.Circle(page, centre, 90, Scalar.White, -1, LineTypes.AntiAlias);
        Cv2.Circle(page, centre, 90, ink, 6, LineTypes.AntiAlias);
        // a star with as many points as the page number plus four
        var points = number + 4;
        var star = Enumerable.Range(0, points * 2).Select(i =>
        {
            var radius = i % 2 == 0 ? 75 : 32;
            var angle = (Math.PI * i / points) - (Math.PI / 2);
            return new Point(centre.X + (int)(radius * Math.Cos(angle)), centre.Y + (int)(radius * Math.Sin(angle)));
        }).ToArray();
        Cv2.FillPoly(page, [star], ink, LineTypes.AntiAlias);
    }
}
