using System.Security.Cryptography;
using System.Text;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Bundles;

/// <summary>
/// The versioned download cache of bundles, one folder under the data path: a bundle fetched for an
/// address and a version is kept as a file and taken from there while the version stays the same; a new
/// version replaces the old one, which is deleted once no open bundle reads it. Downloads and reads run off
/// the main thread.
/// </summary>
public sealed class BundleCache
{
    private const string UnpackFolder = "unpacked";

    // every marker makes its own cache object, so what the open bundles hold is known process-wide: the
    // bundle files in use with how many hold each, and those of them that a newer version has replaced
    private static readonly Dictionary<string, int> Held = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Superseded = new(StringComparer.Ordinal);
    private static readonly Lock HeldGate = new();

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The folder that holds the cached bundles.</summary>
    public string Folder { get; }

    /// <summary>The bounds on the bundles' listings and on unpacking their assets.</summary>
    public InputLimits Limits { get; init; } = InputLimits.Default;

    /// <summary>True once the cache's folder is there to take bundles; it is made on first use.</summary>
    public bool Ready
    {
        get
        {
            try
            {
                Directory.CreateDirectory(Folder);
                return true;
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>The cache of the world's app, under its persistent data path.</summary>
    public static BundleCache Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new BundleCache(Path.Combine(world.Paths.PersistentDataPath, "cache", "bundles"));
    }

    /// <summary>Deletes every cached bundle; false when some file could not be deleted.</summary>
    public bool ClearCache()
    {
        if (!Directory.Exists(Folder))
        {
            return true;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the bundle of this address and version is in the cache.</summary>
    public bool IsCached(string url, int version) => File.Exists(PathFor(url, version));

    /// <summary>
    /// Fetches the bundle of <paramref name="url"/> (http or https) at <paramref name="version"/>: from the
    /// cache when it holds that version, else from the network into the cache, within the bundle bounds of
    /// <paramref name="limits"/>. Returns at once.
    /// </summary>
    public BundleFetch LoadFromCacheOrDownload(string url, int version, InputLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var fetch = new BundleFetch(url, version);
        var path = PathFor(url, version);
        var token = fetch.Aborted;
        _ = Task.Run(async () =>
        {
            // held from the start, so a fetch of a newer version cannot delete it between storing and opening
            Hold(path);
            AssetBundle? opened = null;
            try
            {
                var fromCache = File.Exists(path);
                if (!fromCache)
                {
                    // the body goes to disk as it comes, never whole into memory; a name of its own, so two
                    // fetches of one address never write the same file
                    var download = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                    try
                    {
                        if (await BundleFetch.Download(url, download, limits ?? InputLimits.Default, token).ConfigureAwait(false) is { } error)
                        {
                            fetch.Finish(new BundleFetch.Outcome(null, error, false));
                            return;
                        }

                        Store(path, download, (limits ?? InputLimits.Default).RequestDeadline);
                    }
                    finally
                    {
                        File.Delete(download);
                    }
                }

                opened = Open(path);
                fetch.Finish(new BundleFetch.Outcome(opened, null, fromCache));
            }
            catch (Exception ex)
            {
                // whatever goes wrong, the fetch ends with it, so no routine waits for ever
                fetch.Finish(new BundleFetch.Outcome(null, ex.Message, false));
            }
            finally
            {
                if (opened is null)
                {
                    Let(path);
                }
                else
                {
                    opened.WhenFileFree(() => Let(path));
                }
            }
        }, CancellationToken.None);
        return fetch;
    }

    /// <summary>Opens a cached bundle; a file that cannot be opened as one leaves the cache, whatever the failure, so the next fetch downloads again.</summary>
    private AssetBundle Open(string path)
    {
        try
        {
            return AssetBundle.Open(path, Path.Combine(Folder, UnpackFolder), Limits);
        }
        catch (Exception)
        {
            File.Delete(path);
            throw;
        }
    }

    private string PathFor(string url, int version) =>
        Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32], version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bundle");

    private static void Hold(string path)
    {
        lock (HeldGate)
        {
            Held[path] = Held.GetValueOrDefault(path) + 1;
        }
    }

    /// <summary>One holder fewer; the last one deletes the file when a newer version has replaced it.</summary>
    private static void Let(string path)
    {
        lock (HeldGate)
        {
            if (Held[path] > 1)
            {
                Held[path]--;
                return;
            }

            Held.Remove(path);
            if (!Superseded.Remove(path))
            {
                return;
            }

            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // a leftover version goes with the next clearing of the cache
            }
        }
    }

    /// <summary>
    /// Moves the download (written beside its place) in, dropping the other versions of the address and what
    /// killed runs left of their downloads; a version that an open bundle still reads is dropped when it is let go.
    /// </summary>
    private static void Store(string path, string download, TimeSpan deadline)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);

        // what a killed run left of its downloads: older than any request may last, so no download writes it now
        foreach (var left in Directory.GetFiles(folder).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(left) > deadline)
            {
                File.Delete(left);
            }
        }

        foreach (var old in Directory.GetFiles(folder, "*.bundle").Where(other => other != path))
        {
            lock (HeldGate)
            {
                if (Held.ContainsKey(old))
                {
                    Superseded.Add(old);
                }
                else
                {
                    File.Delete(old);
                }
            }
        }

        File.Move(download, path, overwrite: true);
    }
}
