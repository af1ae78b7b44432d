using System.Globalization;
using Bookglass.Engine.Platform;

namespace Bookglass.Testing.Faults;

/// <summary>The rows of a fault table: addresses and outcomes written with placeholders for the server's ports.</summary>
internal static class FaultRows
{
    /// <summary>Ends an expected outcome that is a prefix: the rest is the system's own words, which vary.</summary>
    public const string Prefix = "...";

    /// <summary>
    /// Small bounds, so that the edges are reached in a few seconds; a silence well above the trickle's
    /// second, so that the deadline ends it even on a busy machine.
    /// </summary>
    public static readonly InputLimits Limits = new()
    {
        ManifestBytes = 64 * 1024,
        MarkerImageBytes = 96 * 1024,
        ModelBytes = 128 * 1024,
        VideoBytes = 160 * 1024,
        ErrorPageBytes = 4 * 1024,
        SilenceTimeout = TimeSpan.FromSeconds(4),
        RequestDeadline = TimeSpan.FromSeconds(6),
    };

    /// <summary>
    /// A request's faults over http: the fault, the address and the outcome under <see cref="Limits"/>:
    /// "network: " and the error text, or "http " with the status and the error page. {limit} stands for the
    /// body bound of the kind of download.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        { "refused", "http://127.0.0.1:{closed}/ok", "network: Cannot connect to destination host 127.0.0.1:{closed} (connection refused)" },
        { "404 with a body", "{http}/404", "http 404: " + FaultServer.PageBody },
        { "500 with a body", "{http}/500", "http 500: " + FaultServer.PageBody },
        { "body shorter than its length", "{http}/short", "network: Request to {http}/short failed (" + Prefix },
        { "length near 2 GiB", "{http}/huge-length", "network: Body of {http}/huge-length is larger than {limit} bytes" },
        { "cut chunked body", "{http}/cut-chunked", "network: Request to {http}/cut-chunked failed (" + Prefix },
        { "reset", "http://127.0.0.1:{reset}/ok", "network: Request to http://127.0.0.1:{reset}/ok failed (" + Prefix },
        { "stall mid-body", "{http}/stall", "network: Request timeout: {http}/stall" },
        { "one byte a second", "{http}/trickle", "network: Request deadline of 6 s passed: {http}/trickle" },
        { "endless body", "{http}/endless", "network: Body of {http}/endless is larger than {limit} bytes" },
        { "gzip bomb", "{http}/bomb", "network: Body of {http}/bomb is larger than {limit} bytes" },
        { "redirect to file:", "{http}/to-file", "network: Redirect from {http}/to-file to file:///etc/passwd refused (only http and https are followed)" },
        { "redirect to data:", "{http}/to-data", "network: Redirect from {http}/to-data to data:text/plain;base64,aGVsbG8= refused (only http and https are followed)" },
        { "redirect to ftp:", "{http}/to-ftp", "network: Redirect from {http}/to-ftp to ftp://127.0.0.1:{port}/ok refused (only http and https are followed)" },
        { "redirect to another host", "{http}/to-other-host", "network: Cannot connect to destination host 127.0.0.2:" + Prefix },
        { "redirect loop", "{http}/loop", "network: Redirect from {http}/loop to {http}/loop refused (more than 5 redirects)" },
        { "six redirects", "{http}/hops/6", "network: Redirect from {http}/hops/1 to {http}/hops/0 refused (more than 5 redirects)" },
    };

    /// <summary>Fills {http}, {https}, {port}, {reset} and {closed} (a port nothing listens on).</summary>
    public static string Fill(FaultServer server, string text, int closed) => text
        .Replace("{http}", "http://127.0.0.1:" + server.Port, StringComparison.Ordinal)
        .Replace("{https}", "https://127.0.0.1:" + server.HttpsPort, StringComparison.Ordinal)
        .Replace("{port}", server.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{reset}", server.ResetPort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{closed}", closed.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static void Expect(string expected, string actual, string row)
    {
        var matches = expected.EndsWith(Prefix, StringComparison.Ordinal)
            ? actual.StartsWith(expected[..^Prefix.Length], StringComparison.Ordinal)
            : actual == expected;
        Assert.True(matches, row + ": expected \"" + expected + "\", got \"" + actual + "\"");
    }
}
