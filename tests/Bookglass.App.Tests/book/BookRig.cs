using System.Text;
using System.Text.Json;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Serving;

namespace Bookglass.App.Tests.book;

/// <summary>
/// A book's road on the headless host: a site folder served on 127.0.0.1, the loader on
/// "databaseconnection", the marker factory and its template, and a temporary data folder.
/// </summary>
internal sealed class BookRig : IDisposable
{
    private readonly string site = Directory.CreateTempSubdirectory("bookglass-site-").FullName;

    public BookRig(InputLimits? limits = null)
    {
        Host = new HeadlessHost();
        Server = FolderServer.Start(site);
        Limits = limits ?? InputLimits.Default;
        Template = GameObject.CreateTemplate("Marker template");
        Template.AddComponent<ImageTargetController>();
        new GameObject("Video", Template.Transform).SetActive(false);
        var markers = new GameObject("Markers");
        Factory = markers.AddComponent<CreateARtarget>();
        Factory.targetPrefab = Template;
        Factory.Limits = Limits;
        CircleLoader = new GameObject("Circle loader");
        var loader = new GameObject(Userselect.ObjectName);
        Loader = loader.AddComponent<Userselect>();
        Loader.createTarget = Factory;
        Loader.CircleLoader = CircleLoader;
        Loader.Limits = Limits;
    }

    public HeadlessHost Host { get; }

    public FolderServer Server { get; }

    public InputLimits Limits { get; }

    public GameObject Template { get; }

    public CreateARtarget Factory { get; }

    public Userselect Loader { get; }

    public GameObject CircleLoader { get; }

    /// <summary>The app's persistent data path P.</summary>
    public string Data => Host.Paths.PersistentDataPath;

    /// <summary>The markers built so far, in build order.</summary>
    public IReadOnlyList<GameObject> Markers => [.. Factory.Transform.Children.Select(child => child.GameObject)];

    /// <summary>Puts a file on the site and returns its address.</summary>
    public string Serve(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(site, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return Server.Url(relativePath);
    }

    public string Serve(string relativePath, string text) => Serve(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>The address of a file the site does not have: the server answers 404 with a text page.</summary>
    public string Missing(string relativePath) => Server.Url(relativePath);

    /// <summary>Serves a manifest listing the items and returns its address.</summary>
    public string ServeManifest(string file, params Dictionary<string, string>[] items) =>
        Serve(file, JsonSerializer.Serialize(new Dictionary<string, object> { ["success"] = true, ["data"] = new Dictionary<string, object> { ["items"] = items } }));

    /// <summary>Serves a picture for the item and returns a manifest item for it.</summary>
    public Dictionary<string, string> Item(string name, string video = "", string model3d = "", string href = "", string txt = "", string? marker = null) =>
        new()
        {
            ["name"] = name,
            ["marker"] = marker ?? Serve("pages/" + Uri.EscapeDataString(name) + ".png", Picture(name)),
            ["video"] = video,
            ["model3d"] = model3d,
            ["model3dios"] = model3d,
            ["href"] = href,
            ["txt"] = txt,
        };

    /// <summary>Stands for a marker image: distinct bytes per name; only the tracker decodes them.</summary>
    public static byte[] Picture(string name) => [0x89, .. Encoding.UTF8.GetBytes("PNG " + name)];

    /// <summary>Hands the address over as the scanner does and runs frames until the loader is idle.</summary>
    public void Scan(string address)
    {
        Loader.TakeByQRFromServer(address);
        Settle();
    }

    /// <summary>Runs frames until the loader is idle; work on other threads gets real time.</summary>
    public void Settle() => Assert.True(Host.TickUntil(() => !Loader.IsLoading, TimeSpan.FromSeconds(30)), "the loader did not finish");

    /// <summary>The info lines of the book's road, without the marker controllers' own.</summary>
    public IReadOnlyList<string> RoadInfos => [.. Host.Log.Infos.Where(line => !line.StartsWith("[Mirvex]", StringComparison.Ordinal))];

    /// <summary>Every file under the book folder, relative to P, in order.</summary>
    public IReadOnlyList<string> BookFiles()
    {
        var book = BookLayout.BookFolder(Data);
        return Directory.Exists(book)
            ? [.. Directory.GetFiles(book, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Data, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
            : [];
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Directory.Delete(site, recursive: true);
    }
}
