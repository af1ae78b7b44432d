using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Bookglass.Engine.Routines;

namespace Bookglass.Engine.Web;

/// <summary>
/// One GET of an absolute http, https or file address. <see cref="Send"/> starts the transfer on a worker
/// and returns at once; a routine waits for it by yielding the request. The outcome (a network failure,
/// an HTTP status, the body) is published all at once when <see cref="IsDone"/> turns true, so the main
/// thread reads a consistent result. Dispose releases the body and aborts a transfer still under way.
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    /// <summary>How long the server may stay silent: before the response begins, or between two parts of the body.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private const int ChunkBytes = 81920;

    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource abort = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool allowFiles;
    private long received;
    private long expected = -1;
    private WebResult? result;
    private bool sent;
    private bool disposed;

    private WebRequest(string url, bool allowFiles)
    {
        Url = url;
        this.allowFiles = allowFiles;
    }

    public string Url { get; }

    /// <summary>
    /// How long the server may stay silent (connecting takes at most 10 s of it); a request whose server is
    /// silent longer fails as a network failure. A long download that keeps moving is never cut off.
    /// </summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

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

    /// <summary>No response at all: no connection, unresolved host, time-out, a refused address or an unreadable file.</summary>
    public bool IsNetworkError => Result?.IsNetworkError ?? false;

    /// <summary>A response with a status of 400 or above; its body is still there.</summary>
    public bool IsHttpError => Result?.StatusCode >= 400;

    /// <summary>The HTTP status; 0 while under way, after a network failure and for a file read.</summary>
    public long ResponseCode => Result?.StatusCode ?? 0;

    /// <summary>What went wrong, for a log line: a network failure or an HTTP error status; null on success.</summary>
    public string? Error => Result?.Error;

    /// <summary>The body, byte for byte; empty after a network failure or a release, null while under way.</summary>
    public byte[]? Data => disposed ? [] : Result?.Body;

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped); empty while under way.</summary>
    public string Text => Data is { } body ? Encoding.UTF8.GetString(StripBom(body)) : string.Empty;

    /// <summary>The content type the server named, or null.</summary>
    public string? ContentType => Result?.ContentType;

    /// <summary>Ends when the request does; for callers outside the frame loop, such as command-line tools.</summary>
    public Task Completion => completion.Task;

    private WebResult? Result => Volatile.Read(ref result);

    /// <summary>A request for an absolute http, https or file address (the app's own files); call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url) => new(url, allowFiles: true);

    /// <summary>A request for an address that came from outside: only http and https are fetched.</summary>
    public static WebRequest GetRemote(string url) => new(url, allowFiles: false);

    /// <summary>Starts the transfer off the main thread and returns this request, ready to be yielded.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent)
        {
            throw new InvalidOperationException("The request for " + Url + " was sent already.");
        }

        sent = true;
        var token = abort.Token;
        var timeout = Timeout;
        _ = Task.Run(async () => Finish(await Fetch(timeout, token).ConfigureAwait(false)), CancellationToken.None);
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
        abort.Dispose();
    }

    private void Finish(WebResult outcome)
    {
        if (Interlocked.CompareExchange(ref result, outcome, null) is null)
        {
            completion.TrySetResult();
        }
    }

    private async Task<WebResult> Fetch(TimeSpan timeout, CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address))
        {
            return WebResult.Failure("Not an absolute address: \"" + Url + "\"");
        }

        try
        {
            return address.Scheme switch
            {
                "http" or "https" => await FetchHttp(address, timeout, token).ConfigureAwait(false),
                "file" when allowFiles => await FetchFile(address, token).ConfigureAwait(false),
                "file" => WebResult.Failure("Only http and https addresses are fetched here, not " + Url),
                _ => WebResult.Failure("Unsupported address scheme \"" + address.Scheme + "\" in " + Url + " (http, https or file only)"),
            };
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failure("Request aborted");
        }
    }

    private async Task<WebResult> FetchHttp(Uri address, TimeSpan timeout, CancellationToken token)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(token);
        silence.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, silence.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
            var body = await ReadBody(response.Content, silence, timeout).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var error = status >= 400
                ? "HTTP/" + response.Version.ToString(2) + " " + status + " " + (response.ReasonPhrase ?? string.Empty)
                : null;
            return new WebResult(status, error?.TrimEnd(), body, response.Content.Headers.ContentType?.MediaType);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return WebResult.Failure("Request timeout: " + address);
        }
        catch (HttpRequestException ex)
        {
            return WebResult.Failure(DescribeFailure(ex, address));
        }
    }

    /// <summary>Reads the body part by part; each part that arrives gives the server another silence allowance.</summary>
    private async Task<byte[]> ReadBody(HttpContent content, CancellationTokenSource silence, TimeSpan timeout)
    {
        var length = content.Headers.ContentLength;
        using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        using var stream = await content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false);
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = await stream.ReadAsync(chunk, silence.Token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref received, read);
            silence.CancelAfter(timeout);
        }

        // the buffer was sized from the announced length: hand it over without a second copy
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static async Task<WebResult> FetchFile(Uri address, CancellationToken token)
    {
        if (!string.IsNullOrEmpty(address.Host) && !string.Equals(address.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return WebResult.Failure("A file address names no host: " + address);
        }

        var path = address.LocalPath;
        try
        {
            var body = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            return new WebResult(0, null, body, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return WebResult.Failure("Cannot read file " + path + ": " + ex.Message);
        }
    }

    private static string DescribeFailure(HttpRequestException ex, Uri address)
    {
        var target = address.Host + ":" + address.Port;
        var socket = ex.InnerException as SocketException;
        return (ex.HttpRequestError, socket?.SocketErrorCode) switch
        {
            (HttpRequestError.NameResolutionError, _) or (_, SocketError.HostNotFound) => "Cannot resolve destination host " + address.Host,
            (_, SocketError.ConnectionRefused) => "Cannot connect to destination host " + target + " (connection refused)",
            (HttpRequestError.ConnectionError, _) => "Cannot connect to destination host " + target + " (" + ex.Message + ")",
            (HttpRequestError.SecureConnectionError, _) => "Secure connection to " + target + " failed (" + ex.Message + ")",
            _ => "Request to " + address + " failed (" + ex.Message + ")",
        };
    }

    private static ReadOnlySpan<byte> StripBom(byte[] body) =>
        body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? body.AsSpan(Encoding.UTF8.Preamble.Length) : body;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            MaxAutomaticRedirections = 10,
        };
        var client = new HttpClient(handler)
        {
            // each request carries its own limit
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Bookglass", "1.0"));
        return client;
    }
}
