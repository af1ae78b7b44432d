using Bookglass.Engine.Storage;
using Bookglass.Engine.Web;

namespace Bookglass.Checking;

/// <summary>
/// Where a checked manifest and the files it names come from: a web address, whose manifest must name
/// full http or https addresses as the viewer needs them, or a local manifest file, whose relative
/// addresses are read beside it so an author can check a book before it is served. Every download is
/// bounded as the viewer bounds it.
/// </summary>
public sealed class BookSource
{
    private readonly Uri? remote;
    private readonly string? folder;

    private BookSource(string manifest, Uri? remote, string? folder)
    {
        Manifest = manifest;
        this.remote = remote;
        this.folder = folder;
    }

    /// <summary>The manifest as the user named it.</summary>
    public string Manifest { get; }

    public bool IsLocal => remote is null;

    /// <summary>The source for a manifest argument, or null with the reason when it names neither a web address nor a file.</summary>
    public static BookSource? Resolve(string argument, out string? problem)
    {
        problem = null;
        if (Uri.TryCreate(argument, UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
        {
            return new BookSource(argument, address, null);
        }

        if (File.Exists(argument) && !FileKind.IsRegularFile(argument))
        {
            problem = argument + " is not a regular file (a device or a pipe); give the manifest file";
            return null;
        }

        if (File.Exists(argument))
        {
            return new BookSource(argument, null, Path.GetDirectoryName(Path.GetFullPath(argument)));
        }

        problem = Directory.Exists(argument)
            ? argument + " is a folder; give the manifest file inside it"
            : "no manifest at " + argument + "; give an http or https address or a manifest file";
        return null;
    }

    /// <summary>Why the viewer would refuse an address from the manifest, or null when it can be fetched.</summary>
    public string? Refusal(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && !address.StartsWith('/'))
        {
            return absolute.Scheme is "http" or "https" ? null : "\"" + address + "\" is a " + absolute.Scheme + ": address; the viewer opens only http and https";
        }

        if (IsLocal && !Path.IsPathRooted(address) && address.Length > 0)
        {
            return null;
        }

        return "\"" + address + "\" is not a full http or https address; the viewer refuses it";
    }

    /// <summary>Downloads the manifest itself.</summary>
    public Task<Fetched> FetchManifest(CancellationToken cancel) =>
        Download(remote ?? new Uri(Path.GetFullPath(Manifest)), DownloadKind.Manifest, null, cancel);

    /// <summary>Downloads an address of the manifest, into <paramref name="file"/> when given; refused addresses fail.</summary>
    public Task<Fetched> Fetch(string address, DownloadKind kind, string? file, CancellationToken cancel)
    {
        if (Refusal(address) is { } refusal)
        {
            return Task.FromResult(new Fetched(null, null, refusal));
        }

        // a local manifest's relative addresses are the author's own files beside it, read as the viewer reads its own
        var uri = Uri.TryCreate(address, UriKind.Absolute, out var absolute) ? absolute : new Uri(Path.GetFullPath(Path.Combine(folder!, address)));
        return Download(uri, kind, file, cancel);
    }

    private static async Task<Fetched> Download(Uri address, DownloadKind kind, string? file, CancellationToken cancel)
    {
        var request = address.IsFile ? WebRequest.Get(address.AbsoluteUri, kind) : WebRequest.GetRemote(address.AbsoluteUri, kind);
        using (request)
        {
            if (file is not null)
            {
                request.SaveTo(file);
            }

            await request.Send().Completion.WaitAsync(cancel).ConfigureAwait(false);
            if (request.IsNetworkError || request.IsHttpError)
            {
                return new Fetched(null, null, request.Error ?? "no answer");
            }

            return file is null ? new Fetched(request.Data ?? [], null, null) : new Fetched(null, request.SavedPath ?? file, null);
        }
    }

    internal static string Size(long bytes) => bytes switch
    {
        >= 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB",
        >= 1024 => (bytes / 1024.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " KB",
        _ => bytes + " B",
    };
}
