using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bookglass.Serving;

/// <summary>
/// Serves one folder read-only over HTTP on 127.0.0.1: GET and HEAD of files with range requests and
/// content types, no directory listing, nothing outside the folder (links out of it included) and nothing
/// hidden at any depth. A request that fails on the way is answered as not found, never with a 500. Used
/// by the demo, the tests and <c>bookglass serve</c>.
/// </summary>
public sealed class FolderServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private FolderServer(WebApplication app, string root, int port, string urlPath)
    {
        this.app = app;
        Root = root;
        Port = port;
        UrlPath = urlPath;
    }

    /// <summary>The served folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The port the server listens on (the chosen one when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>The path the folder is served under, starting and ending with a slash ("/" for the root).</summary>
    public string UrlPath { get; }

    /// <summary>The address of the folder itself, ending in a slash.</summary>
    public Uri BaseAddress => new(new Uri("http://127.0.0.1:" + Port + "/"), new PathString(UrlPath).ToUriComponent());

    /// <summary>
    /// Starts serving <paramref name="folder"/>; port 0 takes any free port. Throws IOException when the port
    /// is taken. With a <paramref name="urlPath"/> other than "/", the files answer under that path only.
    /// </summary>
    public static async Task<FolderServer> StartAsync(string folder, int port = 0, CancellationToken cancellation = default, string urlPath = "/")
    {
        ArgumentNullException.ThrowIfNull(urlPath);
        var under = "/" + urlPath.Trim('/') + (urlPath.Trim('/').Length == 0 ? string.Empty : "/");
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("No folder to serve at " + root + ".");
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.Services.AddRouting();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, port);
        });

        var app = builder.Build();
        app.Use(NotFoundOnFailure);
        app.Use(RefuseWrites);
        if (under != "/")
        {
            app.UsePathBase(under.TrimEnd('/'));
            app.Use((context, next) => context.Request.PathBase.HasValue ? next(context) : NotFound(context));
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContainedFiles(root),
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(NotFound);

        try
        {
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch (IOException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.First()
            ?? throw new InvalidOperationException("The server reported no address.");
        return new FolderServer(app, root, new Uri(address).Port, under);
    }

    /// <summary>Starts serving; the blocking form for callers outside async code.</summary>
    public static FolderServer Start(string folder, int port = 0) => StartAsync(folder, port).GetAwaiter().GetResult();

    /// <summary>The address of a file given relative to the folder, with its path segments escaped.</summary>
    public string Url(string relativePath)
    {
        var segments = relativePath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString);
        return new Uri(BaseAddress, string.Join('/', segments)).ToString();
    }

    public ValueTask DisposeAsync() => app.DisposeAsync();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json";
        types.Mappings[".png"] = "image/png";
        types.Mappings[".jpg"] = "image/jpeg";
        types.Mappings[".jpeg"] = "image/jpeg";
        types.Mappings[".mp4"] = "video/mp4";
        types.Mappings[".zip"] = "application/zip";
        types.Mappings[".obj"] = "text/plain";
        types.Mappings[".mtl"] = "text/plain";
        return types;
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync("Not found: " + context.Request.PathBase + context.Request.Path);
    }

    private static async Task NotFoundOnFailure(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (Exception) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            // an unreadable file or a path the file system refuses: not found, and nothing about why
            context.Response.Clear();
            await NotFound(context).ConfigureAwait(false);
        }
    }

    private static Task RefuseWrites(HttpContext context, RequestDelegate next)
    {
        if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
        {
            return next(context);
        }

        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = "GET, HEAD";
        return Task.CompletedTask;
    }
}
