using System.Collections;
using System.Text.Json;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Tracking;

namespace Bookglass.Viewer;

/// <summary>
/// Takes each manifest address read from a QR code (or given on the command line), fetches the manifest
/// and registers every item's marker picture with the image tracker, so that the debug overlay outlines
/// the pages found. A stand-in until the book loader of the app takes the addresses; it shows no content.
/// Main thread; the downloads are awaited by a routine.
/// </summary>
public sealed class BookPreview : Component, IQrTextReceiver
{
    private readonly List<string> addresses = [];
    private readonly Dictionary<int, string> names = [];

    /// <summary>The address taken last, or null.</summary>
    public string? Last => addresses.Count == 0 ? null : addresses[^1];

    /// <summary>Every address taken, in order.</summary>
    public IReadOnlyList<string> Addresses => addresses;

    /// <summary>The pages held by the tracker in its newest report, with their names.</summary>
    public IReadOnlyList<PageOutline> Outlines { get; private set; } = [];

    public void TakeByQRFromServer(string urltext)
    {
        ArgumentNullException.ThrowIfNull(urltext);
        addresses.Add(urltext);
        Log.Info("QR code read: " + urltext);
        if (!IsWebAddress(urltext))
        {
            Log.Info("Not loaded: the address is not http or https: " + urltext);
            return;
        }

        StartRoutine(Load(urltext));
    }

    /// <summary>Per-frame step, main thread: keeps the outlines of the tracker's newest report.</summary>
    protected override void Update()
    {
        if (ImageTracker.instance?.LastResult is not { } result)
        {
            return;
        }

        Outlines = [.. result.Targets.Select(t => new PageOutline(names.GetValueOrDefault(t.RuntimeId, "#" + t.RuntimeId), t.Corners))];
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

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

            items = Items(request.Text);
        }

        foreach (var (name, marker) in items)
        {
            if (!IsWebAddress(marker))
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

    // the item names and marker addresses, in manifest order; items without them are left out
    private static List<(string Name, string Marker)> Items(string json)
    {
        using var manifest = JsonDocument.Parse(json);
        if (!manifest.RootElement.TryGetProperty("data", out var data) || !data.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            return [];
        }

        return [.. items.EnumerateArray()
            .Select(i => (Name: Text(i, "name"), Marker: Text(i, "marker")))
            .Where(i => i.Name.Length > 0 && i.Marker.Length > 0)];
    }

    private static string Text(JsonElement item, string key) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
}
