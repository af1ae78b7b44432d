using System.Numerics;
using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Demo;

/// <summary>
/// Lays the demo book on the virtual desk: the pages as an open book (odd pages on the left stack, even on
/// the right, so flipping turns a spread) and the cover beside it (above it for a portrait camera), and
/// points the camera at the whole book from the reader's side.
/// </summary>
public static class DemoDesk
{
    /// <summary>Printed width of every page in metres (an A5 page is 0.148 m wide).</summary>
    public const float PageWidth = 0.148f;

    private const float Gap = 0.012f;
    private const float ViewElevation = 62f;

    /// <summary>Lays the cover and the pages; returns the desk pages in the book's order, the cover first.</summary>
    public static IReadOnlyList<DeskPage> Lay(VirtualDesk desk, DemoBookContents book)
    {
        ArgumentNullException.ThrowIfNull(desk);
        ArgumentNullException.ThrowIfNull(book);
        var pageHeight = PageWidth * PageArt.Height / PageArt.Width;
        var cover = Portrait(desk)
            ? new DeskPlacement(0, pageHeight + Gap, PageWidth, 4f)
            : new DeskPlacement(-(PageWidth + Gap) * 1.5f, 0, PageWidth, 4f);
        var laid = new List<DeskPage> { desk.AddPage("cover", File.ReadAllBytes(book.CoverPath), cover) };
        laid.AddRange(LayOpenBook(desk, [.. book.Pages.Select(p => (p.Name, File.ReadAllBytes(p.PicturePath)))]));
        var (left, near, right, far) = OpenBookArea();
        var half = PageWidth / 2;
        SetDeskTop(desk, (Math.Min(left, cover.CentreX - half), near, Math.Max(right, cover.CentreX + half), Math.Max(far, cover.CentreZ + (pageHeight / 2))));
        return laid;
    }

    /// <summary>
    /// Lays a book's pages as an open book, odd pages on the left stack and even on the right, and points
    /// the camera at it; returns the desk pages in the book's order. Throws when a picture is not an image.
    /// </summary>
    public static IReadOnlyList<DeskPage> LayPages(VirtualDesk desk, IReadOnlyList<(string Name, byte[] Picture)> pages)
    {
        ArgumentNullException.ThrowIfNull(desk);
        ArgumentNullException.ThrowIfNull(pages);
        var laid = LayOpenBook(desk, pages);
        SetDeskTop(desk, OpenBookArea());
        return laid;
    }

    private static List<DeskPage> LayOpenBook(VirtualDesk desk, IReadOnlyList<(string Name, byte[] Picture)> pages)
    {
        var left = new DeskPlacement(-(PageWidth + Gap) / 2, 0, PageWidth);
        var right = new DeskPlacement((PageWidth + Gap) / 2, 0, PageWidth);
        var laid = pages.Select((page, i) => desk.AddPage(page.Name, page.Picture, i % 2 == 0 ? left : right)).ToList();
        ResetView(desk);
        return laid;
    }

    /// <summary>The starting view: from the reader's side, with the book and the cover in view.</summary>
    public static void ResetView(VirtualDesk desk)
    {
        ArgumentNullException.ThrowIfNull(desk);
        var pageHeight = PageWidth * PageArt.Height / PageArt.Width;
        // the laid-out area and its middle, then a distance at which the camera's narrower field spans it
        var (width, depth, middle) = Portrait(desk)
            ? ((2 * PageWidth) + Gap, (2 * pageHeight) + Gap, new Vector3(0, 0, (pageHeight + Gap) / 2))
            : ((3 * PageWidth) + (2 * Gap), pageHeight, new Vector3(-(PageWidth + Gap) / 2, 0, 0));
        var intrinsics = desk.Intrinsics;
        var halfAcross = Math.Atan(intrinsics.Width / 2.0 / intrinsics.Fx);
        var halfUp = Math.Atan(intrinsics.Height / 2.0 / intrinsics.Fy);
        var distance = Math.Max(width / 2 / Math.Tan(halfAcross), depth / 2 / Math.Tan(halfUp)) * 1.35;
        desk.SetOrbit(middle, 0, ViewElevation, (float)distance);
    }

    private static bool Portrait(VirtualDesk desk) => desk.Intrinsics.Height > desk.Intrinsics.Width;

    // where the open book lies: left x, near z, right x, far z in metres
    private static (float Left, float Near, float Right, float Far) OpenBookArea()
    {
        var pageHeight = PageWidth * PageArt.Height / PageArt.Width;
        return (-PageWidth - (Gap / 2), -pageHeight / 2, PageWidth + (Gap / 2), pageHeight / 2);
    }

    // a wooden desk top with a few things beside the book, a millimetre or so to a pixel
    private static void SetDeskTop(VirtualDesk desk, (float Left, float Near, float Right, float Far) book)
    {
        using var top = DeskTopPainter.Paint(2048, VirtualDesk.DeskSize, book);
        desk.SetSurface(top);
    }
}
