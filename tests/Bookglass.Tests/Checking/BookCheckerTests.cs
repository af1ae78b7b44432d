/*
 * Runs the book checker over whole books and compares its CheckReport with the expected ratings,
 * texts and levels. CheckBook makes the folder on disk, a local FolderServer serves it where
 * addresses must go over HTTP, and Check resolves the manifest and runs the checker. The tests of
 * single faults share one FaultyBook, which xUnit creates once for the class, so they may only
 * read its Report. In a served book the manifest is written after the items are added and the
 * server's address is known, and the server must live until the check ends.
 */
using Bookglass.Checking;
using Bookglass.Kits.Demo;
using Bookglass.Serving;

namespace Bookglass.Tests.Checking;

public sealed class BookCheckerTests : IClassFixture<BookCheckerTests.FaultyBook>
{
    private readonly FaultyBook faulty;

    public BookCheckerTests(FaultyBook faulty) => this.faulty = faulty;

    [Fact]
    public async Task A_good_book_served_over_http_passes_with_every_part_opened()
    {
        using var book = new CheckBook();
        book.Item("video", book.Page(1), video: book.Video());
        book.Item("model", book.Page(2), model: book.GoodZip(), href: "https://example.org/more", txt: "Title~Text");
        book.Item("rocket_bundle", book.Page(3), model: book.Bundle("rocket.bundle", "rocket_bundle"));
        await using var server = await FolderServer.StartAsync(book.Root);
        // The server is already running on this folder, because its base address has to be written
        // into the manifest.
        book.Manifest(server.BaseAddress.AbsoluteUri);

        var report = await Check(server.Url("manifest.json"), book.Root);

        Assert.Equal(0, report.Failures);
        Assert.Equal("Checked", report.Book);
        Assert.Equal(["video", "model", "rocket_bundle"], report.Items.Select(i => i.Name));
        // An item without a rating has null stars; -1 puts it outside the range, so a missing
        // rating fails the test too.
        Assert.All(report.Items, i => Assert.InRange(i.Stars ?? -1, 3, 5));
        Assert.StartsWith("320 × 180, 1 s", report.Items[0].Video, StringComparison.Ordinal);
        // The two triangles are the two "f" lines of CheckBook.Obj.
        Assert.Equal("OBJ, 1 mesh, 2 triangles", report.Items[1].Model);
        Assert.Equal("bundle asset \"rocket_bundle\", 1 mesh, 2 triangles", report.Items[2].Model);
        // The checker's work folder lies under book.Root, so the files have to be looked for
        // before the book is disposed of.
        Assert.All(report.Items, i => Assert.True(File.Exists(i.HeatMap), i.HeatMap));
    }

    [Fact]
    public async Task The_demo_book_passes_with_a_model_from_its_bundle()
    {
        using var book = new CheckBook();
        await using var server = await FolderServer.StartAsync(book.Root);
        DemoBook.Write(book.Root, server.BaseAddress);

        var report = await Check(server.Url(DemoBook.ManifestFile), book.Root);

        Assert.Equal(0, report.Failures);
        Assert.StartsWith("bundle asset ", report.Items.Single(i => i.Name.Contains("bundle", StringComparison.Ordinal)).Model, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is an item added in FaultyBook, the part blamed and a piece of the message. The "1
    /// KB" of notpicture comes from its page of 27 + 1000 + 14 = 1041 bytes. The twins share one
    /// picture, so each must name the other.
    /// </summary>
    [Theory]
    [InlineData("a/b", "name", "cannot name a folder")]
    [InlineData("filemarker", "marker", "is a file: address")]
    [InlineData("missing", "marker", "404")]
    [InlineData("notpicture", "marker", "is not a picture the viewer can decode (1 KB, starting \"<!DOCTYPE html>")]
    [InlineData("noobj", "model", "no top-level \"model3d.obj\"")]
    [InlineData("foldered", "model", "sits in a folder \"model\" inside the archive")]
    [InlineData("badobj", "model", "model3d.obj: ")]
    [InlineData("nobundleasset_bundle", "model", "holds no asset named \"nobundleasset_bundle\"")]
    [InlineData("badvideo", "video", "does not decode")]
    [InlineData("twin1", "marker", "looks like the page of twin2")]
    [InlineData("twin2", "marker", "looks like the page of twin1")]
    [InlineData("link", "link", "\"javascript:alert(1)\" is not a full http or https link")]
    [InlineData("same", "name", "is used by items")]
    public void Each_fault_is_found_and_named_on_its_item(string item, string part, string text)
    {
        var found = faulty.Report.Findings.Where(f => f.Item == item && f.Part == part && f.Level == CheckLevel.Failure).ToArray();

        // One matching failure is enough, since an item may have further findings.
        Assert.Contains(found, f => f.Text.Contains(text, StringComparison.Ordinal));
        // First and not Single, because two items are called "same" and Single would throw on
        // them.
        Assert.Equal(CheckLevel.Failure, faulty.Report.Items.First(i => i.Name == item).Worst);
    }

    [Fact]
    public void A_broken_OBJ_line_is_reported_with_its_line_number()
    {
        // Single also requires that the bad line gives exactly one finding for the model, at
        // whatever level. The third line of that OBJ is "f 1 2 x", hence the [3] below.
        var finding = faulty.Report.Findings.Single(f => f.Item == "badobj" && f.Part == "model");

        Assert.Contains("[3]", finding.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_faulty_items_fail()
    {
        Assert.Equal(CheckLevel.Ok, faulty.Report.Items.First(i => i.Name == "fine").Worst);
        Assert.Equal("not ready", faulty.Report.Verdict);
    }

    [Theory]
    [InlineData("{ \"data\": ", "is not a book manifest")]
    [InlineData("<html>not json</html>", "is not a book manifest")]
    public async Task A_manifest_that_is_not_json_fails_as_a_whole(string text, string expected)
    {
        using var book = new CheckBook();
        var path = book.Text("manifest.json", text);

        // No server is needed here: the manifest is given as a file path, and the check ends
        // before any item is listed.
        var report = await Check(Path.Combine(book.Root, path), book.Root);

        var finding = Assert.Single(report.Findings);
        Assert.Equal(CheckLevel.Failure, finding.Level);
        // A null item marks a finding about the whole book.
        Assert.Null(finding.Item);
        Assert.Contains(expected, finding.Text, StringComparison.Ordinal);
        Assert.Empty(report.Items);
    }

    private static Task<CheckReport> Check(string manifest, string root)
    {
        // Resolve gives null and a problem text when it cannot use the manifest; throwing shows
        // that text as the reason the test broke.
        var source = BookSource.Resolve(manifest, out var problem) ?? throw new InvalidOperationException(problem);
        return new BookChecker(source, Path.Combine(root, "work")).Run(CancellationToken.None);
    }

    /// <summary>A local book with one item per fault, checked once for all the rows.</summary>
    public sealed class FaultyBook : IDisposable
    {
        private readonly CheckBook book = new();

        public FaultyBook()
        {
            // One file name used by two items below, which makes their pages identical.
            var twin = book.Page(40);
            book.Item("fine", book.Page(1), model: book.GoodZip());
            book.Item("a/b", book.Page(2), video: book.Video());
            book.Item("filemarker", "file:///etc/passwd", video: book.Video());
            book.Item("missing", "nowhere.png", video: book.Video());
            book.Item("notpicture", book.Text("error.html", "<!DOCTYPE html><html><body>" + new string('x', 1000) + "</body></html>"), video: book.Video());
            book.Item("noobj", book.Page(3), model: book.Zip("noobj.zip", ("model.obj", CheckBook.Obj)));
            book.Item("foldered", book.Page(4), model: book.Zip("foldered.zip", ("model/model3d.obj", CheckBook.Obj)));
            book.Item("badobj", book.Page(5), model: book.Zip("badobj.zip", ("model3d.obj", "v 0 0 0\nv 1 0 0\nf 1 2 x\n")));
            // The bundle holds an asset named "house", while the checker looks for one with the
            // item's own name.
            book.Item("nobundleasset_bundle", book.Page(6), model: book.Bundle("other.bundle", "house"));
            book.Item("badvideo", book.Page(7), video: book.Text("broken.mp4", "this is not a video"));
            book.Item("twin1", twin, video: book.Video());
            book.Item("twin2", twin, model: book.GoodZip());
            book.Item("link", book.Page(8), video: book.Video(), href: "javascript:alert(1)");
            book.Item("same", book.Page(9), video: book.Video());
            book.Item("same", book.Page(10), model: book.GoodZip());
            // Disposed of when the constructor returns, by which time the report is complete and
            // nothing more is downloaded.
            using var server = FolderServer.Start(book.Root);
            book.Manifest(server.BaseAddress.AbsoluteUri);
            // A constructor cannot await, so it blocks until the check is done.
            Report = Check(server.Url("manifest.json"), book.Root).GetAwaiter().GetResult();
        }

        public CheckReport Report { get; }

        public void Dispose() => book.Dispose();
    }
}
