using System.Collections;
using System.Text;
using System.Text.Json;
using Bookglass.App.scene;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Threading;
using Bookglass.Engine.Web;
using Bookglass.Kits.Qr;

namespace Bookglass.App.book;

/// <summary>
/// The book loader on the object "databaseconnection". A QR text handed over by the scanner names a book
/// manifest; it is fetched, parsed and kept (its place in the run's list is its book index), then item by
/// item the marker image is stored in the item folder and the marker factory builds the item's video
/// marker, model marker or both. Everything runs on the main thread as routines that wait on requests;
/// several books may load at once, each through its own index.
/// </summary>
public sealed class Userselect : Component, IQrTextReceiver
{
    /// <summary>The name the scene object carrying the loader goes by; the video downloader finds it so.</summary>
    public const string ObjectName = "databaseconnection";

    // at most this many items are skipped in one frame
    private const int SkipsPerFrame = 100;

    /// <summary>The marker factory.</summary>
    public CreateARtarget? createTarget;

    /// <summary>The manifest loaded last; null before the first.</summary>
    public QRcodeJsonData? qr_data;

    /// <summary>Scene value; not read.</summary>
    public string URL = string.Empty;

    /// <summary>Loading indicator, hidden when a video item is processed; may be unset.</summary>
    public GameObject? CircleLoader;

    /// <summary>Scene value; not read.</summary>
    public int markerDir;

    /// <summary>Scene value; not read.</summary>
    public bool waitDownload;

    /// <summary>The start of the warning that a book was cut short at its bounds; the notices watch for it.</summary>
    public const string BoundLine = "The rest of book ";

    private readonly List<QRcodeJsonData> qr_data_List = [];
    private readonly List<Routine> loads = [];
    private int markersBuilt;

    /// <summary>Every manifest loaded since the app started, in load order; the position is the book index.</summary>
    public IReadOnlyList<QRcodeJsonData> Books => qr_data_List;

    /// <summary>True while a manifest or its items are still being loaded.</summary>
    public bool IsLoading => loads.Exists(load => !load.IsDone);

    /// <summary>The bounds of the manifest and marker image downloads.</summary>
    public InputLimits Limits { get; set; } = InputLimits.Default;

    /// <summary>Takes a scanned text, the address of a manifest, and starts loading it; returns at once. Main thread.</summary>
    public void TakeByQRFromServer(string urltext)
    {
        Log.Info("TakeByQRFromServer.URL: " + urltext);
        Track(StartRoutine(QR_data_Load_ToList(urltext)));
    }

    /// <summary>Routine: fetches and parses one manifest, keeps it and starts processing its items.</summary>
    private IEnumerator QR_data_Load_ToList(string URL)
    {
        if (OutsideAddress.Refusal(URL) is { } refusal)
        {
            Log.Info("Error: " + refusal);
            yield break;
        }

        using var request = WebRequest.GetRemote(URL, DownloadKind.Manifest, Limits).Send();
        yield return request;
        if (request.IsNetworkError)
        {
            Log.Info("Error: " + request.Error);
            yield break;
        }

        // an error status is no network failure: its body is read like any other and refused when it is no
        // manifest; a large manifest is parsed off the main thread, so the frames go on meanwhile
        var body = request.Data ?? [];
        var parsing = Task.Run(() => ParseManifest(body, URL));
        yield return new WaitUntil(() => parsing.IsCompleted);
        var manifest = TaskOutcome.Of(parsing);
        qr_data = manifest;
        qr_data_List.Add(manifest);
        Track(StartRoutine(DownLoadFromServer(qr_data_List.Count - 1)));
    }

    /// <summary>Routine: stores each item's marker image and has its markers built, one item after another.</summary>
    private IEnumerator DownLoadFromServer(int index)
    {
        var persistent = World.Paths.PersistentDataPath;
        var withoutWait = 0;
        var items = qr_data_List[index].data.items;
        var budget = new BookBudget(Limits.Book, () => markersBuilt);
        for (var i = 0; i < items.Count; i++)
        {
            if (budget.BeforeItem(i) is { } full)
            {
                StopAtBound(index, i, items.Count, full);
                yield break;
            }

            // items skipped without a download take no frame of their own: a manifest full of them waits now and then
            if (++withoutWait > SkipsPerFrame)
            {
                withoutWait = 0;
                yield return null;
            }

            var item = items[i];
            var (name, marker, video, model3d, model3dios, href, txt) = (item.name, item.marker, item.video, item.model3d, item.model3dios, item.href, item.txt);
            if (!BookLayout.IsUsableItemName(name))
            {
                Log.Warning("Item " + i + " of book " + index + " skipped: its name \"" + name + "\" is not one folder name");
                continue;
            }

            if (OutsideAddress.Refusal(marker) is { } refusal)
            {
                Log.Info("Error: " + refusal);
                continue;
            }

            var (itemFolder, markerPath) = (BookLayout.ItemFolder(persistent, index, name), BookLayout.MarkerImage(persistent, index, name));
            using var request = WebRequest.GetRemote(marker, DownloadKind.MarkerImage, Limits).Send();

            // a busy disk can hold a write for tens of milliseconds: the worker stores the picture as soon as
            // it has arrived, and the frames go on meanwhile
            var storing = request.Completion.ContinueWith(
                _ => request.IsNetworkError ? null : StoreMarkerImage(itemFolder, markerPath, request.Data ?? []),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            yield return new WaitUntil(() => storing.IsCompleted);
            withoutWait = 0;
            if (request.IsNetworkError)
            {
                Log.Info("Error: " + request.Error);
                continue;
            }

            if (budget.TakeImage(request.Data ?? []) is { } over)
            {
                StopAtBound(index, i, items.Count, over);
                yield break;
            }

            Log.Info("DownLoaded from server");
            if (TaskOutcome.Of(storing) is { } failure)
            {
                // a full disk or a refused folder costs this item only, as a failed download would
                Log.Info("Error: " + failure);
                continue;
            }

            if (!string.IsNullOrEmpty(video))
            {
                Log.Info("VIDEO URL= " + video);
                CircleLoader?.SetActive(false);
                SceneField.Require(createTarget, this, nameof(createTarget)).CreateVideoMarker(markerPath, video, name, href, txt);
                markersBuilt++;
            }

            if (!string.IsNullOrEmpty(model3d))
            {
                Log.Info("model3dURL found. ZIP OR NOT TO ZIP? - " + model3d);
                SceneField.Require(createTarget, this, nameof(createTarget)).CreateMarker(name, markerPath, model3d, model3dios, href, txt);
                markersBuilt++;
            }
        }
    }

    private static void StopAtBound(int index, int place, int count, string reason) =>
        Log.Warning(BoundLine + index + " is skipped from item " + place + " of " + count + ": " + reason);

    private void Track(Routine load)
    {
        loads.RemoveAll(done => done.IsDone);
        loads.Add(load);
    }

    /// <summary>Any thread: the body as UTF-8 text (a leading byte-order mark dropped), parsed.</summary>
    private static QRcodeJsonData ParseManifest(byte[] body, string address)
    {
        try
        {
            return QRcodeJsonData.Parse(Encoding.UTF8.GetString(body).TrimStart('\uFEFF'));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("The answer from " + address + " is not a book manifest: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Any thread. A repeated item name clears the folder first, so the image found there is always the
    /// latest item's. Returns why the image could not be stored, or null.
    /// </summary>
    private static string? StoreMarkerImage(string itemFolder, string markerPath, byte[] image)
    {
        try
        {
            if (Directory.Exists(itemFolder))
            {
                Directory.Delete(itemFolder, recursive: true);
            }

            Directory.CreateDirectory(itemFolder);
            WholeFile.Write(markerPath, image);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "Could not store the marker image " + markerPath + ": " + ex.Message;
        }
    }
}
