/*
 * Checks what AddressDrop does with text pasted and files dropped on the desktop window. Each test
 * wires the component to a recording Loader and the rig's notice board through Drop, sets the
 * desktop input and runs one tick. Accepted addresses then show up in Loader.Texts, and refusals
 * as the title of the current notice.
 */
using Bookglass.App.desktop;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Qr;

namespace Bookglass.App.Tests.desktop;

public sealed class AddressDropTests
{
    [Theory]
    [InlineData("http://books.example/b1/manifest.json", "http://books.example/b1/manifest.json")]
    [InlineData("  https://books.example/b2.json\n", "https://books.example/b2.json")]
    [InlineData("file:///home/reader/manifest.json", null)]
    [InlineData("ftp://books.example/b1.json", null)]
    [InlineData("just some words", null)]
    public void A_pasted_address_goes_to_the_loader_as_a_scan_would(string pasted, string? handed)
    {
        // The rig is created first because it holds the host in which Drop then places its object.
        using var rig = new NoticeRig();
        var loader = Drop(rig, serve: null);

        rig.Host.World.Input.SetDesktopInput(pasted, null);
        rig.Host.Tick();

        Assert.Equal(handed is null ? [] : [handed], loader.Texts);
        // A good address must leave the board empty; a refused one shows the notice that it is not
        // a book address.
        Assert.Equal(handed is null ? "Это не адрес книги" : null, rig.Board.Current?.Title);
    }

    [Fact]
    public void A_dropped_manifest_file_is_handed_over_at_the_http_address_it_is_served_at()
    {
        using var rig = new NoticeRig();
        var file = Path.Combine(rig.Host.Paths.PersistentDataPath, "manifest.json");
        File.WriteAllText(file, "{}");
        var served = new List<string>();
        var loader = Drop(rig, serve: path =>
        {
            served.Add(path);
            return new Uri("http://127.0.0.1:5000/dropped/1.json");
        });

        // The file goes through the serve callback and arrives as the address that returns, while
        // the link is passed on as it is. The loader receives them in the order they were dropped.
        rig.Host.World.Input.SetDesktopInput(null, [file, "https://books.example/dragged-link.json"]);
        rig.Host.Tick();

        Assert.Equal([file], served);
        Assert.Equal(["http://127.0.0.1:5000/dropped/1.json", "https://books.example/dragged-link.json"], loader.Texts);
    }

    [Fact]
    public void A_dropped_file_larger_than_a_manifest_may_be_is_refused_unread()
    {
        using var rig = new NoticeRig();
        var file = Path.Combine(rig.Host.Paths.PersistentDataPath, "film.mp4");
        using (var stream = File.Create(file))
        {
            // One byte over the limit is the smallest size to be refused. Setting the length
            // avoids writing content, and the block closes the file before it is dropped.
            stream.SetLength(InputLimits.Default.ManifestBytes + 1);
        }

        var served = 0;
        var loader = Drop(rig, serve: _ =>
        {
            served++;
            return new Uri("http://127.0.0.1:5000/x.json");
        });

        rig.Host.World.Input.SetDesktopInput(null, [file]);
        rig.Host.Tick();

        Assert.Equal(0, served);
        Assert.Empty(loader.Texts);
        Assert.Equal("Файл слишком велик для описания книги", rig.Board.Current?.Title);
    }

    /// <summary>
    /// A null serve suits the paste tests, where no local file has to be served.
    /// </summary>
    private static Loader Drop(NoticeRig rig, Func<string, Uri>? serve)
    {
        var loader = new Loader();
        var drop = new GameObject("drop").AddComponent<AddressDrop>();
        (drop.Receiver, drop.Board, drop.ServeLocalFile) = (loader, rig.Board, serve);
        return loader;
    }

    private sealed class Loader : IQrTextReceiver
    {
        public List<string> Texts { get; } = [];

        public void TakeByQRFromServer(string urltext) => Texts.Add(urltext);
    }
}
