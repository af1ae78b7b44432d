using Bookglass.App.info;
using Bookglass.App.scene;
using Bookglass.App.tracking;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;

namespace Bookglass.App.book;

/// <summary>
/// The marker factory: builds the scene objects that stand for one manifest item each, as children of its
/// own object. A model marker is built from scratch and carries a disabled model download; a video marker
/// is a copy of the marker template. Called by the book loader on the main thread.
/// </summary>
public sealed class CreateARtarget : Component
{
    /// <summary>The name of every marker's info child.</summary>
    public const string InfoMenuName = "InfoMenu";

    /// <summary>The marker template, copied for every video marker.</summary>
    public GameObject? targetPrefab;

    /// <summary>Scene value; not read.</summary>
    public GameObject? target;

    /// <summary>The bounds handed to the model downloads of the markers built here.</summary>
    public InputLimits Limits { get; set; } = InputLimits.Default;

    /// <summary>Builds a model marker for the item. Main thread.</summary>
    public void CreateMarker(string name, string image_path, string model_url, string model_urliOS, string url, string info_text)
    {
        Log.Info("CREATE MARKER. Name: " + name + ",  imagepath: " + image_path + ", model_url: " + model_url + " model_urliOS: " + model_urliOS);
        var marker = new GameObject(name);
        marker.Transform.SetParent(Transform, worldPositionStays: true);
        marker.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var controller = marker.AddComponent<ImageTargetController>();
        controller.TargetName += name;
        controller.TargetPath += image_path;
        var download = marker.AddComponent<DownloadDataModel>();
        download.MarkerName = name;
        download.MarkerURL = image_path;
        download.model3dURL = model_url;
        download.model3dURLiOS = model_urliOS;
        download.Limits = Limits;
        download.Enabled = false;
        AddInfoMenu(marker, url, info_text);
    }

    /// <summary>Builds a video marker for the item from a copy of the template; nothing when the marker image is missing. Main thread.</summary>
    public void CreateVideoMarker(string markerpath, string vidpath, string name, string url, string info_text)
    {
        if (!File.Exists(markerpath))
        {
            return;
        }

        Log.Info("CREATE VIDEO MARKER.MarkerPath is: " + markerpath);
        var copy = World.Instantiate(SceneField.Require(targetPrefab, this, nameof(targetPrefab)));
        AddInfoMenu(copy, url, info_text);
        copy.SetActive(true);
        copy.Transform.SetParent(Transform, worldPositionStays: true);
        var controller = copy.GetComponent<ImageTargetController>()
            ?? throw new InvalidOperationException("The marker template " + copy.Name + " carries no ImageTargetController on its root.");
        controller.TargetName += name;
        controller.TargetPath += markerpath;
        controller.StreamingURL += vidpath;
    }

    /// <summary>The marker's info child, inactive until the marker is found: the item's link and its info text split at every "~".</summary>
    private static void AddInfoMenu(GameObject marker, string url, string info_text)
    {
        // made inactive before the manager is added: enabled at once, it would hand empty texts to the
        // info menu and take down the button of the marker being shown
        var info = new GameObject(InfoMenuName);
        info.SetActive(false);
        info.Transform.SetParent(marker.Transform, worldPositionStays: true);
        var manager = info.AddComponent<BottomMenuInfoManager>();
        manager.link = url;
        manager.txt = info_text.Split('~');
    }
}
