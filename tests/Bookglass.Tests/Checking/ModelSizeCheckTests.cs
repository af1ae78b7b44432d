using System.Globalization;
using System.Text.Json;
using Bookglass.Checking;
using Bookglass.Kits.Bundles;
using Bookglass.Serving;

namespace Bookglass.Tests.Checking;

public sealed class ModelSizeCheckTests : IClassFixture<ModelSizeCheckTests.SizedBook>
{
    private readonly SizedBook sized;

    public ModelSizeCheckTests(SizedBook sized) => this.sized = sized;

    // each row: the item, its model's box on the page in page widths (across, up the page, out of it, its
    // lowest point over the paper), the finding's level and a part of its text; the OBJ's z runs into the
    // paper, a bundle's model stands at a tenth
    [Theory]
    [InlineData("fits", 0.9f, 0.6f, 0.5f, 0f, CheckLevel.Ok, "stands 0.50 page widths high on a footprint of 0.90 × 0.60 page widths, its base on the paper (the page is 1.00 × 1.34)")]
    [InlineData("huge", 3.6f, 2.4f, 2f, 0f, CheckLevel.Warning, "covers its page and hides the pages beside it")]
    [InlineData("tall", 0.3f, 0.3f, 1.6f, 0f, CheckLevel.Warning, "covers its page")]
    [InlineData("tiny", 0.09f, 0.06f, 0.05f, 0f, CheckLevel.Warning, "it is a speck on its page")]
    [InlineData("sunk", 0.9f, 0.6f, 0.5f, -0.25f, CheckLevel.Ok, "its base 0.25 page widths under the paper")]
    [InlineData("speck_bundle", 0.09f, 0.06f, 0.05f, 0f, CheckLevel.Warning, "it is a speck on its page")]
    [InlineData("fits_bundle", 0.9f, 0.6f, 0.5f, 0f, CheckLevel.Ok, "stands 0.50 page widths high")]
    public void Each_model_is_measured_against_its_page_the_way_its_road_places_it(string item, float width, float depth, float height, float lowest, CheckLevel level, string text)
    {
        var size = sized.Report.Items.Single(i => i.Name == item).ModelSize;
        var finding = sized.Report.Findings.Single(f => f.Item == item && f.Part == "model");

        Assert.Equal(new ModelSize(width, depth, height, lowest), size);
        Assert.Equal(level, finding.Level);
        Assert.Contains(text, finding.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_json_report_carries_each_models_size()
    {
        using var json = JsonDocument.Parse(CheckPrinter.ToJson(sized.Report));

        var huge = json.RootElement.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("name").GetString() == "huge");
        Assert.Equal(2f, huge.GetProperty("modelSize").GetProperty("height").GetSingle());
        var finding = json.RootElement.GetProperty("findings").EnumerateArray().Single(f => f.GetProperty("item").GetString() == "huge" && f.GetProperty("part").GetString() == "model");
        Assert.Equal("warning", finding.GetProperty("level").GetString());
    }

    /// <summary>A local book of boxes of known sizes, through both roads, checked once for all the rows.</summary>
    public sealed class SizedBook : IDisposable
    {
        private readonly CheckBook book = new();

        public SizedBook()
        {
            // boxes as written in the OBJ: the ZIP road mirrors them on x only, the bundle road also scales them by a tenth
            book.Item("fits", book.Page(1), model: book.Zip("fits.zip", ("model3d.obj", Box(0.9f, 0.6f, 0.5f)), (Mtl, Red)));
            book.Item("huge", book.Page(2), model: book.Zip("huge.zip", ("model3d.obj", Box(3.6f, 2.4f, 2f)), (Mtl, Red)));
            book.Item("tall", book.Page(3), model: book.Zip("tall.zip", ("model3d.obj", Box(0.3f, 0.3f, 1.6f)), (Mtl, Red)));
            book.Item("tiny", book.Page(4), model: book.Zip("tiny.zip", ("model3d.obj", Box(0.09f, 0.06f, 0.05f)), (Mtl, Red)));
            book.Item("sunk", book.Page(7), model: book.Zip("sunk.zip", ("model3d.obj", Box(0.9f, 0.6f, 0.5f, 0.25f)), (Mtl, Red)));
            book.Item("speck_bundle", book.Page(5), model: Bundle("speck.bundle", "speck_bundle", Box(0.9f, 0.6f, 0.5f)));
            book.Item("fits_bundle", book.Page(6), model: Bundle("fits.bundle", "fits_bundle", Box(9f, 6f, 5f)));
            using var server = FolderServer.Start(book.Root);
            book.Manifest(server.BaseAddress.AbsoluteUri);
            var source = BookSource.Resolve(server.Url("manifest.json"), out var problem) ?? throw new InvalidOperationException(problem);
            Report = new BookChecker(source, Path.Combine(book.Root, "work")).Run(CancellationToken.None).GetAwaiter().GetResult();
        }

        public CheckReport Report { get; }

        public void Dispose() => book.Dispose();

        private const string Mtl = "box.mtl";
        private const string Red = "newmtl red\nKd 1 0 0\n";

        // two triangles that reach the box's far corner on every axis, off the page's centre as a model may
        // be, its base sunk into the paper by the given depth (z runs into it)
        private static string Box(float x, float y, float z, float sunk = 0f) => string.Create(
            CultureInfo.InvariantCulture,
            $"mtllib {Mtl}\nv 1 1 {sunk}\nv {1 + x} 1 {sunk}\nv 1 {1 + y} {sunk}\nv 1 1 {sunk - z}\nusemtl red\nf 1 2 3\nf 1 3 4\n");

        private string Bundle(string file, string asset, string obj)
        {
            var folder = Path.Combine(book.Root, "bundle-src", asset);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, asset + ".obj"), obj);
            File.WriteAllText(Path.Combine(folder, Mtl), Red);
            BundleWriter.Write([folder], Path.Combine(book.Root, file));
            return file;
        }
    }
}
