/*
 * Exercises WebRequest against a real local server, raw sockets and files, covering results, error
 * texts, time and size bounds, release and saving to disk. Each test gets its own host and a
 * FolderServer over a small site folder. Some tests drive a request by ticking the host until it
 * is done, others await its Completion without ticking. Failures are read from the request's
 * properties after it ends, not caught as exceptions, and an HTTP error is kept apart from a
 * network failure.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Bookglass.Serving;
using WebRequest = Bookglass.Engine.Web.WebRequest;

namespace Bookglass.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    // a guard against hangs only: every wait ends at the event it waits for, which a busy machine delays
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly HeadlessHost host = new();
    private readonly string site;
    private readonly FolderServer server;

    /// <summary>
    /// The site lives under the host's own data path, so the host must exist before the folder can
    /// be filled and served.
    /// </summary>
    public WebRequestTests()
    {
        site = Path.Combine(host.Paths.PersistentDataPath, "site");
        Directory.CreateDirectory(site);
        // The file starts with a UTF-8 byte order mark, while the tests expect Text to begin at
        // the opening brace, so decoding has to drop the mark.
        File.WriteAllBytes(Path.Combine(site, "book.json"), [.. Encoding.UTF8.Preamble, .. "{\"name\":\"Книга\"}"u8]);
        // Only the start of a PNG signature followed by 00 and FF, not a decodable image. Bytes
        // like these would not survive a detour through text, so the comparison shows that Data is
        // raw.
        File.WriteAllBytes(Path.Combine(site, "marker.png"), [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF]);
        server = FolderServer.Start(site);
    }

    public void Dispose()
    {
        // The server goes first, because the folder it serves lies under the host's data path.
        server.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_routine_waits_for_a_200_and_reads_bytes_and_text()
    {
        var seen = new List<string>();
        var probe = new GameObject("probe").AddComponent<Probe>();

        IEnumerator Load()
        {
            using var request = WebRequest.Get(server.Url("book.json"), DownloadKind.Manifest).Send();
            seen.Add("sent");
            // Yielding the request parks the routine until the request is done, so the results can
            // be read on the next line.
            yield return request;
            seen.Add(request.IsNetworkError + " " + request.IsHttpError + " " + request.ResponseCode + " " + request.Error + " " + request.Text);

            using var image = WebRequest.Get(server.Url("marker.png"), DownloadKind.MarkerImage).Send();
            yield return image;
            seen.Add(Convert.ToHexString(image.Data!) + " " + image.ContentType);
        }

        var routine = probe.StartRoutine(Load());
        // StartRoutine runs the body up to its first yield at once, so "sent" is there before any
        // tick.
        Assert.Equal(["sent"], seen);
        Assert.True(host.TickUntil(() => routine.IsDone, Limit));

        // The two spaces after 200 surround the error, which adds nothing to the string on
        // success.
        Assert.Equal(["sent", "False False 200  {\"name\":\"Книга\"}", "89504E4700FF image/png"], seen);
    }

    [Fact]
    public void A_404_is_an_http_error_with_its_body_not_a_network_failure()
    {
        using var request = Fetch(server.Url("missing.json"));

        Assert.False(request.IsNetworkError);
        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.ResponseCode);
        // For an HTTP error the text is the status line, while the body the server sent stays
        // readable in Text.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("Not found: /missing.json", request.Text);
    }

    [Fact]
    public void A_closed_port_is_a_network_failure_with_an_error_text()
    {
        var port = ClosedPort();

        using var request = Fetch("http://127.0.0.1:" + port + "/book.json");

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No response arrived, so the code is 0, and Data is empty but not null.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Cannot connect to destination host 127.0.0.1:" + port + " (connection refused)", request.Error);
        Assert.Empty(request.Data!);
    }

    /// <summary>
    /// The first two rows parse as absolute addresses with a scheme that is not served, the next
    /// two are not absolute at all, and the last is a file address that names a host. Each must end
    /// as a finished request with an error, not as an exception from Get or Send.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/book.json", "Unsupported address scheme \"ftp\" in ftp://127.0.0.1/book.json (http, https or file only)")]
    [InlineData("javascript:alert(1)", "Unsupported address scheme \"javascript\" in javascript:alert(1) (http, https or file only)")]
    [InlineData("book.json", "Not an absolute address: \"book.json\"")]
    [InlineData("", "Not an absolute address: \"\"")]
    [InlineData("file://server/share/book.json", "A file address names no host: file://server/share/book.json")]
    public void Other_addresses_fail_like_a_network_failure(string url, string error)
    {
        using var request = Fetch(url);

        Assert.True(request.IsNetworkError);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void A_file_address_reads_the_file_unless_the_address_came_from_outside()
    {
        var path = Path.Combine(site, "marker.png");

        using var local = Fetch("file://" + path);
        using var missing = Fetch("file://" + path + ".gone");
        // The same readable file is asked for through GetRemote, so the refusal can only come from
        // the scheme and not from a missing file.
        using var remote = Fetch("file://" + path, url => WebRequest.GetRemote(url, DownloadKind.MarkerImage));

        Assert.False(local.IsNetworkError);
        Assert.Null(local.Error);
        Assert.Equal(File.ReadAllBytes(path), local.Data);
        Assert.True(missing.IsNetworkError);
        Assert.StartsWith("Cannot read file " + path + ".gone: ", missing.Error, StringComparison.Ordinal);
        Assert.True(remote.IsNetworkError);
        Assert.Equal("Only http and https addresses are fetched here, not file://" + path, remote.Error);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_as_a_network_failure()
    {
        // Port 0 lets the system pick a free port. The listener never accepts, yet the system
        // completes the connection from its backlog, so the client connects and then waits for an
        // answer that does not come.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;

        using var request = WebRequest.Get("http://127.0.0.1:" + port + "/", DownloadKind.Manifest);
        request.Timeout = TimeSpan.FromMilliseconds(300);
        // WaitAsync throws if the request has not ended within Limit, so a broken timeout fails
        // the test instead of hanging it.
        await request.Send().Completion.WaitAsync(Limit);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout: http://127.0.0.1:" + port + "/", request.Error);
    }

    [Fact]
    public async Task A_slow_body_that_keeps_moving_is_not_cut_off_and_shows_its_progress()
    {
        using var slow = new TcpListener(IPAddress.Loopback, 0);
        slow.Start();
        var serving = Task.Run(async () =>
        {
            using var client = await slow.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // The request is read before answering, and its content does not matter here.
            _ = await stream.ReadAsync(new byte[4096]);
            // The announced length of 8 is what allows progress to be a fraction: three bytes
            // received would be 3/8.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\n"u8.ToArray());
            foreach (var part in "abcdefgh")
            {
                // Eight pauses of 150 ms add up to 1.2 s, more than the 1 s timeout set below, so
                // the test passes only if the timeout measures silence and not total time.
                await Task.Delay(150);
                await stream.WriteAsync(Encoding.ASCII.GetBytes([part]));
            }
        });
        using var request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)slow.LocalEndpoint).Port + "/", DownloadKind.Manifest);

        // the whole body takes longer than the silence bound, while each pause, even stretched by a busy machine, stays well within it
        request.Timeout = TimeSpan.FromSeconds(1);

        request.Send();
        var progress = new List<float>();
        while (!request.IsDone)
        {
            progress.Add(request.DownloadProgress);
            await Task.Delay(20);
        }

        // Awaiting the server task brings any exception thrown in it into the test.
        await serving;
        Assert.Null(request.Error);
        Assert.Equal("abcdefgh", request.Text);
        Assert.Equal(8, request.DownloadedBytes);
        Assert.Contains(progress, p => p is > 0f and < 1f);
        // The sorted samples equal the samples as taken only if progress never went backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Release_drops_the_body_and_ends_a_transfer_under_way()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // This request stays unanswered, so it is still under way when it is disposed, while the
        // next one has already finished.
        var pending = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/", DownloadKind.Manifest).Send();
        var done = Fetch(server.Url("book.json"));

        pending.Dispose();
        done.Dispose();

        // Disposal ends the transfer before it returns, since nothing ticks or waits in between.
        // The properties of both requests stay readable afterwards.
        Assert.True(pending.IsDone);
        Assert.True(pending.IsNetworkError);
        Assert.Equal("Request aborted", pending.Error);
        Assert.Empty(done.Data!);
        Assert.Equal(string.Empty, done.Text);
    }

    /// <summary>
    /// The shifts count in MiB and GiB: 10L &lt;&lt; 20 is 10,485,760 bytes. The video bound of 2L
    /// &lt;&lt; 30 is 2,147,483,648, one more than an int can hold, hence the long.
    /// </summary>
    [Theory]
    [InlineData(DownloadKind.Manifest, 10L << 20)]
    [InlineData(DownloadKind.MarkerImage, 50L << 20)]
    [InlineData(DownloadKind.Model, 500L << 20)]
    [InlineData(DownloadKind.Bundle, 500L << 20)]
    [InlineData(DownloadKind.Video, 2L << 30)]
    public void Each_kind_of_download_takes_its_own_bound(DownloadKind kind, long bytes)
    {
        // The request is never sent, as the bounds are already set when it is created.
        using var request = WebRequest.GetRemote(server.Url("book.json"), kind);

        Assert.Equal(bytes, request.MaxBytes);
        Assert.Equal(TimeSpan.FromSeconds(30), request.Timeout);
        Assert.Equal(InputLimits.Default.RequestDeadline, request.Deadline);
    }

    [Fact]
    public async Task A_file_of_our_own_is_bounded_like_a_download()
    {
        // book.json is 24 bytes long, 3 for the byte order mark and 21 for the JSON, so a bound of
        // 4 must stop it even though it is a local file.
        using var request = WebRequest.Get("file://" + Path.Combine(site, "book.json"), DownloadKind.Manifest, InputLimits.Default with { ManifestBytes = 4 });

        await request.Send().Completion.WaitAsync(Limit);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Body of file://" + Path.Combine(site, "book.json") + " is larger than 4 bytes", request.Error);
    }

    [Fact]
    public async Task A_saved_body_replaces_the_destination_only_when_whole()
    {
        // The test does not create this folder, so saving has to.
        var folder = Path.Combine(host.Paths.PersistentDataPath, "book", "item");
        var destination = Path.Combine(folder, "video.mp4");

        using var saved = WebRequest.GetRemote(server.Url("marker.png"), DownloadKind.Video).SaveTo(destination).Send();
        await saved.Completion.WaitAsync(Limit);
        Assert.Null(saved.Error);
        Assert.Equal(destination, saved.SavedPath);
        // The body went to the file, so none of it is kept in memory.
        Assert.Empty(saved.Data!);
        Assert.Equal(File.ReadAllBytes(Path.Combine(site, "marker.png")), File.ReadAllBytes(destination));

        // a missing page and a body over the bound leave the earlier copy as it was, and no temporary file
        using var missing = WebRequest.GetRemote(server.Url("missing.mp4"), DownloadKind.Video).SaveTo(destination).Send();
        using var oversized = WebRequest.GetRemote(server.Url("book.json"), DownloadKind.Video).SaveTo(destination);
        // MaxBytes is lowered before Send. Both requests then run at the same time towards one
        // destination, and neither may touch it.
        oversized.MaxBytes = 4;
        oversized.Send();
        await Task.WhenAll(missing.Completion, oversized.Completion).WaitAsync(Limit);

        Assert.Equal(404, missing.ResponseCode);
        Assert.Null(missing.SavedPath);
        // An error page is not saved, but its text can still be read from the request.
        Assert.Equal("Not found: /missing.mp4", missing.Text);
        Assert.True(oversized.IsNetworkError);
        Assert.Equal("Body of " + server.Url("book.json") + " is larger than 4 bytes", oversized.Error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(site, "marker.png")), File.ReadAllBytes(destination));
        Assert.Equal([destination], Directory.GetFiles(folder));
    }

    private WebRequest Fetch(string url) => Fetch(url, address => WebRequest.Get(address, DownloadKind.Manifest));

    /// <summary>
    /// Sends the request and ticks the host until it ends. Only a hang fails here, so callers check
    /// the error themselves, and they own the returned request and dispose it.
    /// </summary>
    private WebRequest Fetch(string url, Func<string, WebRequest> create)
    {
        var request = create(url).Send();
        Assert.True(host.TickUntil(() => request.IsDone, Limit));
        return request;
    }

    /// <summary>
    /// Gets a port by letting the system assign one to a listener. The listener is closed on
    /// return, so a connection to that port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Carries no behaviour, and serves only as a component on which to start a routine.
    /// </summary>
    private sealed class Probe : Component
    {
    }
}
