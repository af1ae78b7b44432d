using System.Text;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Storage;

namespace Bookglass.Engine.Web;

/// <summary>
/// One GET of an absolute http, https or file address, bounded in size and time. <see cref="Send"/> starts
/// the transfer on a worker and returns at once; a routine waits for it by yielding the request. The
/// outcome (a network failure, an HTTP status, the body) is published all at once when <see cref="IsDone"/>
/// turns true, so the main thread reads a consistent result. Dispose releases the body and aborts a
/// transfer still under way.
/// <para>
/// Bounds: the <see cref="DownloadKind"/> picks the body limit from <see cref="InputLimits"/> (counted after
/// decompression); <see cref="Timeout"/> bounds each silence and <see cref="Deadline"/> the whole request;
/// redirects are followed by hand under the transport's rule. Every failure, whatever its cause, ends the
/// request as a network failure whose <see cref="Error"/> names the address that failed.
/// </para>
/// <para>
/// <see cref="SaveTo"/> streams a successful body to a temporary file beside the destination and renames
/// it over the destination only once it is complete, so no partial file is ever left there; the body is
/// then not held in memory and <see cref="SavedPath"/> tells where it went.
/// </para>
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    private const int ChunkBytes = 81920;

    // a length the server announces is not trusted with more than this before the bytes arrive
    private const int MemoryStartBytes = 16 * 1024 * 1024;

    private readonly CancellationTokenSource abort = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool allowFiles;
    private readonly InputLimits limits;
    private long received;
    private long expected = -1;
    private WebResult? result;
    private string? destination;
    private bool sent;
    private bool disposed;

    private WebRequest(string url, bool allowFiles, DownloadKind kind, InputLimits? limits)
    {
        Url = url;
        this.allowFiles = allowFiles;
        this.limits = limits ?? InputLimits.Default;
        Kind = kind;
        Timeout = this.limits.SilenceTimeout;
        Deadline = this.limits.RequestDeadline;
        MaxBytes = kind switch
        {
            DownloadKind.Manifest => this.limits.ManifestBytes,
            DownloadKind.MarkerImage => this.limits.MarkerImageBytes,
            DownloadKind.Model or DownloadKind.Bundle => this.limits.ModelBytes,
            _ => this.limits.VideoBytes,
        };
    }

    public string Url { get; }

    public DownloadKind Kind { get; }

    /// <summary>
    /// How long the server may stay silent (connecting takes at most 10 s of it); a request whose server is
    /// silent longer fails as a network failure. Set before <see cref="Send"/>.
    /// </summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>How long the whole request may take, however steadily the body trickles. Set before <see cref="Send"/>.</summary>
    public TimeSpan Deadline { get; set; }

    /// <summary>Most bytes of body taken, counted after decompression; a longer body fails the request. Set before <see cref="Send"/>.</summary>
    public long MaxBytes { get; set; }

    /// <summary>Bytes of the body received so far; readable while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>From 0 to 1 while the body arrives, when the server told its length; 1 once done, 0 when the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>True once the request has ended, whatever the outcome; read on the main thread.</summary>
    public bool IsDone => Volatile.Read(ref result) is not null;

    /// <summary>No usable response: no connection, a time-out, a cut or oversized body, a refused address or redirect, an unreadable or unwritable file.</summary>
    public bool IsNetworkError => Result?.IsNetworkError ?? false;

    /// <summary>A response with a status of 400 or above; its body is still there (in memory, also when saving).</summary>
    public bool IsHttpError => Result?.StatusCode >= 400;

    /// <summary>The HTTP status; 0 while under way, after a network failure and for a file read.</summary>
    public long ResponseCode => Result?.StatusCode ?? 0;

    /// <summary>What went wrong, for a log line: a network failure or an HTTP error status; null on success.</summary>
    public string? Error => Result?.Error;

    /// <summary>The body, byte for byte; empty after a network failure, a release or a save, null while under way.</summary>
    public byte[]? Data => disposed ? [] : Result?.Body;

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped); empty while under way.</summary>
    public string Text => Data is { } body ? Encoding.UTF8.GetString(StripBom(body)) : string.Empty;

    /// <summary>The content type the server named, or null.</summary>
    public string? ContentType => Result?.ContentType;

    /// <summary>The destination, once a request made with <see cref="SaveTo"/> has put the whole body there; null otherwise.</summary>
    public string? SavedPath => Result?.SavedPath;

    /// <summary>
    /// Ends when the transfer's worker has finished, temporary files removed; for callers outside the frame
    /// loop, such as command-line tools and tests.
    /// </summary>
    public Task Completion => completion.Task;

    private WebResult? Result => Volatile.Read(ref result);

    /// <summary>A request for an absolute http, https or file address (the app's own files); call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url, DownloadKind kind, InputLimits? limits = null) => new(url, allowFiles: true, kind, limits);

    /// <summary>A request for an address that came from outside: only http and https are fetched.</summary>
    public static WebRequest GetRemote(string url, DownloadKind kind, InputLimits? limits = null) => new(url, allowFiles: false, kind, limits);

    /// <summary>
    /// Makes the request write a successful body to <paramref name="path"/> (its folder created when missing)
    /// instead of holding it in memory; call before <see cref="Send"/>. An error status keeps its page in
    /// memory, bounded, and writes nothing.
    /// </summary>
    public WebRequest SaveTo(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent)
        {
            throw new InvalidOperationException("The request for " + Url + " was sent already.");
        }

        destination = Path.GetFullPath(path);
        return this;
    }

    /// <summary>Starts the transfer off the main thread and returns this request, ready to be yielded.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent)
        {
            throw new InvalidOperationException("The request for " + Url + " was sent already.");
        }

        sent = true;
        var transfer = new Transfer(Timeout, Deadline, MaxBytes, limits.ErrorPageBytes, limits.MaxRedirects, destination);
        var token = abort.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                Finish(await Fetch(transfer, token).ConfigureAwait(false));
            }
            finally
            {
                completion.TrySetResult();
            }
        }, CancellationToken.None);
        return this;
    }

    /// <summary>Releases the body and aborts a transfer still under way; the request then counts as done.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        abort.Cancel();
        Finish(WebResult.Failure("Request aborted"));
        if (!sent)
        {
            completion.TrySetResult();
        }
    }

    private void Finish(WebResult outcome) => Interlocked.CompareExchange(ref result, outcome, null);

    private async Task<WebResult> Fetch(Transfer transfer, CancellationToken aborted)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address))
        {
            return WebResult.Failure("Not an absolute address: \"" + Url + "\"");
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        deadline.CancelAfter(transfer.Deadline);
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
        silence.CancelAfter(transfer.Silence);
        var at = address;
        try
        {
            switch (address.Scheme)
            {
                case "http" or "https":
                    using (var response = await HttpTransport.Get(address, 0, transfer.MaxRedirects, hop => at = hop, silence.Token).ConfigureAwait(false))
                    {
                        silence.CancelAfter(transfer.Silence);
                        var status = (int)response.StatusCode;
                        var error = status >= 400
                            ? ("HTTP/" + response.Version.ToString(2) + " " + status + " " + (response.ReasonPhrase ?? string.Empty)).TrimEnd()
                            : null;
                        var body = await response.Content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false);
                        await using (body.ConfigureAwait(false))
                        {
                            return await Receive(body, response.Content.Headers.ContentLength, status, error, response.Content.Headers.ContentType?.MediaType, at, transfer, silence).ConfigureAwait(false);
                        }
                    }

                case "file" when !allowFiles:
                    return WebResult.Failure("Only http and https addresses are fetched here, not " + Url);
                case "file" when !string.IsNullOrEmpty(address.Host) && !string.Equals(address.Host, "localhost", StringComparison.OrdinalIgnoreCase):
                    return WebResult.Failure("A file address names no host: " + Url);
                case "file":
                    return await ReadFile(address.LocalPath, transfer, silence).ConfigureAwait(false);
                default:
                    return WebResult.Failure("Unsupported address scheme \"" + address.Scheme + "\" in " + Url + " (http, https or file only)");
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            return WebResult.Failure("Request aborted");
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return WebResult.Failure("Request deadline of " + transfer.Deadline.TotalSeconds + " s passed: " + at.AbsoluteUri);
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failure("Request timeout: " + at.AbsoluteUri);
        }
        catch (WebFailure failure)
        {
            return WebResult.Failure(failure.Message);
        }
        catch (Exception ex)
        {
            // a cut body, a reset, a full disk: whatever it is, the request ends with it
            return WebResult.Failure(HttpTransport.Describe(ex, at));
        }
    }

    private async Task<WebResult> ReadFile(string path, Transfer transfer, CancellationTokenSource silence)
    {
        // a pipe would block the open, a device would never end: only regular files are read
        if (File.Exists(path) && !FileKind.IsRegularFile(path))
        {
            return WebResult.Failure("Cannot read file " + path + ": it is not a regular file");
        }

        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return WebResult.Failure("Cannot read file " + path + ": " + ex.Message);
        }

        await using (file.ConfigureAwait(false))
        {
            var at = new Uri(path);
            return await Receive(file, file.CanSeek ? file.Length : null, 0, null, null, at, transfer, silence).ConfigureAwait(false);
        }
    }

    /// <summary>Reads the body part by part into memory or the temporary file; each part gives the server another silence allowance.</summary>
    private async Task<WebResult> Receive(Stream body, long? length, int status, string? error, string? contentType, Uri at, Transfer transfer, CancellationTokenSource silence)
    {
        var save = transfer.Destination is not null && error is null;
        var limit = save ? transfer.MaxBytes : Math.Min(transfer.Destination is null ? transfer.MaxBytes : transfer.ErrorPageBytes, Array.MaxLength);
        if (length > limit)
        {
            throw new WebFailure(HttpTransport.TooLarge(at, limit));
        }

        Interlocked.Exchange(ref expected, length ?? -1);
        if (!save)
        {
            using var memory = new MemoryStream((int)Math.Min(length ?? 0, MemoryStartBytes));
            await Copy(body, memory, limit, at, transfer, silence).ConfigureAwait(false);

            // the buffer was sized from the announced length: hand it over without a second copy
            var bytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
            return new WebResult(status, error, bytes, contentType);
        }

        var target = transfer.Destination!;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkBytes, useAsync: true);
            await using (file.ConfigureAwait(false))
            {
                await Copy(body, file, limit, at, transfer, silence).ConfigureAwait(false);
                await file.FlushAsync(silence.Token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, target, overwrite: true);
            return new WebResult(status, null, [], contentType) { SavedPath = target };
        }
        finally
        {
            // nothing half-written stays beside the destination
            File.Delete(temporary);
        }
    }

    private async Task Copy(Stream body, Stream sink, long limit, Uri at, Transfer transfer, CancellationTokenSource silence)
    {
        var chunk = new byte[ChunkBytes];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(chunk, silence.Token).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > limit)
            {
                throw new WebFailure(HttpTransport.TooLarge(at, limit));
            }

            await sink.WriteAsync(chunk.AsMemory(0, read), silence.Token).ConfigureAwait(false);
            Interlocked.Add(ref received, read);
            silence.CancelAfter(transfer.Silence);
        }
    }

    private static ReadOnlySpan<byte> StripBom(byte[] body) =>
        body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? body.AsSpan(Encoding.UTF8.Preamble.Length) : body;

    /// <summary>The request's settings, taken when it is sent, for the worker.</summary>
    private sealed record Transfer(TimeSpan Silence, TimeSpan Deadline, long MaxBytes, long ErrorPageBytes, int MaxRedirects, string? Destination);
}
