using System.Text.Json;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Serving;
using OpenCvSharp;

namespace Bookglass.Tests.Commands;

public sealed class QrAndDemoCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-qr-cmd-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("http://127.0.0.1:8080/manifest.json", "10")]
    [InlineData("https://books.example.org/сказки/manifest.json?lang=ru", "3")]
    public void The_qr_command_writes_a_code_that_reads_back_as_the_address(string address, string module)
    {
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

        Assert.NotEqual(0, Program.Main(["qr", address, "-o", output]));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public async Task The_demo_command_writes_a_book_whose_bundle_loads_from_its_server()
    {
        var folder = Path.Combine(root, "demo");
        await using var server = await FolderServer.StartAsync(Directory.CreateDirectory(folder).FullName);

        Assert.Equal(0, Program.Main(["demo", "-o", folder, "--base-url", server.BaseAddress.AbsoluteUri]));

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")));
        var bundleItem = manifest.RootElement.GetProperty("data").GetProperty("items").EnumerateArray()
            .Single(i => i.GetProperty("name").GetString()!.Contains("bundle", StringComparison.Ordinal));
        using var host = new HeadlessHost();
        using var fetch = BundleCache.Of(host.World).LoadFromCacheOrDownload(bundleItem.GetProperty("model3d").GetString()!, 1);
        Assert.True(host.TickUntil(() => fetch.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(fetch.Error);
        var load = fetch.Bundle!.LoadAssetAsync(fetch.Bundle.GetAllAssetNames().Single());
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(10)));
        // the house: its walls textured with the brick picture, its roof plain red
        var materials = load.Asset!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).SelectMany(r => r.Materials).ToList();
        var walls = Assert.Single(materials, m => m.Name == "walls");
        Assert.Equal(256, walls.MainTexture?.Width);
        var roof = Assert.Single(materials, m => m.Name == "roof");
        Assert.Null(roof.MainTexture);
        Assert.True(roof.Color.R > 0.5f && roof.Color.G < 0.3f);
    }

    [Fact]
    public void The_demo_command_refuses_a_base_address_that_is_not_http()
    {
        var folder = Path.Combine(root, "demo");

        Assert.NotEqual(0, Program.Main(["demo", "-o", folder, "--base-url", "ftp://127.0.0.1/"]));
        Assert.False(Directory.Exists(folder));
    }
}
