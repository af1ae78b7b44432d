using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Xunit.Abstractions;
using WebRequest = Bookglass.Engine.Web.WebRequest;

namespace Bookglass.Engine.Tests.Web;

/// <summary>
/// Every kind of download against every fault the fault server knows: each ends, well within its limits,
/// with an error text that names the address that failed, while frames go on, and leaves no file behind.
/// </summary>
public sealed class WebFaultTableTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Prefix = "...";

    // small bounds so that the edges are reached in a few seconds
    private static readonly InputLimits Limits = new()
    {
        ManifestBytes = 64 * 1024,
        MarkerImageBytes = 96 * 1024,
        ModelBytes = 128 * 1024,
        VideoBytes = 160 * 1024,
        ErrorPageBytes = 4 * 1024,
        // a silence well above the trickle's second, so that the deadline ends it even on a busy machine
        SilenceTimeout = TimeSpan.FromSeconds(4),
        RequestDeadline = TimeSpan.FromSeconds(6),
    };

    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private static readonly (string Name, DownloadKind Kind, string? File)[] Downloads =
    [
        ("manifest", DownloadKind.Manifest, null),
        ("marker image", DownloadKind.MarkerImage, null),
        ("video copy", DownloadKind.Video, "video.mp4"),
        ("model archive", DownloadKind.Model, "model3d.zip"),
        ("bundle", DownloadKind.Bundle, null),
    ];

    private readonly HeadlessHost host = new();
    private FaultServer server = null!;

    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, address, outcome ("..." ends a prefix)
        { "refused", "http://127.0.0.1:{closed}/ok", "network: Cannot connect to destination host 127.0.0.1:{closed} (connection refused)" },
        { "404 with a body", "{http}/404", "http 404: " + FaultServer.PageBody },
        { "500 with a body", "{http}/500", "http 500: " + FaultServer.PageBody },
        { "body shorter than its length", "{http}/short", "network: Request to {http}/short failed (" + Prefix },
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
        { "https to http", "{https}/down", "network: Redirect from {https}/down to {http}/ok refused (no step down from https to http)" },
        { "five redirects", "{http}/hops/5", "ok" },
        { "six redirects", "{http}/hops/6", "network: Redirect from {http}/hops/1 to {http}/hops/0 refused (more than 5 redirects)" },
    };

    public async Task InitializeAsync()
    {
        server = await FaultServer.StartAsync("file:///etc/passwd", []);
        HttpTransport.ExtraTrust = server.Certificate;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_download_ends_with_its_error_and_leaves_no_file(string fault, string address, string outcome)
    {
        var closed = FaultServer.ClosedPort();
        var folder = Path.Combine(host.Paths.PersistentDataPath, "book", "item");
        var requests = new WebRequest[Downloads.Length];
        var ended = new TimeSpan[Downloads.Length];
        var clock = Stopwatch.StartNew();
        var framesBefore = host.World.Time.FrameCount;
        var probe = new GameObject("probe").AddComponent<Probe>();

        IEnumerator Wait(int index)
        {
            var request = requests[index];
            yield return request;
            ended[index] = clock.Elapsed;
        }

        for (var i = 0; i < Downloads.Length; i++)
        {
            var (_, kind, file) = Downloads[i];
            var request = WebRequest.GetRemote(Fill(address, closed, kind), kind, Limits);
            if (file is not null)
            {
                request.SaveTo(Path.Combine(folder, file));
            }

            requests[i] = request.Send();
            probe.StartRoutine(Wait(i));
        }

        Assert.True(host.TickUntil(() => requests.All(r => r.IsDone) && ended.All(t => t > TimeSpan.Zero), Guard), fault + " did not end");
        var frames = host.World.Time.FrameCount - framesBefore;

        for (var i = 0; i < Downloads.Length; i++)
        {
            var (name, kind, file) = Downloads[i];
            var request = requests[i];
            output.WriteLine(fault + " | " + name + " | " + Describe(request) + " | " + ended[i].TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
            Expect(Fill(outcome, closed, kind), Describe(request), fault + ", " + name);
            if (file is not null)
            {
                var saved = outcome == "ok" ? [Path.Combine(folder, file)] : Array.Empty<string>();
                Assert.Equal(saved, Directory.Exists(folder) ? Directory.GetFiles(folder, file + "*") : []);
            }

            request.Dispose();
        }

        // the frames went on while the requests ran
        Assert.True(frames > 1);
    }

    private string Fill(string text, int closed, DownloadKind kind) => text
        .Replace("{http}", "http://127.0.0.1:" + server.Port, StringComparison.Ordinal)
        .Replace("{https}", "https://127.0.0.1:" + server.HttpsPort, StringComparison.Ordinal)
        .Replace("{port}", server.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{reset}", server.ResetPort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{closed}", closed.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{limit}", WebRequest.GetRemote("http://x/", kind, Limits).MaxBytes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static string Describe(WebRequest request) => request switch
    {
        { IsNetworkError: true } => "network: " + request.Error,
        { IsHttpError: true } => "http " + request.ResponseCode + ": " + request.Text,
        _ when request.Text == FaultServer.OkBody || request.SavedPath is not null => "ok",
        _ => "unexpected " + request.ResponseCode + ": " + request.Text,
    };

    private static void Expect(string expected, string actual, string row)
    {
        var matches = expected.EndsWith(Prefix, StringComparison.Ordinal)
            ? actual.StartsWith(expected[..^Prefix.Length], StringComparison.Ordinal)
            : actual == expected;
        Assert.True(matches, row + ": expected \"" + expected + "\", got \"" + actual + "\"");
    }

    private sealed class Probe : Component
    {
    }
}
