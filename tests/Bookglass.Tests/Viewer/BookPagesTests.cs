/*
 * Serves a manifest of 2003 items from a temporary folder and checks that fetching its pages stops
 * at 2000 and logs a warning naming the first item left out.
 */
using System.Text.Json;
using Bookglass.Engine.Logging;
using Bookglass.Kits.Cameras;
using Bookglass.Serving;
using Bookglass.Viewer;

namespace Bookglass.Tests.Viewer;

public sealed class BookPagesTests : IDisposable
{
    private readonly string site = Directory.CreateTempSubdirectory("bookglass-pages-").FullName;

    public void Dispose() => Directory.Delete(site, recursive: true);

    [Fact]
    public void The_desk_lays_a_long_book_up_to_the_item_bound_with_one_warning()
    {
        File.WriteAllBytes(Path.Combine(site, "page.png"), PagePainter.PaintPng(1, 64, 48));
        using var server = FolderServer.Start(site);
        var page = server.Url("page.png");
        // The items count from 0 to 2002: 0 to 1999 are laid, and item 2000 is the first of three
        // left out.
        var items = Enumerable.Range(0, 2003).Select(i => new { name = "p" + i, marker = page, video = string.Empty, model3d = string.Empty });
        File.WriteAllText(Path.Combine(site, "book.json"), JsonSerializer.Serialize(new { success = true, data = new { items } }));
        // Set up before the fetch, so that its warning is caught.
        using var capture = new LogCapture();

        var pages = BookPages.Fetch(new Uri(server.Url("book.json")));

        Assert.Equal(2000, pages.Count);
        Assert.Contains("The desk lays no more pages from item 2000: a book holds at most 2000 items", capture.Warnings);
    }
}
