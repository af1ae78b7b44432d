using Bookglass.App.book;
using Bookglass.App.desktop;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Web;
using Bookglass.Kits.Pictures;

namespace Bookglass.Viewer;

/// <summary>
/// A book's marker pages as its manifest lists them, fetched for laying on the virtual desk: each
/// item's marker picture, under the bounds of every download from outside. Worker thread.
/// </summary>
public static class BookPages
{
    /// <summary>The pages in manifest order; items whose picture cannot be had are left out with a log line.</summary>
    public static IReadOnlyList<(string Name, byte[] Picture)> Fetch(Uri manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (Get(manifest.AbsoluteUri, DownloadKind.Manifest) is not { } text)
        {
            return [];
        }

        QRcodeJsonData book;
        try
        {
            book = QRcodeJsonData.Parse(System.Text.Encoding.UTF8.GetString(text));
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Info("The desk lays no pages: " + manifest.AbsoluteUri + " is not a book's manifest: " + ex.Message);
            return [];
        }

        var pages = new List<(string, byte[])>();
        // the desk holds every page it lays: a book's bounds hold for it as for the viewer's loader
        var budget = new BookBudget(InputLimits.Default.Book, () => pages.Count);
        for (var i = 0; i < book.data.items.Count; i++)
        {
            var item = book.data.items[i];
            if (budget.BeforeItem(i) is { } full)
            {
                Log.Warning("The desk lays no more pages from item " + i + ": " + full);
                break;
            }

            if (!WebAddress.IsHttp(item.marker) || Get(item.marker, DownloadKind.MarkerImage) is not { } picture)
            {
                Log.Info("The desk leaves out the page " + item.name + ": its marker picture cannot be had");
                continue;
            }

            if (!IsPicture(picture))
            {
                Log.Info("The desk leaves out the page " + item.name + ": its marker is not a picture within " + InputLimits.Default.PicturePixels + " pixels");
                continue;
            }

            if (budget.TakeImage(picture) is { } over)
            {
                Log.Warning("The desk lays no more pages from item " + i + ": " + over);
                break;
            }

            pages.Add((item.name.Length > 0 ? item.name : "page" + (pages.Count + 1), picture));
        }

        return pages;
    }

    private static byte[]? Get(string address, DownloadKind kind)
    {
        using var request = WebRequest.GetRemote(address, kind).Send();
        request.Completion.Wait();
        if (request.IsNetworkError || request.IsHttpError || request.Data is not { Length: > 0 } body)
        {
            Log.Info("The desk could not fetch " + address + ": " + (request.Error ?? "HTTP " + request.ResponseCode));
            return null;
        }

        return body;
    }

    private static bool IsPicture(byte[] bytes) => PictureProbe.IsPictureWithin(bytes, InputLimits.Default.PicturePixels);
}
