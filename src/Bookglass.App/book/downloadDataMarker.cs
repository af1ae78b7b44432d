using System.Collections;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;

namespace Bookglass.App.book;

/// <summary>
/// Keeps a copy of a video marker's video on the device. When its object first becomes active it looks
/// in the manifest loaded last for the items named like its own object; each with a video and no model is
/// downloaded to the item's content folder as "video.mp4", on the request's worker as the body arrives,
/// under a temporary name renamed over the old copy only once whole; a warning line "used threading"
/// follows each stored copy. The loading indicator shows meanwhile. Main thread, except the transfer.
/// </summary>
public sealed class downloadDataMarker : Component
{
    /// <summary>Loading indicator, shown while a download is under way; may be unset.</summary>
    public GameObject? CircleLoader;

    /// <summary>The video address of the first item of the manifest loaded last, taken at start.</summary>
    public string markername = string.Empty;

    private Userselect? qrdata;
    private int doneThreaded;

    /// <summary>True once a video has been stored whole; read by nobody in the app.</summary>
    public bool Done_Threaded => Volatile.Read(ref doneThreaded) == 1;

    /// <summary>Path of the file the latest download writes.</summary>
    public string paththread { get; private set; } = string.Empty;

    /// <summary>Starts a download for every item named like this object with a video and no model; the argument is not read. Main thread.</summary>
    public void GetURLfromData(string name = "")
    {
        foreach (var item in LastManifest().data.items)
        {
            if (item.name == GameObject.Name && BookLayout.IsUsableItemName(item.name) && string.IsNullOrEmpty(item.model3d) && !string.IsNullOrEmpty(item.video))
            {
                StartRoutine(DownloadDataMarker(item.video, string.Empty, item.name));
            }
        }
    }

    /// <summary>First-frame step: finds the book loader and looks for this marker's items.</summary>
    protected override void Start()
    {
        Log.Info("downloadDataMarker  START");
        qrdata = World.Find(Userselect.ObjectName)?.GetComponent<Userselect>()
            ?? throw new InvalidOperationException("No scene object \"" + Userselect.ObjectName + "\" with a Userselect: no video is stored.");
        var items = LastManifest().data.items;
        markername = items.Count > 0 ? items[0].video : throw new InvalidOperationException("The book loaded last has no items: no video is stored.");
        GetURLfromData();
    }

    private QRcodeJsonData LastManifest() =>
        qrdata?.qr_data ?? throw new InvalidOperationException("No book is loaded yet: no video is stored.");

    private IEnumerator DownloadDataMarker(string videoURL, string model3dURL, string PathToMarker)
    {
        if (OutsideAddress.Refusal(videoURL) is { } refusal)
        {
            Log.Info("Error: " + refusal);
            yield break;
        }

        var path = BookLayout.Video(World.Paths.PersistentDataPath, PathToMarker);
        paththread = path;
        var limits = qrdata?.Limits ?? InputLimits.Default;
        using var request = WebRequest.GetRemote(videoURL, DownloadKind.Video, limits).SaveTo(path).Send();
        while (!request.IsDone)
        {
            if (CircleLoader is { ActiveSelf: false })
            {
                CircleLoader.SetActive(true);
            }

            yield return request;
        }

        CircleLoader?.SetActive(false);
        if (request.Error is { } error)
        {
            // a failure or an error page writes nothing: an earlier copy stays as it was
            Log.Info("Error: " + error);
            yield break;
        }

        Log.Info("Save and create video");
        Volatile.Write(ref doneThreaded, 1);
        Log.Warning("used threading");
    }
}
