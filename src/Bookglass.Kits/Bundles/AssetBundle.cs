using System.Collections;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;
using Bookglass.Kits.Gltf;
using Bookglass.Obj.objloader;

namespace Bookglass.Kits.Bundles;

/// <summary>
/// An opened bundle: its listing of named model templates. Loading an asset unpacks its files on a worker
/// and builds it as a template over the following frames, an OBJ mirrored on x into our left-handed world,
/// a glTF model mirrored on z.
/// Unloading keeps the templates loaded so far unless asked to destroy them. Main thread, except opening.
/// </summary>
public sealed class AssetBundle
{
    private readonly string unpackRoot;
    private readonly List<GameObject> loaded = [];
    private readonly InputLimits limits;
    private readonly Lock fileGate = new();
    private int unpacksRunning;
    private Action? whenFileFree;

    private AssetBundle(string path, BundleListing listing, string unpackRoot, InputLimits limits)
    {
        FilePath = path;
        Listing = listing;
        this.unpackRoot = unpackRoot;
        this.limits = limits;
    }

    public string FilePath { get; }

    public BundleListing Listing { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Reads and checks a bundle's listing; any thread. A file that is no bundle, or whose listing is
    /// broken or larger than a manifest may be, raises <see cref="InvalidDataException"/>; unpacking its
    /// assets later stays within the archive bounds of <paramref name="limits"/> (the defaults when null).
    /// </summary>
    public static AssetBundle Open(string path, string unpackRoot, InputLimits? limits = null)
    {
        limits ??= InputLimits.Default;
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(path);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            throw new InvalidDataException("Not a bundle: " + path + " is no ZIP archive: " + ex.Message, ex);
        }

        BundleListing listing;
        using (archive)
        {
            listing = ReadListing(archive, path, limits);
        }

        return new AssetBundle(path, listing, unpackRoot, limits);
    }

    private static BundleListing ReadListing(ZipArchive archive, string path, InputLimits limits)
    {
        if (archive.Entries.Count > limits.ArchiveEntries)
        {
            throw new InvalidDataException("The bundle " + path + " holds " + archive.Entries.Count + " entries; at most " + limits.ArchiveEntries + " are read.");
        }

        var entry = archive.GetEntry(BundleListing.EntryName) ?? throw new InvalidDataException("Not a bundle: " + path + " has no " + BundleListing.EntryName + ".");
        BundleListing? listing;
        try
        {
            var budget = new UnpackBudget(new FileInfo(path).Length, limits);
            var text = budget.ReadAll(entry, limits.ManifestBytes, "The listing of the bundle " + path);
            listing = JsonSerializer.Deserialize<BundleListing>(text, BundleJson.Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or IOException)
        {
            // a broken listing, or a listing entry whose compressed data is broken
            throw new InvalidDataException("Not a bundle: " + path + ": " + ex.Message, ex);
        }

        if (listing is null || listing.Format != BundleListing.FormatName || listing.Assets is null)
        {
            throw new InvalidDataException("Not a bundle: " + path + " has no " + BundleListing.FormatName + " listing.");
        }

        if (listing.Version > BundleListing.CurrentVersion)
        {
            throw new InvalidDataException("The bundle " + path + " has format version " + listing.Version + "; this program reads up to " + BundleListing.CurrentVersion + ".");
        }

        foreach (var asset in listing.Assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.Name) || !BundlePaths.IsSafe(asset.Model) || archive.GetEntry(asset.Model) is null)
            {
                throw new InvalidDataException("The bundle " + path + " lists a broken asset \"" + asset?.Name + "\" (" + asset?.Model + ").");
            }
        }

        return listing;
    }

    /// <summary>The names of the bundle's templates, in listing order.</summary>
    public string[] GetAllAssetNames() => [.. Listing.Assets.Select(a => a.Name)];

    /// <summary>Begins loading the named template; main thread. A name the bundle lacks ends at once with no asset.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, World? world = null)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var request = new AssetLoadRequest(name);
        var asset = Listing.Assets.FirstOrDefault(a => a.Name == name);
        if (asset is null)
        {
            request.IsDone = true;
            return request;
        }

        var target = world ?? World.Current ?? throw new InvalidOperationException("No world is current.");
        BundleSteps.Of(target).Start(Load(asset, request, target), ex => Fail(request, null, ex.Message));
        return request;
    }

    /// <summary>Closes the bundle; the templates loaded from it stay unless <paramref name="unloadAllLoadedObjects"/> is true.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        lock (fileGate)
        {
            IsUnloaded = true;
        }

        FreeFileIfUnused();
        if (unloadAllLoadedObjects)
        {
            foreach (var template in loaded)
            {
                template.World.Destroy(template);
            }
        }

        loaded.Clear();
    }

    /// <summary>
    /// Calls <paramref name="free"/> once, on any thread, as soon as the bundle is unloaded and no unpack
    /// reads its file any more; the cache deletes a superseded version only then.
    /// </summary>
    internal void WhenFileFree(Action free)
    {
        lock (fileGate)
        {
            whenFileFree = free;
        }

        FreeFileIfUnused();
    }

    private void FreeFileIfUnused()
    {
        Action? free;
        lock (fileGate)
        {
            if (!IsUnloaded || unpacksRunning > 0)
            {
                return;
            }

            free = whenFileFree;
            whenFileFree = null;
        }

        free?.Invoke();
    }

    private IEnumerator Load(BundleAsset asset, AssetLoadRequest request, World world)
    {
        var folder = Path.Combine(unpackRoot, Guid.NewGuid().ToString("N"));
        Exception? unpackFailure = null;
        var unpacking = 1;
        lock (fileGate)
        {
            unpacksRunning++;
        }

        new Thread(() =>
        {
            try
            {
                Unpack(asset, folder);
            }
            catch (Exception ex)
            {
                unpackFailure = ex;
            }
            finally
            {
                lock (fileGate)
                {
                    unpacksRunning--;
                }

                FreeFileIfUnused();
                Volatile.Write(ref unpacking, 0);
            }
        })
        { IsBackground = true, Name = "bundle unpack" }.Start();
        while (Volatile.Read(ref unpacking) == 1)
        {
            yield return null;
        }

        if (unpackFailure is not null)
        {
            Fail(request, folder, unpackFailure.Message);
            yield break;
        }

        var template = GameObject.CreateTemplate(asset.Name, world);
        var modelPath = Path.Combine(folder, asset.Model[asset.Folder.Length..]);
        var ended = false;
        var loop = GltfReader.Reads(modelPath)
            ? GltfLoad.Run(modelPath, template, GltfAxes.Bundle, ShaderRegistry.Standard, limits, progress => request.Progress = progress, _ => ended = true, Failed)
            : OBJLoader.loadOBJFileLoop(ShaderRegistry.Standard, modelPath, template, () => ended = true, progress => request.Progress = progress, Failed);
        while (!ended && loop.MoveNext())
        {
            yield return null;
        }

        if (request.IsDone)
        {
            yield break;
        }

        if (!GltfReader.Reads(modelPath))
        {
            foreach (var child in template.Transform.Children)
            {
                // OBJ files are right-handed: mirror each object on x, as the one-call load does
                child.LocalScale = new Vector3(-1f, 1f, 1f);
            }
        }

        void Failed(string error)
        {
            ended = true;
            world.Destroy(template);
            Fail(request, folder, error);
        }

        loaded.Add(template);
        DeleteQuietly(folder);
        request.Asset = template;
        request.Progress = 1f;
        request.IsDone = true;
    }

    private void Unpack(BundleAsset asset, string folder)
    {
        Directory.CreateDirectory(folder);
        using var archive = ZipFile.OpenRead(FilePath);
        var entries = archive.Entries.Where(e => e.FullName.StartsWith(asset.Folder, StringComparison.Ordinal) && !e.FullName.EndsWith('/')).ToList();
        var budget = new UnpackBudget(new FileInfo(FilePath).Length, limits);
        budget.CheckDeclared(entries.Sum(e => e.Length));
        foreach (var entry in entries)
        {
            var relative = entry.FullName[asset.Folder.Length..];
            var target = Path.GetFullPath(Path.Combine(folder, relative));
            if (!BundlePaths.IsSafe(entry.FullName) || !ContainedPath.IsInside(folder, target))
            {
                throw new InvalidDataException("The bundle entry \"" + entry.FullName + "\" points outside its folder.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            budget.Copy(entry, file);
        }
    }

    private static void Fail(AssetLoadRequest request, string? folder, string message)
    {
        Log.Error("Loading the bundle asset \"" + request.Name + "\" failed: " + message);
        request.Error = message;
        request.IsDone = true;
        if (folder is not null)
        {
            DeleteQuietly(folder);
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover unpack folder is removed with the cache
        }
        catch (UnauthorizedAccessException)
        {
            // as above
        }
    }
}
