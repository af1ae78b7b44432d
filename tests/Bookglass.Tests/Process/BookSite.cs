using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bookglass.Tests.Process;

/// <summary>
/// A book's web server on 127.0.0.1 for a viewer run as a process: fixed bodies by path, and bodies sent
/// gzip-encoded, small on the wire and large once unpacked, as a hostile book would send them.
/// </summary>
internal sealed class BookSite : IAsyncDisposable
{
    private readonly Dictionary<string, (byte[] Body, bool Gzip)> bodies = new(StringComparer.Ordinal);
    private readonly WebApplication app;

    private BookSite(WebApplication app) => this.app = app;

    public int Port { get; private set; }

    public static async Task<BookSite> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var site = new BookSite(app);
        app.Run(site.Answer);
        await app.StartAsync().ConfigureAwait(false);
        site.Port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        return site;
    }

    /// <summary>Serves the bytes at the path; returns the address.</summary>
    public string Serve(string path, byte[] body)
    {
        bodies["/" + path] = (body, false);
        return Url(path);
    }

    /// <summary>Serves <paramref name="megabytes"/> of zeros gzip-encoded (about a thousandth of that on the wire); returns the address.</summary>
    public string ServeZeros(string path, int megabytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal))
        {
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < megabytes; i++)
            {
                gzip.Write(zeros);
            }
        }

        bodies["/" + path] = (packed.ToArray(), true);
        return Url(path);
    }

    public string Url(string path) => "http://127.0.0.1:" + Port + "/" + path;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task Answer(HttpContext context)
    {
        if (!bodies.TryGetValue(context.Request.Path.Value ?? string.Empty, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }

        if (answer.Gzip)
        {
            context.Response.Headers.ContentEncoding = "gzip";
        }

        context.Response.ContentLength = answer.Body.Length;
        await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
    }
}
