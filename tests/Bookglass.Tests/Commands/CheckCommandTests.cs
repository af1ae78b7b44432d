/*
 * Tests the check command as a user meets it: exit code, printed text or JSON, and the files kept
 * with --out. Each test fills its own CheckBook and, but for the usage errors, passes the
 * manifest's path to Run, which calls Program.Main and captures standard output. The manifests are
 * written without a base address, so file names stay relative and no server is involved. Exit code
 * 0 stands for a ready book, 1 for one with failures and 2 for a wrong argument.
 */
using System.Text.Json;
using Bookglass.Tests.Checking;

namespace Bookglass.Tests.Commands;

public sealed class CheckCommandTests : IDisposable
{
    private readonly CheckBook book = new();

    public void Dispose() => book.Dispose();

    [Fact]
    public void A_good_local_book_exits_0_and_keeps_its_heat_maps_in_the_out_folder()
    {
        book.Item("page", book.Page(1), model: book.GoodZip());
        // Under the book's root, so the kept files go away with the book.
        var output = Path.Combine(book.Root, "kept");

        var (exit, stdout) = Run("check", book.Manifest(), "--out", output);

        Assert.Equal(0, exit);
        Assert.Contains("ready", stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(output, "heatmaps", "page.png")));
        // The download is named model3d.zip although the book's own file is model.zip; the item's
        // name serves as the folder.
        Assert.True(File.Exists(Path.Combine(output, "downloads", "page", "model3d.zip")));
    }

    [Fact]
    public void A_failing_book_exits_1_and_its_json_names_the_fault()
    {
        // The colon makes Manifest leave this address as it is, so the checker sees the ftp
        // scheme.
        book.Item("page", book.Page(1), video: "ftp://example.org/clip.mp4");

        var (exit, stdout) = Run("check", book.Manifest(), "--json");

        Assert.Equal(1, exit);
        using var json = JsonDocument.Parse(stdout);
        Assert.Equal("not ready", json.RootElement.GetProperty("verdict").GetString());
        var finding = json.RootElement.GetProperty("findings").EnumerateArray().Single(f => f.GetProperty("level").GetString() == "failure");
        Assert.Equal("page", finding.GetProperty("item").GetString());
        Assert.Contains("is a ftp: address", finding.GetProperty("text").GetString(), StringComparison.Ordinal);
        // The property must be there with a JSON null, as GetProperty throws on a missing one.
        // This run has no --out folder.
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("items")[0].GetProperty("heatMap").ValueKind);
    }

    [Fact]
    public void A_name_too_long_for_a_file_and_an_entry_named_dot_are_findings_of_a_whole_json_report()
    {
        // The letter takes two bytes in UTF-8, so 200 of them make 400 bytes. That is over the 255
        // bytes that common Linux file systems allow for a name, though the count of characters is
        // not.
        var longName = new string('ж', 200);
        book.Item(longName, book.Page(1));
        // The archive also holds a good model3d.obj, so the "." entry is its only oddity.
        book.Item("dotted", book.Page(2), model: book.Zip("dot.zip", (".", "x"), ("model3d.obj", CheckBook.Obj)));
        // A sound item placed last: its rating shows that the check went on past the two before
        // it.
        book.Item("after", book.Page(3), model: book.GoodZip());

        var (exit, stdout) = Run("check", book.Manifest(), "--json");

        Assert.Equal(1, exit);
        using var json = JsonDocument.Parse(stdout);
        Assert.Equal([longName, "dotted", "after"], json.RootElement.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("name").GetString()));
        var findings = json.RootElement.GetProperty("findings").EnumerateArray().Select(f => (Item: f.GetProperty("item").GetString(), Text: f.GetProperty("text").GetString()!)).ToList();
        Assert.Contains(findings, f => f.Item == longName && f.Text.Contains("cannot name a folder", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Item == "dotted" && f.Text.Contains("the entry \".\" cannot be unpacked", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Item == "after" && f.Text.StartsWith("rated ", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_that_map_to_one_file_get_heat_maps_of_their_own()
    {
        book.Item("a/b", book.Page(1));
        book.Item("a\\b", book.Page(2));
        var output = Path.Combine(book.Root, "kept");

        // The exit code is ignored, since only the number of heat maps matters here.
        Run("check", book.Manifest(), "--out", output);

        // If both names led to the same file, the second picture would overwrite the first and
        // leave one.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(output, "heatmaps")).Length);
    }

    [Theory]
    [InlineData("book_0")]
    [InlineData("3dmodel")]
    public void A_name_of_the_viewers_own_folders_is_warned_of(string name)
    {
        book.Item(name, book.Page(1), model: book.GoodZip());

        var (_, stdout) = Run("check", book.Manifest(), "--json");

        using var json = JsonDocument.Parse(stdout);
        Assert.Contains(json.RootElement.GetProperty("findings").EnumerateArray(), f => f.GetProperty("level").GetString() == "warning" && f.GetProperty("text").GetString()!.Contains("the viewer's own folders", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty name combined with the root gives the root itself, an existing folder; nowhere.json
    /// is never written.
    /// </summary>
    [Theory]
    [InlineData("nowhere.json", "no manifest at")]
    [InlineData("", "is a folder")]
    public void A_manifest_that_is_neither_an_address_nor_a_file_is_a_usage_error(string name, string expected)
    {
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            // 2 and not 1: the argument is wrong, and no book was judged.
            Assert.Equal(2, Program.Main(["check", Path.Combine(book.Root, name)]));
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    private static (int Exit, string Stdout) Run(params string[] args)
    {
        var output = new StringWriter();
        var before = Console.Out;
        Console.SetOut(output);
        try
        {
            // The tuple is evaluated from left to right, so the text is read only after Main has
            // finished writing.
            return (Program.Main(args), output.ToString());
        }
        finally
        {
            // Standard output is shared by the whole process and must be put back even if Main
            // throws.
            Console.SetOut(before);
        }
    }
}
