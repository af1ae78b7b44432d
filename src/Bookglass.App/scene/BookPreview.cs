using System.Collections;
using System.Text.Json;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Bookglass.App.desktop;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.scene;

/// <summary>
/// Takes each manifest address read from a QR code (or given on the command line), fetches the manifest
/// and registers every item's marker picture with the image tracker, so that the debug overlay outlines
/// the pages found. It logs the book loader's lines, so the notices follow it; it shows no content.
/// Main thread; the downloads are awaited by a routine.
/// </summary>
public sealed class BookPreview : Component, IQrTextReceiver
{
    private readonly List<string> addresses = [];
    private readonly Dictionary<int, string> names = [];
    private readonly List<string> titles = [];

    /// <summary>The address taken last, or null.</summary>
    public string? Last => addresses.Count == 0 ? null : addresses[^1];

    /// <summary>Every address taken, in order.</summary>
    public IReadOnlyList<string> Addresses => addresses;

    /// <summary>The titles of the books loaded, in load order.</summary>
    public IReadOnlyList<string> Titles => titles;

    /// <summary>The name of a registered page by its runtime identifier, or null.</summary>
    public string? NameOf(int runtimeId) => names.GetValueOrDefault(runtimeId);

    public void TakeByQRFromServer(string urltext)
    {
        ArgumentNullException.ThrowIfNull(urltext);
        addresses.Add(urltext);
        Log.Info("TakeByQRFromServer.URL: " + urltext);
        if (!WebAddress.IsHttp(urltext))
        {
            Log.Info("Not loaded: the address is not http or https: " + urltext);
            return;
        }

        StartRoutine(Load(urltext));
    }

    private IEnumerator Load(string address)
    {
        List<(string Name, string Marker)> items;
        using (var request = WebRequest.GetRemote(address, DownloadKind.Manifest).Send())
        {
            yield return request;
            if (request.IsNetworkError)
            {
                Log.Info("Error: " + request.Error);
                yield break;
            }

            (var title, items) = Items(request.Text);
            titles.Add(title);
        }

        foreach (var (name, marker) in items)
        {
            if (!WebAddress.IsHttp(marker))
            {
                Log.Info("Not loaded: the marker of " + name + " is not an http or https address");
                continue;
            }

            using var request = WebRequest.GetRemote(marker, DownloadKind.MarkerImage).Send();
            yield return request;
            if (request.IsNetworkError || request.Data is not { } bytes)
            {
                Log.Info("Error: " + request.Error);
                continue;
            }

            Log.Info("DownLoaded from server");
            Register(name, bytes);
        }
    }

    private void Register(string name, byte[] bytes)
    {
        using var buffer = new ImageBuffer(bytes);
        using var image = TargetImage.Decode(buffer);
        if (image is null || ImageTracker.instance is not { } tracker)
        {
            Log.Info("Not loaded: the marker of " + name + " is not a picture");
            return;
        }

        using var parameters = new ImageTargetParameters(image, name, DemoDesk.PageWidth, string.Empty, string.Empty);
        if (ImageTarget.Create(parameters) is not { } target)
        {
            return;
        }

        names[target.RuntimeID] = name;
        tracker.Load(new PreviewTarget(target), (_, loaded) => Log.Info("Page " + name + (loaded ? " registered with the tracker" : " cannot be tracked")));
    }

    // the book's title, and the item names and marker addresses in manifest order; items without them are left out
    private static (string Title, List<(string Name, string Marker)> Items) Items(string json)
    {
        using var manifest = JsonDocument.Parse(json);
        if (!manifest.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            return (string.Empty, []);
        }

        var title = data.TryGetProperty("meta", out var meta) ? Text(meta, "name") : string.Empty;
        if (!data.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            return (title, []);
        }

        return (title, [.. items.EnumerateArray()
            .Select(i => (Name: Text(i, "name"), Marker: Text(i, "marker")))
            .Where(i => i.Name.Length > 0 && i.Marker.Length > 0)]);
    }

    private static string Text(JsonElement item, string key) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
}
