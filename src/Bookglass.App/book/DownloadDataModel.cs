using System.Collections;
using System.Numerics;
using Bookglass.App.tracking;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Gltf;
using Bookglass.Kits.Importing;

namespace Bookglass.App.book;

/// <summary>
/// The 3D model of a model marker. Built disabled; the marker's first found report enables it, and from
/// then on it runs once. An item name holding "bundle" (any case) names an asset bundle, fetched through
/// the versioned cache and copied onto the marker; anything else is a ZIP archive, stored in the content
/// folder, unpacked on a worker thread (the routine polls a flag once per frame) and handed to the OBJ
/// importer, which builds "MyObject" under this marker; an archive with no "model3d.obj" but a
/// "model3d.glb" or "model3d.gltf" goes to the glTF importer instead. Main thread, except the unpack.
/// </summary>
public sealed class DownloadDataModel : Component, IFoundDownload
{
    /// <summary>The object name the OBJ importer builds the model under.</summary>
    public const string ModelObjectName = "MyObject";

    /// <summary>The cache version is drawn below this bound.</summary>
    public const int CacheVersionBound = 999999;

    /// <summary>The local scale of a bundle's model copied onto the marker.</summary>
    public const float BundleModelScale = 0.1f;

    /// <summary>The item name.</summary>
    public string MarkerName = string.Empty;

    /// <summary>Path of the item's marker image; not read.</summary>
    public string MarkerURL = string.Empty;

    /// <summary>Address of the model.</summary>
    public string model3dURL = string.Empty;

    /// <summary>Address of the model for iOS; not read by the download.</summary>
    public string model3dURLiOS = string.Empty;

    /// <summary>The marker object of the latest import.</summary>
    public static GameObject? MarkerObjImporter;

    /// <summary>Options of every import, with the importer's defaults.</summary>
    public static readonly ObjImportOptions importOptions = new();

    /// <summary>The importer added by the instance created last.</summary>
    public static ObjImporter? objImporter;

    /// <summary>Scene value; not read.</summary>
    public string markername = string.Empty;

    // bundle downloads under way in the app; main thread only
    private static int bundleLoads;

    private int doneUnpack;
    private string unpack_model_url = string.Empty;
    private string unpack_path = string.Empty;

    /// <summary>True once the unpack worker has written the last file; read with acquire order.</summary>
    public bool Done_unpack => Volatile.Read(ref doneUnpack) == 1;

    /// <summary>The start of the warning that a page's model archive would not unpack; the notices watch for it.</summary>
    public const string UnpackFailedLine = "No model for the page ";

    /// <summary>The end of that warning, after the page's name.</summary>
    public const string UnpackFailedEnd = ": its archive could not be unpacked";

    // the worker's last change when the unpack fails: the routine then ends instead of waiting for ever
    private bool UnpackFailed => Volatile.Read(ref doneUnpack) == -1;

    /// <summary>The bounds of the model download and its unpack.</summary>
    public InputLimits Limits { get; set; } = InputLimits.Default;

    /// <summary>The cache version the bundle steps drew last; -1 before.</summary>
    public int CacheVersion { get; private set; } = -1;

    /// <summary>The import handed to the OBJ or glTF importer, or null before.</summary>
    public ModelImport? Import { get; private set; }

    /// <summary>The download started last, or null before the first enable.</summary>
    public Routine? Download { get; private set; }

    /// <summary>Starts the download again, as the first enable does. Bound to UI; main thread.</summary>
    public void GetURLfromData() => Download = StartRoutine(DownloadDataMarker(model3dURL, model3dURLiOS, MarkerName));

    /// <summary>Records the archive and the folder for a new unpack worker and starts it; the item name names the thread, the model path is not read. Main thread.</summary>
    public void unpack_Threaded(string unpack_url, string unpack_mdl_path, string unpack_mdl_name, string model_path)
    {
        unpack_model_url = unpack_url;
        unpack_path = unpack_mdl_path;
        Volatile.Write(ref doneUnpack, 0);
        var archive = unpack_model_url;
        var folder = unpack_path;
        var limits = Limits;
        new Thread(() => UnpackTaskThreaded1(archive, folder, limits))
        {
            IsBackground = true,
            Name = "unpack " + unpack_mdl_name,
        }.Start();
    }

    /// <summary>Extracts the archive's safe top-level entries into location; throws on failure. Any thread.</summary>
    public static void Unpack(string zipfilePath, string location, string markerName, string pathmodel1, InputLimits? limits = null) =>
        ArchiveUnpacker.Extract(zipfilePath, location, limits ?? InputLimits.Default);

    /// <summary>Hands the model file to this marker's OBJ importer, or a glTF file to its glTF importer; main thread.</summary>
    public void ModelTransform(string pathmodeltransform)
    {
        // the model goes under this component's own marker: a look-up by name would give two markers of one item the same object
        MarkerObjImporter = GameObject;
        if (GltfReader.Reads(pathmodeltransform))
        {
            var gltf = GetComponent<GltfImporter>() ?? GameObject.AddComponent<GltfImporter>();
            Import = gltf.ImportModelAsync(ModelObjectName, pathmodeltransform, Transform, importOptions, Limits);
            return;
        }

        var importer = GetComponent<ObjImporter>() ?? throw new InvalidOperationException("The marker " + MarkerName + " carries no OBJ importer.");
        Import = importer.ImportModelAsync(ModelObjectName, pathmodeltransform, Transform, importOptions);
    }

    /// <summary>Creation step: the marker gets its OBJ importer.</summary>
    protected override void Awake() => objImporter = GameObject.AddComponent<ObjImporter>();

    /// <summary>First-frame step, at the first enable: the download begins.</summary>
    protected override void Start() => GetURLfromData();

    private void UnpackTaskThreaded1(string archive, string folder, InputLimits limits)
    {
        try
        {
            ArchiveUnpacker.Extract(archive, folder, limits);
            Volatile.Write(ref doneUnpack, 1);
        }
        catch (Exception ex)
        {
            Log.Error("Unpacking " + archive + " failed: " + ex.Message);
            Volatile.Write(ref doneUnpack, -1);
        }
    }

    private IEnumerator DownloadDataMarker(string modelURL, string modelURL_ios, string markerName)
    {
        return markerName.Contains("bundle", StringComparison.OrdinalIgnoreCase)
            ? BundleSteps(modelURL, markerName)
            : ZipSteps(modelURL, markerName);
    }

    private IEnumerator BundleSteps(string modelURL, string markerName)
    {
        CacheVersion = Random.Shared.Next(0, CacheVersionBound);
        var cache = BundleCache.Of(World);

        // clearing under another marker's fetch or unpack would take its bundle away; the fresh version
        // alone already makes this fetch go to the network
        if (bundleLoads == 0)
        {
            cache.ClearCache();
        }

        bundleLoads++;
        try
        {
            yield return new WaitUntil(() => cache.Ready);
            if (!string.IsNullOrEmpty(modelURL))
            {
                var place = PlaceBundle(cache, modelURL, markerName);
                while (place.MoveNext())
                {
                    yield return place.Current;
                }
            }
        }
        finally
        {
            bundleLoads--;
        }
    }

    private IEnumerator PlaceBundle(BundleCache cache, string modelURL, string markerName)
    {
        if (OutsideAddress.Refusal(modelURL) is { } refusal)
        {
            Log.Info("Error: " + refusal);
            yield break;
        }

        using var fetch = cache.LoadFromCacheOrDownload(modelURL, CacheVersion, Limits);
        yield return fetch;
        if (fetch.Bundle is not { } bundle)
        {
            // a bundle that fails is a failed request like any other, not a silence
            Log.Info("Error: " + fetch.Error);
            yield break;
        }

        var names = bundle.GetAllAssetNames();
        var chosen = names.FirstOrDefault(name => name.Contains("bundle", StringComparison.Ordinal)) ?? markerName;
        var load = bundle.LoadAssetAsync(chosen, World);
        yield return load;
        if (load.Asset is { } template)
        {
            var copy = World.Instantiate(template, Transform);
            copy.Transform.LocalScale = new Vector3(BundleModelScale);
            Transform.RotateAroundWorldAxis(Vector3.UnitX, -90f);
            bundle.Unload(unloadAllLoadedObjects: false);
        }
    }

    private IEnumerator ZipSteps(string modelURL, string markerName)
    {
        if (OutsideAddress.Refusal(modelURL) is { } refusal)
        {
            Log.Info("Error: " + refusal);
            yield break;
        }

        var persistent = World.Paths.PersistentDataPath;
        var archive = BookLayout.ModelArchive(persistent, markerName);
        using (var request = WebRequest.GetRemote(modelURL, DownloadKind.Model, Limits).SaveTo(archive).Send())
        {
            // the archive goes to disk as it arrives and replaces an earlier one only once whole
            yield return request;
            if (request.Error is not null)
            {
                yield break;
            }
        }

        var modelPath = BookLayout.ModelFile(persistent, markerName);
        unpack_Threaded(archive, BookLayout.UnpackFolder(persistent, markerName), markerName, modelPath);
        while (!Done_unpack && !UnpackFailed)
        {
            yield return null;
        }

        if (UnpackFailed)
        {
            Log.Warning(UnpackFailedLine + markerName + UnpackFailedEnd);
            yield break;
        }

        ModelTransform(ChooseModelFile(modelPath));
    }

    /// <summary>The archive's "model3d.obj"; where it has none, its "model3d.glb" or "model3d.gltf"; the OBJ path when it has neither.</summary>
    private static string ChooseModelFile(string objPath)
    {
        if (File.Exists(objPath))
        {
            return objPath;
        }

        var folder = Path.GetDirectoryName(objPath)!;
        return new[] { GltfReader.BinaryFileName, GltfReader.TextFileName }.Select(name => Path.Combine(folder, name)).FirstOrDefault(File.Exists) ?? objPath;
    }
}
