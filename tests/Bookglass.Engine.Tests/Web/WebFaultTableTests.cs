/*
 * Runs five kinds of download side by side against one fault at a time and compares how each ended
 * with the expected outcome text. The fault server starts before each case and its certificate is
 * registered for https. The test then sends all requests, lets routines note when each one ends
 * while the host ticks, and finally checks outcome, saved files and frame count. Fill turns
 * placeholders in addresses and outcomes into real values, and Describe turns a finished request
 * into text of the same form, so the two can be compared.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Bookglass.Testing.Faults;
using Xunit.Abstractions;
using WebRequest = Bookglass.Engine.Web.WebRequest;

namespace Bookglass.Engine.Tests.Web;

/// <summary>
/// Every kind of download against every fault the fault server knows: each ends, well within its limits,
/// with an error text that names the address that failed, while frames go on, and leaves no file behind.
/// </summary>
public sealed class WebFaultTableTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly InputLimits Limits = FaultRows.Limits;

    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A null file keeps the body in memory; a name sends it to disk through SaveTo, so both ways
    /// of receiving a body meet every fault.
    /// </summary>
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

    public static TheoryData<string, string, string> Faults
    {
        // Adds two redirect cases to the shared rows. The placeholders stay in the text because
        // the server, and with it the addresses, does not exist yet when xUnit reads the data.
        get
        {
            var rows = FaultRows.Requests;
            rows.Add("https to http", "{https}/down", "network: Redirect from {https}/down to {http}/ok refused (no step down from https to http)");
            rows.Add("five redirects", "{http}/hops/5", "ok");
            return rows;
        }
    }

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

        // Resumes once the request is done and records the time. An entry still at zero therefore
        // means that the routine has not been woken.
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

            // The request must be stored before its routine starts, since a routine runs up to its
            // first yield at once and reads this slot.
            requests[i] = request.Send();
            probe.StartRoutine(Wait(i));
        }

        // Waits for the routines as well as the requests: a request can be done before the frame
        // that resumes its routine, and its end time would still be zero.
        Assert.True(host.TickUntil(() => requests.All(r => r.IsDone) && ended.All(t => t > TimeSpan.Zero), Guard), fault + " did not end");
        var frames = host.World.Time.FrameCount - framesBefore;

        for (var i = 0; i < Downloads.Length; i++)
        {
            var (name, kind, file) = Downloads[i];
            var request = requests[i];
            output.WriteLine(fault + " | " + name + " | " + Describe(request) + " | " + ended[i].TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
            FaultRows.Expect(Fill(outcome, closed, kind), Describe(request), fault + ", " + name);
            if (file is not null)
            {
                // The trailing wildcard also catches leftovers whose name only begins with the
                // target's, such as a partial file with a suffix. The folder may be missing
                // altogether when nothing was saved.
                var saved = outcome == "ok" ? [Path.Combine(folder, file)] : Array.Empty<string>();
                Assert.Equal(saved, Directory.Exists(folder) ? Directory.GetFiles(folder, file + "*") : []);
            }

            // Comes after the outcome has been read, because disposing drops the body.
            request.Dispose();
        }

        // the frames went on while the requests ran
        Assert.True(frames > 1);
    }

    /// <summary>
    /// The request built here is never sent; it only yields the size bound that applies to this
    /// kind, so the expected text follows the limits.
    /// </summary>
    private string Fill(string text, int closed, DownloadKind kind) => FaultRows.Fill(server, text, closed)
        .Replace("{limit}", WebRequest.GetRemote("http://x/", kind, Limits).MaxBytes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// The order counts: failures are told apart before success is considered. A saved body leaves
    /// Text empty, so SavedPath stands as the sign of success for downloads to disk.
    /// </summary>
    private static string Describe(WebRequest request) => request switch
    {
        { IsNetworkError: true } => "network: " + request.Error,
        { IsHttpError: true } => "http " + request.ResponseCode + ": " + request.Text,
        _ when request.Text == FaultServer.OkBody || request.SavedPath is not null => "ok",
        _ => "unexpected " + request.ResponseCode + ": " + request.Text,
    };

    /// <summary>
    /// Empty component that gives the routines an object to run on.
    /// </summary>
    private sealed class Probe : Component
    {
    }
}
