using Bookglass.Engine.Platform;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Web;

namespace Bookglass.Kits.Bundles;

/// <summary>
/// Fetching one bundle from the cache or the network; yield it from a routine to wait. The outcome is
/// published at once when <see cref="IsDone"/> turns true. Dispose releases the fetch (and aborts a
/// download still under way); the bundle it gave stays usable.
/// </summary>
public sealed class BundleFetch : IPendingOperation, IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Outcome? outcome;

    internal BundleFetch(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }

    public int Version { get; }

    public bool IsDone => Volatile.Read(ref outcome) is not null;

    /// <summary>Why the fetch failed (a network failure, an HTTP error status, a file that is no bundle), or null.</summary>
    public string? Error => Volatile.Read(ref outcome)?.Error;

    /// <summary>The bundle once fetched; null while under way or after a failure.</summary>
    public AssetBundle? Bundle => Volatile.Read(ref outcome)?.Bundle;

    /// <summary>True when the bundle came from the cache without a download.</summary>
    public bool FromCache => Volatile.Read(ref outcome)?.FromCache ?? false;

    /// <summary>Ends when the fetch does; for callers outside the frame loop.</summary>
    public Task Completion => completion.Task;

    internal CancellationToken Aborted => abort.Token;

    public void Dispose()
    {
        if (!abort.IsCancellationRequested)
        {
            abort.Cancel();
        }

        Finish(new Outcome(null, "Fetch released", false));
    }

    internal void Finish(Outcome result)
    {
        if (Interlocked.CompareExchange(ref outcome, result, null) is null)
        {
            completion.TrySetResult();
        }
    }

    /// <summary>Streams the bundle's body into <paramref name="file"/> (written whole or not at all); the error, or null.</summary>
    internal static async Task<string?> Download(string url, string file, InputLimits limits, CancellationToken token)
    {
        using var request = WebRequest.GetRemote(url, DownloadKind.Bundle, limits).SaveTo(file).Send();
        using (token.Register(request.Dispose))
        {
            await request.Completion.ConfigureAwait(false);
        }

        return request.Error;
    }

    internal sealed record Outcome(AssetBundle? Bundle, string? Error, bool FromCache);
}
