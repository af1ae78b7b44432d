/*
 * Runs the book loader against a local rig and checks what a scan leaves behind. A typical test
 * registers pictures, videos and models with rig.Serve, puts their addresses into a manifest, and
 * hands the manifest's address to rig.Scan as if it were the text of a scanned code. It then
 * compares the log lines, the files under book/book_N and the built markers with exact expected
 * lists. The results are read straight after Scan, so these tests rely on Scan returning once the
 * load has run to its end.
 */
using Bookglass.App.book;
using System.Net;
using System.Net.Sockets;
using Bookglass.Engine.Platform;

namespace Bookglass.App.Tests.book;

public sealed class UserselectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own rig and book numbering begins at 0 again.
    /// </summary>
    private readonly BookRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Expected paths are joined with forward slashes and compared as text with logged paths, so
    /// the loader has to build its paths the same way.
    /// </summary>
    private string P => rig.Data;

    [Fact]
    public void Each_manifest_loaded_gets_the_next_book_index_even_for_the_same_book()
    {
        // The item carries both a video and a model, which takes it through both marker branches
        // in a single load.
        var video = rig.Serve("media/page1.mp4", [1, 2, 3]);
        var model = rig.Serve("models/page1.zip", [4, 5]);
        var manifest = rig.ServeManifest("book.json", rig.Item("page1", video: video, model3d: model));

        rig.Scan(manifest);

        var image = P + "/book/book_0/page1/marker.png";
        // The whole sequence is compared, so an added, missing or reordered line fails here. The
        // one model address given to the item is expected twice in the last line, as model_url and
        // as model_urliOS.
        Assert.Equal(
            [
                "TakeByQRFromServer.URL: " + manifest,
                "DownLoaded from server",
                "VIDEO URL= " + video,
                "CREATE VIDEO MARKER.MarkerPath is: " + image,
                "model3dURL found. ZIP OR NOT TO ZIP? - " + model,
                "CREATE MARKER. Name: page1,  imagepath: " + image + ", model_url: " + model + " model_urliOS: " + model,
            ],
            rig.RoadInfos);
        Assert.Equal(BookRig.Picture("page1"), File.ReadAllBytes(image));
        Assert.False(rig.CircleLoader.ActiveSelf);

        // Scanning the same address again is not recognised as a repeat: the index goes from 0 to
        // 1 and the picture is stored a second time, leaving the first copy in place.
        rig.Scan(manifest);

        Assert.Equal(["book/book_0/page1/marker.png", "book/book_1/page1/marker.png"], rig.BookFiles());
        Assert.Equal(2, rig.Loader.Books.Count);
        // Same instance, not merely equal data: qr_data follows the book loaded last.
        Assert.Same(rig.Loader.Books[1], rig.Loader.qr_data);
        // per item: the video marker (a copy of the template) first, then the model marker
        Assert.Equal([true, false, true, false], rig.Markers.Select(m => m.Transform.Find("Video") is not null));
        Assert.Equal("page1", rig.Markers[1].Name);
    }

    [Fact]
    public void A_second_book_goes_beside_the_first()
    {
        var first = rig.ServeManifest("a.json", rig.Item("cover", model3d: rig.Serve("m.zip", [1])));
        var second = rig.ServeManifest("b.json", rig.Item("back", model3d: rig.Serve("m.zip", [1])));

        rig.Scan(first);
        rig.Scan(second);

        Assert.Equal(["book/book_0/cover/marker.png", "book/book_1/back/marker.png"], rig.BookFiles());
        Assert.Equal(["cover", "back"], rig.Markers.Select(m => m.Name));
    }

    /// <summary>
    /// Two ways to have no items: an empty list, and no items key at all. Neither may be logged as
    /// an error, and the book still counts as loaded.
    /// </summary>
    [Theory]
    [InlineData("""{"data": {"items": []}}""")]
    [InlineData("""{"success": true, "data": {"meta": {"name": "Empty"}}}""")]
    public void A_book_without_items_is_kept_and_builds_nothing(string manifest)
    {
        rig.Scan(rig.Serve("book.json", manifest));

        Assert.Single(rig.Loader.Books);
        Assert.Empty(rig.BookFiles());
        Assert.Empty(rig.Markers);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void Items_are_skipped_by_name_stored_without_markers_or_built_as_their_content_says()
    {
        var model = rig.Serve("m.zip", [1]);
        var manifest = rig.ServeManifest(
            "book.json",
            rig.Item("a/b", model3d: model),
            rig.Item("..", video: model),
            rig.Item("..\\up", model3d: model),
            rig.Item(string.Empty, model3d: model),
            rig.Item("plain"),
            rig.Item("page2", model3d: model));

        rig.Scan(manifest);

        Assert.Equal(["book/book_0/page2/marker.png", "book/book_0/plain/marker.png"], rig.BookFiles());
        Assert.Equal(["page2"], rig.Markers.Select(m => m.Name));
        Assert.Equal(4, rig.Host.Log.Warnings.Count(w => w.Contains("is not one folder name", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(P + "/a"));
    }

    [Fact]
    public void An_image_that_cannot_be_stored_costs_its_item_only()
    {
        var model = rig.Serve("m.zip", [1]);
        var manifest = rig.ServeManifest("book.json", rig.Item("blocked", model3d: model), rig.Item("next", model3d: model));
        // The first book gets index 0, so its folder can be prepared before the scan. A plain file
        // with the item's name then stops the item folder from being created.
        Directory.CreateDirectory(P + "/book/book_0");
        File.WriteAllText(P + "/book/book_0/blocked", "a file where the item folder goes");

        rig.Scan(manifest);

        // The failure is an info line starting with "Error: ", not an entry in Errors. Just the
        // start is compared because what follows the path is left open.
        Assert.Single(rig.Host.Log.Infos, line => line.StartsWith("Error: Could not store the marker image " + P + "/book/book_0/blocked/marker.png", StringComparison.Ordinal));
        Assert.Equal(["next"], rig.Markers.Select(m => m.Name));
    }

    [Fact]
    public void A_repeated_item_name_leaves_the_later_image_and_two_markers()
    {
        var model = rig.Serve("m.zip", [1]);
        // Both items map to the same marker.png. The second picture is shorter than the first (two
        // bytes after three), so an overwrite that did not cut the old file would leave a stray
        // byte and fail the comparison. One item has a video and the other a model, which gives
        // one marker apiece.
        var manifest = rig.ServeManifest(
            "book.json",
            rig.Item("twin", video: rig.Serve("v.mp4", [2]), marker: rig.Serve("first.png", [1, 1, 1])),
            rig.Item("twin", model3d: model, marker: rig.Serve("second.png", [2, 2])));

        rig.Scan(manifest);

        Assert.Equal(["book/book_0/twin/marker.png"], rig.BookFiles());
        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(P + "/book/book_0/twin/marker.png"));
        Assert.Equal(2, rig.Markers.Count);
    }

    [Fact]
    public void An_error_page_for_a_marker_image_is_stored_as_the_image_and_the_markers_are_built()
    {
        var manifest = rig.ServeManifest("book.json", rig.Item("gone", model3d: rig.Serve("m.zip", [1]), marker: rig.Missing("pages/gone.png")));

        rig.Scan(manifest);

        // The stored file holds the text of the error page, so the loader keeps the answer's body
        // without rejecting it for being an error answer.
        Assert.StartsWith("Not found:", File.ReadAllText(P + "/book/book_0/gone/marker.png"), StringComparison.Ordinal);
        Assert.Equal(["gone"], rig.Markers.Select(m => m.Name));
        // Decoding the stored page as a picture fails later than Scan returns, so the host is
        // ticked until the error appears, for at most 30 seconds.
        Assert.True(rig.Host.TickUntil(() => rig.Host.Log.Errors.Contains("decode image file data failed"), TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_manifest_led_by_a_byte_order_mark_is_read()
    {
        // GetBytes adds no byte order mark, so the three UTF-8 mark bytes are put in front by hand
        // below.
        var json = System.Text.Encoding.UTF8.GetBytes("{\"data\": {\"items\": [{\"name\": \"page1\"}]}}");

        rig.Scan(rig.Serve("bom.json", [0xEF, 0xBB, 0xBF, .. json]));

        Assert.Equal(["page1"], rig.Loader.Books.Single().data.items.Select(item => item.name));
    }

    /// <summary>
    /// A null body stands for an address with nothing behind it; the error page it answers with is
    /// then parsed as a manifest and fails like the other rows.
    /// </summary>
    [Theory]
    [InlineData("page.html", "<html><body>Hello</body></html>")]
    [InlineData("empty.json", "")]
    [InlineData("cut.json", """{"data": {"items": [{"name": "p" """)]
    [InlineData("missing.json", null)]
    public void A_manifest_that_is_no_json_ends_the_load_with_an_error_and_adds_nothing(string file, string? body)
    {
        var address = body is null ? rig.Missing(file) : rig.Serve(file, body);

        rig.Scan(address);

        var error = Assert.Single(rig.Host.Log.Errors);
        Assert.StartsWith("The answer from " + address + " is not a book manifest: ", error, StringComparison.Ordinal);
        Assert.Empty(rig.Loader.Books);
        Assert.Null(rig.Loader.qr_data);
        Assert.Empty(rig.BookFiles());
    }

    /// <summary>
    /// The rows cover other schemes, bare paths, an address whose colon is missing and empty text.
    /// The refusal is an info line starting with "Error: ", whereas a body that is not JSON goes to
    /// Errors.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("data:application/json,{}")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/book.json")]
    [InlineData("book.json")]
    [InlineData("http//127.0.0.1/book.json")]
    [InlineData("")]
    public void A_scanned_text_that_is_no_http_address_is_refused_like_a_network_failure(string text)
    {
        rig.Scan(text);

        // The scanned text is logged before it is checked, so it comes first even when refused;
        // exactly one further line may follow.
        Assert.Equal(["TakeByQRFromServer.URL: " + text], rig.Host.Log.Infos.Take(1));
        var error = Assert.Single(rig.Host.Log.Infos.Skip(1));
        Assert.StartsWith("Error: ", error, StringComparison.Ordinal);
        Assert.Contains("http", error, StringComparison.Ordinal);
        Assert.Empty(rig.Loader.Books);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void A_manifest_that_cannot_be_reached_logs_the_failure_and_adds_nothing()
    {
        var address = "http://127.0.0.1:" + ClosedPort() + "/book.json";

        rig.Scan(address);

        Assert.Equal(["TakeByQRFromServer.URL: " + address, "Error: Cannot connect to destination host 127.0.0.1:" + new Uri(address).Port + " (connection refused)"], rig.Host.Log.Infos);
        Assert.Empty(rig.Loader.Books);
    }

    /// <summary>
    /// Attribute arguments must be constants, so "closed" is a keyword that the body replaces with
    /// an address on a port picked at run time.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("pages/relative.png")]
    [InlineData("closed")]
    public void A_marker_image_that_cannot_be_had_leaves_its_item_out_and_the_next_follows(string marker)
    {
        var address = marker == "closed" ? "http://127.0.0.1:" + ClosedPort() + "/p.png" : marker;
        var model = rig.Serve("m.zip", [1]);
        var manifest = rig.ServeManifest("book.json", rig.Item("lost", model3d: model, marker: address), rig.Item("next", model3d: model));

        rig.Scan(manifest);

        Assert.Single(rig.Host.Log.Infos, line => line.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.Equal(["book/book_0/next/marker.png"], rig.BookFiles());
        Assert.Equal(["next"], rig.Markers.Select(m => m.Name));
    }

    [Fact]
    public void A_manifest_or_marker_image_over_its_bound_is_refused_like_a_network_failure()
    {
        // With 400 bytes for a manifest and 5 for a picture, the two-item manifest fits and the
        // twenty-item one does not. Inside the small book, the default picture of "big" is over 5
        // bytes, while "tiny" brings its own of 3.
        using var bounded = new BookRig(InputLimits.Default with { ManifestBytes = 400, MarkerImageBytes = 5 });
        var model = bounded.Serve("m.zip", [1]);
        var small = bounded.ServeManifest("small.json", bounded.Item("big", model3d: model), bounded.Item("tiny", model3d: model, marker: bounded.Serve("tiny.png", [1, 2, 3])));
        var large = bounded.ServeManifest("large.json", [.. Enumerable.Range(0, 20).Select(i => bounded.Item("p" + i, model3d: model))]);

        bounded.Scan(small);
        bounded.Scan(large);

        // One line comes from the picture of "big" and one from the large manifest. The refused
        // picture costs its item, the refused manifest its whole book.
        Assert.Equal(2, bounded.Host.Log.Infos.Count(line => line.StartsWith("Error: ", StringComparison.Ordinal)));
        Assert.Single(bounded.Loader.Books);
        Assert.Equal(["book/book_0/tiny/marker.png"], bounded.BookFiles());
    }

    [Fact]
    public void A_3000_item_manifest_stops_at_the_item_bound_with_one_warning()
    {
        // items without a marker address cost no download, so the bound is reached at once
        var items = Enumerable.Range(0, 3000).Select(i => rig.Item("p" + i, marker: string.Empty)).ToArray();

        rig.Scan(rig.ServeManifest("long.json", items));

        // Items 0 to 1999 are tried and each logs one failure for its empty marker address, which
        // gives the 2000 lines counted below. The other 1000 are covered by this single warning,
        // where the 0 after BoundLine is the book's index.
        Assert.Equal([Userselect.BoundLine + "0 is skipped from item 2000 of 3000: a book holds at most 2000 items"], rig.Host.Log.Warnings);
        Assert.Equal(2000, rig.Host.Log.Infos.Count(line => line.StartsWith("Error: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("bytes", "a book's marker pictures hold at most 16 bytes")]
    [InlineData("targets", "the tracker takes at most 2 pages in all")]
    public void A_book_past_its_picture_or_tracker_bound_keeps_the_items_before_it(string bound, string reason)
    {
        // each stand-in picture is 7 bytes: two fit in 16
        var book = bound == "bytes" ? new BookBounds { MarkerImageBytes = 16 } : new BookBounds { TrackerTargets = 2 };
        using var bounded = new BookRig(InputLimits.Default with { Book = book });
        var model = bounded.Serve("m.zip", [1]);

        // Five items run into either bound at the third: its picture would bring the total to 21
        // bytes, over 16, or it would be a third page for a tracker that takes 2.
        bounded.Scan(bounded.ServeManifest("book.json", [.. Enumerable.Range(0, 5).Select(i => bounded.Item("p" + i, model3d: model))]));

        // Item numbers in the warning count from zero, so "item 2" is p2, the first one left out.
        Assert.Equal([Userselect.BoundLine + "0 is skipped from item 2 of 5: " + reason], bounded.Host.Log.Warnings);
        Assert.Equal(["p0", "p1"], bounded.Markers.Select(m => m.Name));
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, which is known once Start has bound it. Leaving
        // the method disposes the listener, so a connection to the returned port is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
