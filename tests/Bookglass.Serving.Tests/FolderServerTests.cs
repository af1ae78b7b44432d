/*
 * Runs a real FolderServer over a temporary folder and checks what it serves and what it refuses.
 * InitializeAsync lays out the files, links and a pipe before starting the server, and
 * DisposeAsync stops it and removes everything, so each test has its own tree and port. Ordinary
 * requests go through a shared HttpClient, while RawGet writes the request line itself for paths
 * that a client would rewrite. The marker texts in hidden and outside files are what the refusal
 * tests search replies for.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Bookglass.Serving.Tests;

public sealed class FolderServerTests : IAsyncLifetime
{
    private static readonly HttpClient Client = new();
    /// <summary>
    /// Holds the served folder and, beside it, the files that must stay out of reach.
    /// </summary>
    private readonly string parent = Directory.CreateTempSubdirectory("bookglass-serve-").FullName;
    private FolderServer server = null!;

    private string Root => Path.Combine(parent, "site");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "book", "page one"));
        await File.WriteAllTextAsync(Path.Combine(Root, "book.json"), "{\"data\":1}");
        await File.WriteAllBytesAsync(Path.Combine(Root, "book", "page one", "marker.png"), [0x89, 0x50, 0x4E, 0x47]);
        // Each byte is its index modulo 256, so the content of a range shows where it was taken
        // from.
        await File.WriteAllBytesAsync(Path.Combine(Root, "clip.mp4"), [.. Enumerable.Range(0, 1000).Select(i => (byte)i)]);
        await File.WriteAllBytesAsync(Path.Combine(Root, "photo.jpg"), [0xFF, 0xD8]);
        await File.WriteAllBytesAsync(Path.Combine(Root, "model.zip"), [0x50, 0x4B]);
        await File.WriteAllTextAsync(Path.Combine(Root, ".hidden"), "not for you");
        await File.WriteAllTextAsync(Path.Combine(parent, "secret.txt"), "outside the folder");
        Directory.CreateDirectory(Path.Combine(Root, ".git"));
        await File.WriteAllTextAsync(Path.Combine(Root, ".git", "config"), "not for you");
        Directory.CreateDirectory(Path.Combine(Root, "book", ".cache"));
        await File.WriteAllTextAsync(Path.Combine(Root, "book", ".cache", "entry"), "not for you");
        Directory.CreateDirectory(Path.Combine(parent, "elsewhere"));
        await File.WriteAllTextAsync(Path.Combine(parent, "elsewhere", "secret.txt"), "outside the folder");
        // These links lead out of the served folder by an absolute target, a relative one, a
        // linked folder and a chain. In the chain the first hop, link-out.txt, still lies inside
        // Root, so only following links to the final target reveals that it leaves.
        File.CreateSymbolicLink(Path.Combine(Root, "link-out.txt"), Path.Combine(parent, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Root, "relative-out.txt"), "../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(Root, "folder-out"), Path.Combine(parent, "elsewhere"));
        File.CreateSymbolicLink(Path.Combine(Root, "book", "chain.txt"), Path.Combine(Root, "link-out.txt"));
        // Two links that point at each other have no final target, so resolving them must end in a
        // 404 and not in an error or an endless walk.
        File.CreateSymbolicLink(Path.Combine(Root, "loop-a"), Path.Combine(Root, "loop-b"));
        File.CreateSymbolicLink(Path.Combine(Root, "loop-b"), Path.Combine(Root, "loop-a"));
        // The counterpart to the links above: its target stays inside Root, so it must be served
        // like the file itself.
        File.CreateSymbolicLink(Path.Combine(Root, "same-book.json"), "book.json");
        // Opening a named pipe for reading normally blocks until a writer appears, so the server
        // has to tell it from a regular file despite its .json name. The mkfifo command must be
        // available.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(Root, "pipe.json")]))
        {
            await mkfifo.WaitForExitAsync();
        }

        // Started last, so the whole tree exists before the first request.
        server = await FolderServer.StartAsync(Root);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder goes. The recursive delete removes the links
        // themselves and does not follow them.
        await server.DisposeAsync();
        Directory.Delete(parent, recursive: true);
    }

    [Theory]
    [InlineData("book.json", "application/json")]
    [InlineData("book/page one/marker.png", "image/png")]
    [InlineData("photo.jpg", "image/jpeg")]
    [InlineData("clip.mp4", "video/mp4")]
    [InlineData("model.zip", "application/zip")]
    [InlineData("same-book.json", "application/json")]
    public async Task Files_are_served_with_their_content_type(string path, string type)
    {
        using var response = await Client.GetAsync(server.Url(path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Root, path)), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_request_gets_just_that_range()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("clip.mp4"));
        // Both ends are inclusive, so 100 to 109 is ten bytes.
        request.Headers.Range = new RangeHeaderValue(100, 109);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("bytes 100-109/1000", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(Enumerable.Range(100, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("book/")]
    [InlineData("missing.json")]
    [InlineData(".hidden")]
    [InlineData(".git/config")]
    [InlineData("book/.cache/entry")]
    [InlineData("book.json/")]
    [InlineData("book/page one/marker.png/")]
    [InlineData("book//page one/marker.png")]
    [InlineData("loop-a")]
    [InlineData("pipe.json")]
    public async Task Folders_hidden_and_missing_files_are_not_found(string path)
    {
        // Built straight from the base address so that trailing and doubled slashes stay in the
        // request: "book.json/" must not be taken for book.json.
        using var response = await Client.GetAsync(new Uri(server.BaseAddress, path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // A listing of book/ would name its subfolder "page one", so this also rules out folder
        // listings.
        Assert.DoesNotContain("page one", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers parent steps, plain and percent-encoded, encoded slashes, links that lead outside,
    /// hidden names with an encoded dot, a null character and a very long name.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/book/..%2f..%2fsecret.txt")]
    [InlineData("/%2fsecret.txt")]
    [InlineData("/link-out.txt")]
    [InlineData("/relative-out.txt")]
    [InlineData("/folder-out/secret.txt")]
    [InlineData("/book/chain.txt")]
    [InlineData("/%2egit/config")]
    [InlineData("/book/%2ecache/entry")]
    [InlineData("/book.json%00")]
    [InlineData("/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.json")]
    public async Task Nothing_outside_the_folder_is_served(string rawPath)
    {
        // raw bytes on the wire, so no client tidies the path first
        var reply = await RawGet(rawPath);

        Assert.DoesNotContain("outside the folder", reply, StringComparison.Ordinal);
        Assert.DoesNotContain("not for you", reply, StringComparison.Ordinal);
        // Either refusal will do, since a malformed path may be rejected before any file is looked
        // up; a 500 or a dropped connection fails the test.
        Assert.Matches("^HTTP/1.1 (400|404) ", reply);
    }

    [Fact]
    public async Task Writes_are_refused()
    {
        using var response = await Client.PutAsync(server.Url("book.json"), new StringContent("{}"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The status alone would not show that the file was left untouched.
        Assert.Equal("{\"data\":1}", await File.ReadAllTextAsync(Path.Combine(Root, "book.json")));
    }

    [Fact]
    public async Task A_taken_port_fails_to_start_and_a_free_one_is_reported()
    {
        Assert.InRange(server.Port, 1, 65535);
        Assert.Equal("http://127.0.0.1:" + server.Port + "/", server.BaseAddress.ToString());

        // The server from InitializeAsync still holds this port, so a second start on it must
        // throw and not move to another port.
        await Assert.ThrowsAnyAsync<IOException>(() => FolderServer.StartAsync(Root, server.Port));
    }

    [Fact]
    public async Task A_missing_folder_is_refused()
    {
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => FolderServer.StartAsync(Path.Combine(parent, "nope")));
    }

    /// <summary>
    /// Returns status line, headers and body as one string, so callers can match the status at its
    /// start and search the rest.
    /// </summary>
    private async Task<string> RawGet(string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its reply; without it
        // ReadToEndAsync would wait on a connection kept alive.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + rawPath + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
