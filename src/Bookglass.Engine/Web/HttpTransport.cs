using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Bookglass.Engine.Web;

/// <summary>
/// The process's one HTTP client and the redirect rule that every fetch obeys: redirects are followed
/// here, one hop at a time, at most the limit's number of them, each to http or https and never from
/// https down to http. Web requests and the video player's stream reader call it from worker threads.
/// </summary>
internal static class HttpTransport
{
    private static readonly HttpClient Client = CreateClient();

    /// <summary>A certificate trusted besides the system's roots: the tests' own https server sets it.</summary>
    internal static X509Certificate2? ExtraTrust { get; set; }

    /// <summary>
    /// A GET of <paramref name="address"/>, from byte <paramref name="from"/> on when it is above 0, with
    /// redirects followed by hand. <paramref name="hop"/> hears each address as it is asked, so that a
    /// failure names the one that failed. Returns the final response with its headers read; a refused
    /// redirect throws <see cref="WebFailure"/>.
    /// </summary>
    public static async Task<HttpResponseMessage> Get(Uri address, long from, int maxRedirects, Action<Uri> hop, CancellationToken token)
    {
        var current = address;
        for (var hops = 1; ; hops++)
        {
            hop(current);
            using var message = new HttpRequestMessage(HttpMethod.Get, current);
            if (from > 0)
            {
                message.Headers.Range = new RangeHeaderValue(from, null);
            }

            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
            {
                return response;
            }

            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            CheckRedirect(current, next, hops, maxRedirects);
            current = next;
        }
    }

    /// <summary>The error text of a failed fetch, naming the address that failed and the cause a person can act on.</summary>
    public static string Describe(Exception ex, Uri address)
    {
        var target = address.Host + ":" + address.Port;
        var socket = ex.InnerException as SocketException;
        return (ex as HttpRequestException, socket?.SocketErrorCode) switch
        {
            ({ HttpRequestError: HttpRequestError.NameResolutionError }, _) or (_, SocketError.HostNotFound) => "Cannot resolve destination host " + address.Host,
            (_, SocketError.ConnectionRefused) => "Cannot connect to destination host " + target + " (connection refused)",
            ({ HttpRequestError: HttpRequestError.ConnectionError }, _) => "Cannot connect to destination host " + target + " (" + ex.Message + ")",
            ({ HttpRequestError: HttpRequestError.SecureConnectionError }, _) => "Secure connection to " + target + " failed (" + ex.Message + ")",
            _ => "Request to " + address.AbsoluteUri + " failed (" + Innermost(ex).Message + ")",
        };
    }

    public static string TooLarge(Uri address, long limit) => "Body of " + address.AbsoluteUri + " is larger than " + limit + " bytes";

    /// <summary>"connection reset by peer" rather than "an error occurred while sending the request".</summary>
    private static Exception Innermost(Exception ex) => ex.InnerException is { } inner ? Innermost(inner) : ex;

    private static void CheckRedirect(Uri from, Uri to, int hops, int maxRedirects)
    {
        var refused = "Redirect from " + from.AbsoluteUri + " to " + to.AbsoluteUri + " refused";
        if (to.Scheme is not ("http" or "https"))
        {
            throw new WebFailure(refused + " (only http and https are followed)");
        }

        if (from.Scheme == "https" && to.Scheme == "http")
        {
            throw new WebFailure(refused + " (no step down from https to http)");
        }

        if (hops > maxRedirects)
        {
            throw new WebFailure(refused + " (more than " + maxRedirects + " redirects)");
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool Trusted(X509Certificate? certificate, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None
        || (ExtraTrust is { } extra && certificate is not null && certificate.GetCertHashString() == extra.GetCertHashString());

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,

            // every hop is checked before it is asked
            AllowAutoRedirect = false,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => Trusted(certificate, errors),
            },
        };
        var client = new HttpClient(handler)
        {
            // each request carries its own limits
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Bookglass", "1.0"));
        return client;
    }
}
