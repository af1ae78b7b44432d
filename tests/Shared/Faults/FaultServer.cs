/*
 * Answers each request path with one fixed fault or plain reply, so a client's error handling can
 * be tried without leaving the machine. StartAsync lets the system pick the ports, makes Answer
 * the handler of the web app, reads the real ports back and then sets the raw listener's accept
 * loop going. Answer picks the fault by path, and Send pushes part of a body out before the fault
 * strikes. The stop token is shared by the accept loop and its connections, and DisposeAsync
 * cancels it before it takes the listeners down.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bookglass.Testing.Faults;

/// <summary>
/// A web server in the test process that misbehaves on purpose, one path per fault, on 127.0.0.1 over
/// http and https (a certificate of its own). A raw socket beside it resets every connection.
/// </summary>
internal sealed class FaultServer : IAsyncDisposable
{
    /// <summary>
    /// Also the reply at the end of the /hops chain, so reading it shows that the redirects were
    /// followed to the last.
    /// </summary>
    public const string OkBody = "fault server ok";
    public const string PageBody = "an error page";

    /// <summary>
    /// Packed on first use and then shared by all servers in the process.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        // Closed before ToArray, because gzip writes its last block and trailer only on closing.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1024 * 1024];
            // 32 writes of 1 MiB make 32 MiB of zeros. Deflate shrinks those about a thousandfold,
            // to some 33 KB, which is below even the 64 KiB manifest bound in FaultRows, so only a
            // count of unpacked bytes trips the limit.
            for (var i = 0; i < 32; i++)
            {
                gzip.Write(zeros);
            }
        }

        return packed.ToArray();
    });

    private readonly WebApplication app;
    private readonly TcpListener resetter;
    private readonly CancellationTokenSource stop = new();

    private FaultServer(WebApplication app, TcpListener resetter, X509Certificate2 certificate, string fileTarget, byte[] clip)
    {
        this.app = app;
        this.resetter = resetter;
        Certificate = certificate;
        FileTarget = fileTarget;
        Clip = clip;
    }

    /// <summary>
    /// Self-signed, so an https client must be told to accept it. The server owns it and disposes
    /// it.
    /// </summary>
    public X509Certificate2 Certificate { get; }

    public int Port { get; private set; }

    public int HttpsPort { get; private set; }

    /// <summary>
    /// Zero until the listener has started, since the system assigns the port only then.
    /// </summary>
    public int ResetPort => ((IPEndPoint)resetter.LocalEndpoint).Port;

    /// <summary>Where the redirect to a file points.</summary>
    public string FileTarget { get; }

    /// <summary>The video served at /clip.mp4, with range requests.</summary>
    public byte[] Clip { get; }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        // Port 0 asks the system for a free port. The number is read before the listener closes on
        // return.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static async Task<FaultServer> StartAsync(string fileTarget, byte[] clip)
    {
        var certificate = CreateCertificate();
        // The empty builder reads no outside settings, so logging, Kestrel and the addresses are
        // just what is added here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, 0);
            options.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate));
        });
        var app = builder.Build();
        var resetter = new TcpListener(IPAddress.Loopback, 0);
        var server = new FaultServer(app, resetter, certificate, fileTarget, clip);
        app.Run(server.Answer);
        await app.StartAsync().ConfigureAwait(false);
        // Only after the start do these addresses carry the assigned ports in place of 0. The
        // scheme tells the two listeners apart.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a)).ToList();
        server.Port = addresses.First(a => a.Scheme == "http").Port;
        server.HttpsPort = addresses.First(a => a.Scheme == "https").Port;
        // Must come before the loop, as accepting on a listener that has not started throws.
        resetter.Start();
        _ = server.ResetEveryConnection();
        return server;
    }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public string HttpsUrl(string path) => "https://127.0.0.1:" + HttpsPort + path;

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept. The certificate outlives the app that serves
        // https with it, and the token source goes last because the loop still uses its token.
        await stop.CancelAsync().ConfigureAwait(false);
        resetter.Stop();
        await app.DisposeAsync().ConfigureAwait(false);
        Certificate.Dispose();
        stop.Dispose();
    }

    private async Task Answer(HttpContext context)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        var path = context.Request.Path.Value ?? "/";
        switch (path)
        {
            case "/ok":
                await response.WriteAsync(OkBody, aborted).ConfigureAwait(false);
                break;
            case "/clip.mp4":
                await Results.Bytes(Clip, "video/mp4", enableRangeProcessing: true).ExecuteAsync(context).ConfigureAwait(false);
                break;
            // The same bytes without range support: a Range header is ignored and the whole clip
            // comes back.
            case "/no-range.mp4":
                await Results.Bytes(Clip, "video/mp4").ExecuteAsync(context).ConfigureAwait(false);
                break;
            case "/404" or "/500":
                response.StatusCode = path == "/404" ? 404 : 500;
                await response.WriteAsync(PageBody, aborted).ConfigureAwait(false);
                break;
            case "/short":
                // Promises 1000 bytes, sends 10 and drops the connection, so the client is left
                // 990 short.
                response.ContentLength = 1000;
                await Send(response, new byte[10], aborted).ConfigureAwait(false);
                context.Abort();
                break;
            // 2,147,483,637 still fits a signed 32-bit integer, but adding more than ten to it
            // does not.
            case "/huge-length":
                // a length near 2 GiB, announced for a body that never comes
                response.ContentLength = int.MaxValue - 10L;
                await Send(response, new byte[10], aborted).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                break;
            case "/cut-chunked":
                // With no length set, HTTP/1.1 sends the body in chunks. The abort leaves out the
                // closing empty chunk, which is how the client can tell that the body was cut.
                await Send(response, new byte[10], aborted).ConfigureAwait(false);
                context.Abort();
                break;
            case "/stall":
                response.ContentLength = 1000;
                await Send(response, new byte[10], aborted).ConfigureAwait(false);
                // Keeps the connection open and silent until the client gives up, which under
                // FaultRows.Limits is after 4 s.
                await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                break;
            case "/trickle":
                response.ContentLength = 1000;
                // A byte each second keeps breaking the silence, so the 4 s timeout is never
                // reached and the 6 s deadline has to end the request.
                for (var i = 0; i < 1000; i++)
                {
                    await Send(response, [(byte)'a'], aborted).ConfigureAwait(false);
                    await Task.Delay(1000, aborted).ConfigureAwait(false);
                }

                break;
            case "/endless":
                var zeros = new byte[64 * 1024];
                // No length is announced, so the client must count what arrives: a 160 KiB bound
                // is passed in the third block, at 192 KiB.
                while (!aborted.IsCancellationRequested)
                {
                    await Send(response, zeros, aborted).ConfigureAwait(false);
                }

                break;
            case "/bomb":
                response.Headers.ContentEncoding = "gzip";
                response.ContentType = "application/json";
                await Send(response, Bomb.Value, aborted).ConfigureAwait(false);
                break;
            case "/to-file":
                response.Redirect(FileTarget);
                break;
            case "/to-data":
                // FaultRows spells out this same target in its expected outcome, so change both
                // together.
                response.Redirect("data:text/plain;base64,aGVsbG8=");
                break;
            case "/to-ftp":
                // an ftp address on this very server: taken for http it would answer
                response.Redirect("ftp://127.0.0.1:" + Port + "/ok");
                break;
            case "/to-other-host":
                // Another loopback address, so the host differs while the traffic stays on this
                // machine. The port is new on each request, which is why the expected outcome
                // stops at the colon.
                response.Redirect("http://127.0.0.2:" + ClosedPort() + "/ok");
                break;
            // The query value arrives decoded, so a target with its own & must be escaped:
            // /to?where=%2Fok leads to /ok.
            case "/to":
                // anywhere the query names
                response.Redirect(context.Request.Query["where"].ToString());
                break;
            case "/list.m3u8":
                // a streaming playlist whose one segment is the file the redirect row points at
                response.ContentType = "application/vnd.apple.mpegurl";
                await response.WriteAsync("#EXTM3U\n#EXT-X-TARGETDURATION:4\n#EXTINF:4,\n" + FileTarget + "\n#EXT-X-ENDLIST\n", aborted).ConfigureAwait(false);
                break;
            case "/to-clip":
                response.Redirect("/clip.mp4");
                break;
            case "/loop":
                response.Redirect("/loop");
                break;
            case "/down":
                // Url is always http, so a request that came over https is sent down to http. The
                // relative targets above keep the scheme.
                response.Redirect(Url("/ok"));
                break;
            default:
                // Six is the length of "/hops/". /hops/6 leads to /hops/5 and so on to /hops/0,
                // six redirects in all. Zero is answered below, while a negative or unreadable
                // count ends as a 404.
                if (path.StartsWith("/hops/", StringComparison.Ordinal) && int.TryParse(path.AsSpan(6), out var left) && left > 0)
                {
                    response.Redirect("/hops/" + (left - 1));
                }
                else if (path == "/hops/0")
                {
                    await response.WriteAsync(OkBody, aborted).ConfigureAwait(false);
                }
                else
                {
                    response.StatusCode = 404;
                }

                break;
        }
    }

    /// <summary>
    /// Flushes after each write; otherwise the bytes could wait in a buffer and the client would
    /// not see them before the stall or abort.
    /// </summary>
    private static async Task Send(HttpResponse response, byte[] bytes, CancellationToken aborted)
    {
        await response.Body.WriteAsync(bytes, aborted).ConfigureAwait(false);
        await response.Body.FlushAsync(aborted).ConfigureAwait(false);
    }

    /// <summary>Reads the request, then drops the connection with a reset rather than a close.</summary>
    private async Task ResetEveryConnection()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await resetter.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                // Each connection gets its own task, which owns and closes the client, so one that
                // sends nothing does not hold up the next accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        _ = await client.GetStream().ReadAsync(new byte[4096], stop.Token).ConfigureAwait(false);
                        // Lingering for zero seconds makes the close send a reset, so it has to be
                        // set before the using block ends.
                        client.LingerState = new LingerOption(true, 0);
                    }
                });
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the server is going away
        }
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients check an address against the alternative names, so the common name alone would
        // not match 127.0.0.1.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // A day's margin on both sides allows for clock differences.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Loading the exported copy gives a certificate with its own private key, which stays
        // usable once the two objects above are disposed.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
