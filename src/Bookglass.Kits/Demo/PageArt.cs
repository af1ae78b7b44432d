using Bookglass.Kits.Demo.Art;
using OpenCvSharp;
using SkiaSharp;

namespace Bookglass.Kits.Demo;

/// <summary>
/// The printed pictures of the demo book, drawn like a picture book: each page a whole scene under its
/// title, a few lines of story in Russian and English below it, a page number; the cover with the book's
/// title art and the QR code of the manifest's address. The same arguments always give the same picture.
/// </summary>
public static class PageArt
{
    public const int Width = 720;
    public const int Height = 1000;

    private const float Margin = 44;
    private static readonly SKColor InkColour = new(52, 38, 44);
    private static readonly SKColor Muted = new(110, 92, 90);
    private static readonly SKRect Plate = new(Margin, 150, Width - Margin, 690);

    /// <summary>How many pages the book has; <see cref="Page"/> takes 1 to this.</summary>
    public static int PageCount => DemoPages.All.Count;

    /// <summary>A BGR picture of the book's page <paramref name="number"/>, counted from 1.</summary>
    public static Mat Page(int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, PageCount);
        return Paint(canvas => Layout(canvas, DemoPages.All[number - 1]));
    }

    /// <summary>The cover: the book's title and its art around a card with the QR code of <paramref name="address"/>.</summary>
    public static Mat Cover(string title, string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(title);
        ArgumentException.ThrowIfNullOrEmpty(address);
        // as large as the cover allows, in whole pixels per module so every module stays sharp: a camera
        // sees the cover small beside the open book, and the code must still read
        int modules;
        using (var probe = Qr.QrCodeImage.Render(address, modulePixels: 1))
        {
            modules = probe.Cols;
        }

        using var code = Qr.QrCodeImage.Render(address, Math.Max(1, (Width - 140) / modules));
        using var codeImage = ToSkia(code);
        return Paint(canvas => CoverLayout(canvas, title, codeImage));
    }

    private static Mat Paint(Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            draw(canvas);
        }

        using var bgra = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, bitmap.GetPixels());
        return bgra.CvtColor(ColorConversionCodes.BGRA2BGR);
    }

    private static void Layout(SKCanvas canvas, DemoPageEntry page)
    {
        canvas.Clear(Paper.Stock);
        TitleBanner(canvas, page);

        // the illustration as a plate printed on the page, its shadow soft on the paper; each page's plate
        // has a shape of its own, so the plates' corners never make two pages look alike
        using var plate = PlateShape(page.Number);
        using (var shadow = new SKPaint { Color = new SKColor(60, 40, 30, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7), IsAntialias = true })
        {
            canvas.Save();
            canvas.Translate(4, 6);
            canvas.DrawPath(plate, shadow);
            canvas.Restore();
        }

        canvas.Save();
        canvas.ClipPath(plate, antialias: true);
        canvas.Translate(Plate.Left, Plate.Top);
        page.Scene.Paint(canvas, Plate.Width, Plate.Height, 0);
        canvas.Restore();
        using (var frame = Ink.Stroke(InkColour, 2))
        {
            canvas.DrawPath(plate, frame);
        }

        // each page's story set in a little from its own place, so the lines' starts do not line up page over page
        var left = Margin + 4 + (page.Number * 11 % 36);
        var y = Ink.Paragraph(canvas, page.StoryRu, left, 742 + (page.Number * 7 % 18), Width - Margin - left, Typefaces.Regular, 28, InkColour);
        Ink.Paragraph(canvas, page.Story, left, y + 8, Width - Margin - left, Typefaces.Regular, 24, Muted);
        Footer(canvas, page);
        Paper.Finish(canvas, new SKRect(0, 0, Width, Height), page.Number);
    }

    private static void CoverLayout(SKCanvas canvas, string title, SKImage code)
    {
        using (var night = Ink.Vertical(0, Height, new SKColor(14, 22, 60), new SKColor(46, 36, 100), new SKColor(120, 70, 120)))
        {
            canvas.DrawRect(0, 0, Width, Height, night);
        }

        Ink.Stars(canvas, new SKRect(0, 0, Width, Height), 160, 101);
        using (var gold = Ink.Stroke(new SKColor(230, 190, 100), 3))
        {
            canvas.DrawRect(new SKRect(22, 22, Width - 22, Height - 22), gold);
            gold.StrokeWidth = 1;
            canvas.DrawRect(new SKRect(32, 32, Width - 32, Height - 32), gold);
        }

        Ink.Text(canvas, title, Width / 2f, 112, Typefaces.Bold, 64, new SKColor(250, 214, 120), centred: true);
        Ink.Text(canvas, "Книга, которая оживает", Width / 2f, 160, Typefaces.Regular, 30, new SKColor(240, 230, 250), centred: true);
        Ink.Text(canvas, "A book that comes alive", Width / 2f, 194, Typefaces.Regular, 24, new SKColor(200, 190, 230), centred: true);
        Ornament(canvas, 214, new SKColor(230, 190, 100));

        // the code on a white card, quiet zone and all, with a word on what to do with it
        var side = code.Width;
        var card = new SKRect(((Width - side) / 2f) - 20, 232, ((Width + side) / 2f) + 20, 232 + side + 70);
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 20, 140), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10), IsAntialias = true })
        {
            canvas.DrawRoundRect(new SKRect(card.Left + 6, card.Top + 8, card.Right + 6, card.Bottom + 8), 18, 18, shadow);
        }

        using (var white = Ink.Fill(SKColors.White))
        {
            canvas.DrawRoundRect(card, 18, 18, white);
        }

        canvas.DrawImage(code, (Width - side) / 2f, card.Top + 16);
        Ink.Text(canvas, "Наведите камеру на код · Point the camera at the code", Width / 2f, card.Bottom - 22, Typefaces.Regular, 18, InkColour, centred: true);
        Skyline(canvas);
    }

    // a row of roofs and a lit train along the foot of the cover
    private static void Skyline(SKCanvas canvas)
    {
        var random = new Random(77);
        using var roof = Ink.Fill(new SKColor(16, 14, 36));
        using var lit = Ink.Fill(new SKColor(255, 210, 120));
        var ground = Height - 40f;
        for (var x = 40f; x < Width - 40; x += 46)
        {
            var tall = 40 + random.Next(60);
            using var house = Ink.Polygon(new(x, ground), new(x, ground - tall), new(x + 22, ground - tall - 22), new(x + 44, ground - tall), new(x + 44, ground));
            canvas.DrawPath(house, roof);
            for (var w = 0; w < 2; w++)
            {
                if (random.Next(3) > 0)
                {
                    canvas.DrawRect(x + 8 + (w * 18), ground - tall + 10 + random.Next(20), 9, 11, lit);
                }
            }
        }
    }

    // the title over a band of the page's own scene, dimmed: letters shared by the titles of the book sit
    // on ground of each page's own, so the tracker never takes one title for another
    private static void TitleBanner(SKCanvas canvas, DemoPageEntry page)
    {
        // it runs off the page's edges, so even the page's corners are the page's own
        var banner = new SKRect(0, 0, Width, 150);
        using var edge = WavyFoot(banner, page.Number);
        canvas.Save();
        canvas.ClipPath(edge, antialias: true);
        Band(canvas, page, banner, 0.58f);
        using (var veil = Ink.Vertical(banner.Top, banner.Bottom, new SKColor(20, 12, 30, 110), new SKColor(20, 12, 30, 170)))
        {
            canvas.DrawRect(banner, veil);
        }

        canvas.Restore();

        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 160), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3), IsAntialias = true })
        using (var font = new SKFont(Typefaces.Bold, 42) { Edging = SKFontEdging.Antialias })
        {
            canvas.DrawText(page.TitleRu, (Width / 2f) + 2, 74, SKTextAlign.Center, font, shadow);
        }

        Ink.Text(canvas, page.TitleRu, Width / 2f, 72, Typefaces.Bold, 42, new SKColor(255, 244, 214), centred: true);
        Ink.Text(canvas, page.Title, Width / 2f, 108, Typefaces.Regular, 23, new SKColor(236, 226, 240), centred: true);
    }

    // the band's lower edge waves on a beat of its own page, so its ends differ from page to page
    private static SKPath WavyFoot(SKRect band, int number)
    {
        var (depth, waves, shift) = (8 + (number * 2), 2 + (number % 4), number * 1.1);
        var path = new SKPath();
        path.MoveTo(band.Left, band.Top);
        path.LineTo(band.Right, band.Top);
        for (var x = band.Right; x >= band.Left; x -= 6)
        {
            var y = band.Bottom - depth - (float)(depth * Math.Sin((x / band.Width * waves * Math.PI * 2) + shift));
            path.LineTo(x, y);
        }

        path.Close();
        return path;
    }

    // another slice of the scene along the foot of the page, the page number over it
    private static void Footer(SKCanvas canvas, DemoPageEntry page)
    {
        var band = new SKRect(0, Height - 62, Width, Height);
        Band(canvas, page, band, 0.9f);
        Ink.Text(canvas, page.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), Width / 2f, band.MidY + 10, Typefaces.Bold, 28, new SKColor(255, 244, 214), centred: true);
    }

    // the scene painted at the plate's size behind a band, showing the slice at <paramref name="depth"/> of its height
    private static void Band(SKCanvas canvas, DemoPageEntry page, SKRect band, float depth)
    {
        canvas.Save();
        canvas.ClipRect(band);
        canvas.Translate(band.Left, band.Top - (Plate.Height * depth) + (band.Height / 2));
        page.Scene.Paint(canvas, band.Width, Plate.Height, 0);
        canvas.Restore();
    }

    private static SKPath PlateShape(int number)
    {
        var path = new SKPath();
        var (l, t, r, b) = (Plate.Left, Plate.Top, Plate.Right, Plate.Bottom);
        switch (number % 6)
        {
            case 1:
                // an arch over the scene
                path.MoveTo(l, b - 24);
                path.LineTo(l, t + (Plate.Width * 0.25f));
                path.CubicTo(l, t - (Plate.Width * 0.03f), r, t - (Plate.Width * 0.03f), r, t + (Plate.Width * 0.25f));
                path.LineTo(r, b - 24);
                path.QuadTo(r, b, r - 24, b);
                path.LineTo(l + 24, b);
                path.QuadTo(l, b, l, b - 24);
                path.Close();
                break;
            case 2:
                path.AddRoundRect(new SKRoundRect(Plate, 44, 44));
                break;
            case 3:
                // corners cut off, each by its own amount
                path.AddPoly([new(l + 40, t), new(r - 24, t), new(r, t + 24), new(r, b - 56), new(r - 56, b), new(l + 32, b), new(l, b - 32), new(l, t + 40)]);
                break;
            case 4:
                // a window with a rounded top and square foot
                path.MoveTo(l, b);
                path.LineTo(l, t + 90);
                path.ArcTo(new SKRect(l, t, l + 180, t + 180), 180, 90, false);
                path.LineTo(r - 90, t);
                path.ArcTo(new SKRect(r - 180, t, r, t + 180), 270, 90, false);
                path.LineTo(r, b);
                path.Close();
                break;
            case 5:
                path.AddRoundRect(new SKRoundRect(Plate, 90, 16));
                break;
            default:
                // a ticket: its corners bitten out
                path.AddRect(Plate);
                foreach (var (x, y) in new[] { (l, t), (r, t), (r, b), (l, b) })
                {
                    using var bite = new SKPath();
                    bite.AddCircle(x, y, 34);
                    path.Op(bite, SKPathOp.Difference, path);
                }

                break;
        }

        return path;
    }

    private static void Ornament(SKCanvas canvas, float y, SKColor colour)
    {
        using var line = Ink.Stroke(colour.WithAlpha(160), 1.2f);
        canvas.DrawLine((Width / 2f) - 150, y, (Width / 2f) - 30, y, line);
        canvas.DrawLine((Width / 2f) + 30, y, (Width / 2f) + 150, y, line);
        using var dot = Ink.Fill(colour.WithAlpha(160));
        canvas.DrawCircle((Width / 2f) - 156, y, 3, dot);
        canvas.DrawCircle((Width / 2f) + 156, y, 3, dot);
    }

    private static SKImage ToSkia(Mat gray)
    {
        using var bgra = gray.CvtColor(ColorConversionCodes.GRAY2BGRA);
        var info = new SKImageInfo(bgra.Cols, bgra.Rows, SKColorType.Bgra8888, SKAlphaType.Opaque);
        using var pixmap = new SKPixmap(info, bgra.Data, (int)bgra.Step());
        return SKImage.FromPixelCopy(pixmap);
    }
}
