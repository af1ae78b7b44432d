/*
 * Runs the check command on books built with CheckBook and reads its verdict from the exit code
 * and the output: 0 for a book that is ready, 1 for one with a failure, 2 for a manifest argument
 * it cannot use. Run swaps Console.Out for a writer during the call and returns the exit code with
 * the text; the usage-error test does the same by hand with Console.Error. xUnit makes a new
 * instance for each test case, so each has its own CheckBook, disposed afterwards.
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
        var output = Path.Combine(book.Root, "kept");

        var (exit, stdout) = Run("check", book.Manifest(), "--out", output);

        Assert.Equal(0, exit);
        Assert.Contains("ready", stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(output, "heatmaps", "page.png")));
        Assert.True(File.Exists(Path.Combine(output, "downloads", "page", "model3d.zip")));
    }

    [Fact]
    public void A_failing_book_exits_1_and_its_json_names_the_fault()
    {
        book.Item("page", book.Page(1), video: "ftp://example.org/clip.mp4");

        var (exit, stdout) = Run("check", book.Manifest(), "--json");

        Assert.Equal(1, exit);
        using var json = JsonDocument.Parse(stdout);
        Assert.Equal("not ready", json.RootElement.GetProperty("verdict").GetString());
        // Single demands exactly one finding of level "failure"; findings of other levels may
        // stand beside it.
        var finding = json.RootElement.GetProperty("findings").EnumerateArray().Single(f => f.GetProperty("level").GetString() == "failure");
        Assert.Equal("page", finding.GetProperty("item").GetString());
        Assert.Contains("is a ftp: address", finding.GetProperty("text").GetString(), StringComparison.Ordinal);
        // GetProperty throws when the name is missing, so the item must carry heatMap with an
        // explicit null.
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("items")[0].GetProperty("heatMap").ValueKind);
    }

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
            // The tuple is evaluated from left to right, so Main has finished writing before the
            // text is read. In the other order the text would be empty.
            return (Program.Main(args), output.ToString());
        }
        finally
        {
            Console.SetOut(before);
        }
    }
}
