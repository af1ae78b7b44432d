using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Bench;

/// <summary>
/// A reader's real desk for the tracking benchmark: each shown page printed and lying among photographs,
/// text cards, other pages and books, some of them beside it and some partly over its edges, on one of
/// several desk tops. The pages lie two metres apart, so each view shows one page and its own clutter.
/// </summary>
public sealed class ClutteredDesk : IDisposable
{
    private const float Spacing = 2f;
    private readonly Mat[] surfaces;
    private readonly Random random;
    private int surface = -1;

    public ClutteredDesk(CameraIntrinsics intrinsics, IReadOnlyList<Mat> pictures, string prefix, float pageWidth, int seed)
    {
        random = new Random(seed);
        Desk = new VirtualDesk(intrinsics, new CameraEffects(), 0);
        surfaces = [.. Enumerable.Range(0, 4).Select(kind => ClutterPainter.Surface(kind, seed + kind))];
        for (var i = 0; i < pictures.Count; i++)
        {
            var x = i * Spacing;
            var aspect = (float)pictures[i].Rows / pictures[i].Cols;

            // around the page, then the page, then what lies partly over it
            var around = 5 + random.Next(3);
            for (var k = 0; k < around; k++)
            {
                var angle = (k + random.NextDouble()) * Math.PI * 2 / around;
                var reach = pageWidth * (0.75f + (0.5f * (float)random.NextDouble()));
                Lay(prefix + i + "-near" + k, x + (reach * (float)Math.Cos(angle)), reach * (float)Math.Sin(angle) * 1.1f, pageWidth);
            }

            using (var printed = PrintLook.Apply(pictures[i], seed + i))
            {
                Desk.AddPage(prefix + i, printed, new DeskPlacement(x, 0, pageWidth, (float)(random.NextDouble() * 20) - 10));
            }

            // one thing over a corner: some tenth of the page hidden
            var (dx, dz) = random.Next(4) switch { 0 => (1, 1), 1 => (-1, 1), 2 => (1, -1), _ => (-1, -1) };
            Lay(prefix + i + "-over", x + (dx * pageWidth * 0.5f), dz * pageWidth * aspect * 0.5f, pageWidth * 0.5f);
        }
    }

    public VirtualDesk Desk { get; }

    /// <summary>Puts another desk top under everything; the first of five is the plain wood.</summary>
    public void NextSurface() => UseSurface(surface + 1);

    /// <summary>Puts one of the five desk tops under everything, whichever were used before; the fifth is the plain wood.</summary>
    public void UseSurface(int index)
    {
        surface = index % (surfaces.Length + 1);
        if (surface < surfaces.Length)
        {
            Desk.SetSurface(surfaces[surface]);
        }
        else
        {
            using var wood = ClutterPainter.Surface(0, 1);
            Desk.SetSurface(wood);
        }
    }

    public void Dispose()
    {
        Desk.Dispose();
        foreach (var s in surfaces)
        {
            s.Dispose();
        }
    }

    private void Lay(string name, float x, float z, float pageWidth)
    {
        var kind = random.Next(4);
        var width = pageWidth * (kind == 3 ? 1.3f : 0.6f + (0.5f * (float)random.NextDouble()));
        var seed = random.Next();
        using var picture = kind switch
        {
            0 => ClutterPainter.Photo(seed, 480, 320),
            1 => ClutterPainter.TextCard(seed, 360, 480),
            2 => PagePainter.Paint(seed, 400, 300),
            // a book: a printed cover with a dark frame of its own
            _ => Book(seed),
        };
        using var printed = PrintLook.Apply(picture, seed);
        Desk.AddPage(name, printed, new DeskPlacement(x, z, width, (float)(random.NextDouble() * 90) - 45));
    }

    private static Mat Book(int seed)
    {
        var cover = PagePainter.Paint(seed, 360, 480);
        Cv2.Rectangle(cover, new Rect(0, 0, cover.Cols, cover.Rows), Scalar.All(20), 14);
        using var title = ClutterPainter.TextCard(seed + 1, 300, 120);
        title.CopyTo(new Mat(cover, new Rect(30, 40, 300, 120)));
        return cover;
    }
}
