/*
 * Tests the qr and demo commands by putting their results to use. A QR picture is decoded again, a
 * demo book's bundle is downloaded from a folder server and loaded in a headless host, and the
 * serve command that demo prints is run by bash. The commands under test run inside the test
 * process through Program.Main, except for that printed one, which gets a process of its own. Each
 * test writes below its own temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Qr;
using Bookglass.Serving;
using OpenCvSharp;

namespace Bookglass.Tests.Commands;

public sealed class QrAndDemoCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-qr-cmd-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The second address has Cyrillic letters and a query; it must come back character for
    /// character, not percent-encoded.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/manifest.json", "10")]
    [InlineData("https://books.example.org/сказки/manifest.json?lang=ru", "3")]
    public void The_qr_command_writes_a_code_that_reads_back_as_the_address(string address, string module)
    {
        // The codes folder does not exist yet, so the command has to create it.
        var output = Path.Combine(root, "codes", "cover.png");

        Assert.Equal(0, Program.Main(["qr", address, "-o", output, "--module", module]));

        using var picture = Cv2.ImRead(output, ImreadModes.Grayscale);
        using var decoder = new ZxingQrDecoder();
        Assert.Equal(address, decoder.Decode(picture));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void The_qr_command_refuses_what_the_viewer_would_not_follow(string address)
    {
        var output = Path.Combine(root, "bad.png");

        // Any code but 0 passes; the check after it makes sure that a refused address leaves no
        // picture behind.
        Assert.NotEqual(0, Program.Main(["qr", address, "-o", output]));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public async Task The_demo_command_writes_a_book_whose_bundle_loads_from_its_server()
    {
        var folder = Path.Combine(root, "demo");
        // The server starts on the still empty folder, because demo needs its address for
        // --base-url. What demo then writes there is what the server hands out.
        await using var server = await FolderServer.StartAsync(Directory.CreateDirectory(folder).FullName);

        Assert.Equal(0, Program.Main(["demo", "-o", folder, "--base-url", server.BaseAddress.AbsoluteUri]));

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")));
        // Single throws unless exactly one item has "bundle" in its name, so a renamed or second
        // bundle item fails here.
        var bundleItem = manifest.RootElement.GetProperty("data").GetProperty("items").EnumerateArray()
            .Single(i => i.GetProperty("name").GetString()!.Contains("bundle", StringComparison.Ordinal));
        using var host = new HeadlessHost();
        using var fetch = BundleCache.Of(host.World).LoadFromCacheOrDownload(bundleItem.GetProperty("model3d").GetString()!, 1);
        // The download has to be done before Error and Bundle are read, and the load below before
        // Asset is; false means the time ran out first.
        Assert.True(host.TickUntil(() => fetch.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(fetch.Error);
        var load = fetch.Bundle!.LoadAssetAsync(fetch.Bundle.GetAllAssetNames().Single());
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(10)));
        // the clockwork bird: its brass and its feathers, each textured from the models' one picture
        var materials = load.Asset!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).SelectMany(r => r.Materials).ToList();
        var brass = Assert.Single(materials, m => m.Name == "brass");
        // A missing texture gives null, which is not 512, so this catches both no texture and one
        // of the wrong width.
        Assert.Equal(512, brass.MainTexture?.Width);
        Assert.Equal(512, Assert.Single(materials, m => m.Name == "feathers").MainTexture?.Width);
    }

    [Fact]
    public void The_demo_command_refuses_a_base_address_that_is_not_http()
    {
        var folder = Path.Combine(root, "demo");

        // The folder was not made beforehand, so its absence afterwards shows that the address was
        // refused before any output was written.
        Assert.NotEqual(0, Program.Main(["demo", "-o", folder, "--base-url", "ftp://127.0.0.1/"]));
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task The_serve_command_that_demo_prints_serves_the_covers_address_when_a_shell_runs_it()
    {
        // a folder with a blank and a quote, and a base address below the server's root
        var folder = Path.Combine(root, "my books", "it's here");
        var address = "http://127.0.0.1:" + FreePort() + "/books/tales/";
        var before = Console.Out;
        using var printed = new StringWriter();
        // Console.Out belongs to the whole process, so it is swapped only for this call and put
        // back even when the assertion fails.
        Console.SetOut(printed);
        try
        {
            Assert.Equal(0, Program.Main(["demo", "-o", folder, "--base-url", address]));
        }
        finally
        {
            Console.SetOut(before);
        }

        // Exactly one line may carry the command; Trim drops the carriage return that splitting on
        // a line feed can leave.
        var hint = Assert.Single(printed.ToString().Split('\n'), l => l.StartsWith("Serve it with: ", StringComparison.Ordinal)).Trim();
        var command = hint["Serve it with: ".Length..];
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        // the word bookglass stands for the built program, as the installed command does
        start.ArgumentList.Add("-c");
        // Bash parses the printed command unchanged, so its quoting of the blank and the quote is
        // really tried. The exec replaces bash with the program, so the Kill below ends the server
        // itself and not just a shell around it.
        start.ArgumentList.Add("bookglass() { exec \"$BOOKGLASS_DOTNET\" \"$BOOKGLASS_DLL\" \"$@\"; }; " + command);
        start.Environment["BOOKGLASS_DOTNET"] = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        start.Environment["BOOKGLASS_DLL"] = Path.Combine(AppContext.BaseDirectory, "bookglass.dll");
        using var serving = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The requests wait for this line, so that they are not sent to a server still
            // starting. A process that ends without output gives null, which fails the next check.
            var first = await serving.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
            Assert.StartsWith("Serving ", first, StringComparison.Ordinal);
            using var client = new HttpClient();
            using var manifest = JsonDocument.Parse(await client.GetStringAsync(new Uri(new Uri(address), "manifest.json")));
            // The marker must be an absolute address, as the Uri constructor below throws on a
            // relative one.
            var marker = manifest.RootElement.GetProperty("data").GetProperty("items")[0].GetProperty("marker").GetString()!;
            using var page = await client.GetAsync(new Uri(marker));
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        }
        finally
        {
            serving.Kill();
            // Waits for the end, so that the server is gone before Dispose deletes its folder.
            await serving.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Binding port 0 makes the system choose an unused port. The listener is closed on return,
    /// which lets the serve process bind that number.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
