/*
 * Checks how QRcodeJsonData.Parse reads a book manifest and how BookLayout turns item names into
 * paths. Parsing has two outcomes: absent or null parts read as empty strings, zero, false or an
 * empty list, while text that is not JSON, or has a value of the wrong type, throws. The layout
 * tests pin the folder scheme and the names that may serve as a folder. They are plain calls that
 * touch no disk and share only a constant manifest.
 */
using System.Text.Json;
using Bookglass.App.book;

namespace Bookglass.App.Tests.book;

public class ManifestTests
{
    /// <summary>
    /// Carries unknown keys at three levels ("extra", "edition", "colour") and a second item with
    /// nothing but a name, so one text covers both ignored and absent keys.
    /// </summary>
    private const string FullManifest = """
        {
          "success": true, "mes_id": 7, "message": "ok", "extra": {"deep": [1, 2]},
          "data": {
            "meta": {"name": "Atlas", "edition": 3},
            "items": [
              {"nameItems": "n", "marker": "http://h/m.png", "name": "page1", "video": "http://h/v.mp4",
               "model3d": "http://h/m.zip", "model3dios": "http://h/i.zip", "href": "http://h", "txt": "A~B", "colour": "red"},
              {"name": "page2"}
            ]
          }
        }
        """;

    [Fact]
    public void Every_field_is_read_by_its_exact_name_and_unknown_keys_are_ignored()
    {
        var manifest = QRcodeJsonData.Parse(FullManifest);

        Assert.True(manifest.success);
        Assert.Equal(7, manifest.mes_id);
        Assert.Equal("ok", manifest.message);
        Assert.Equal("Atlas", manifest.data.meta.name);
        Assert.Equal(["page1", "page2"], manifest.data.items.Select(item => item.name));
        var first = manifest.data.items[0];
        // Each field has a value of its own, so two swapped fields would show, such as nameItems
        // and name.
        Assert.Equal(
            ["n", "http://h/m.png", "page1", "http://h/v.mp4", "http://h/m.zip", "http://h/i.zip", "http://h", "A~B"],
            [first.nameItems, first.marker, first.name, first.video, first.model3d, first.model3dios, first.href, first.txt]);
        Assert.Equal(string.Empty, manifest.data.items[1].video);
    }

    /// <summary>
    /// The last case has an item, but under "Data" with a capital letter, so it is not found and
    /// the book reads as empty.
    /// </summary>
    [Theory]
    [InlineData("""{"data": {"items": []}}""")]
    [InlineData("""{"data": {}}""")]
    [InlineData("""{"data": {"items": null}}""")]
    [InlineData("""{"data": null}""")]
    [InlineData("""{}""")]
    [InlineData("""{"Data": {"items": [{"name": "p"}]}}""")]
    public void An_empty_or_absent_item_list_reads_as_a_book_without_items(string json)
    {
        var manifest = QRcodeJsonData.Parse(json);

        // The chain is walked without null checks, because Parse has to supply data, meta and
        // items even for "{}".
        Assert.Empty(manifest.data.items);
        Assert.Equal(string.Empty, manifest.data.meta.name);
        Assert.Equal(string.Empty, manifest.message);
        Assert.False(manifest.success);
        Assert.Equal(0, manifest.mes_id);
    }

    [Fact]
    public void Keys_in_another_letter_case_and_nulls_leave_their_fields_empty()
    {
        var manifest = QRcodeJsonData.Parse("""{"data": {"items": [{"Name": "p", "video": null, "MODEL3D": "x"}, null]}}""");

        // The null entry is not dropped: it becomes an item with empty fields, so the count stays
        // at two.
        Assert.Equal(2, manifest.data.items.Count);
        Assert.All(manifest.data.items, item => Assert.Equal((string.Empty, string.Empty, string.Empty), (item.name, item.video, item.model3d)));
    }

    /// <summary>
    /// Covers a web page, empty text, cut-off JSON, a string for a number and an object for a list.
    /// A bare "null" is valid JSON but still refused, unlike a null "data".
    /// </summary>
    [Theory]
    [InlineData("<html><body>404 Not Found</body></html>")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("""{"data": {"items": [{"name": "p"}""")]
    [InlineData("""{"mes_id": "seven"}""")]
    [InlineData("""{"data": {"items": {"name": "p"}}}""")]
    public void Text_that_is_no_manifest_is_refused_as_a_whole(string text)
    {
        // ThrowsAny accepts derived types, which matters because System.Text.Json throws a
        // subclass of JsonException for malformed text.
        Assert.ThrowsAny<JsonException>(() => QRcodeJsonData.Parse(text));
    }

    [Fact]
    public void Every_path_of_the_layout_is_built_from_the_data_path_the_book_index_and_the_item_name()
    {
        const string data = "/data/app";

        // Marker images lie under the book index, but content lies under the item name alone, so
        // items of one name in different books share video and model paths.
        Assert.Equal(
            [
                "/data/app/book/book_0/page1", "/data/app/book/book_0/page1/marker.png", "/data/app/book/book_12/page1/marker.png",
                "/data/app/book/page1", "/data/app/book/page1/video.mp4", "/data/app/book/page1/model3d.zip",
                "/data/app/book/page1/3dmodel", "/data/app/book/page1/3dmodel/model3d.obj",
            ],
            [
                BookLayout.ItemFolder(data, 0, "page1"), BookLayout.MarkerImage(data, 0, "page1"), BookLayout.MarkerImage(data, 12, "page1"),
                BookLayout.ContentFolder(data, "page1"), BookLayout.Video(data, "page1"), BookLayout.ModelArchive(data, "page1"),
                BookLayout.UnpackFolder(data, "page1"), BookLayout.ModelFile(data, "page1"),
            ]);
    }

    /// <summary>
    /// Both slash kinds and the null character are refused on any platform, as are "." and "..".
    /// Other dots are harmless: "..." and "a..b" are ordinary names.
    /// </summary>
    [Theory]
    [InlineData("page1", true)]
    [InlineData("Страница 2", true)]
    [InlineData("...", true)]
    [InlineData("a..b", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc", false)]
    [InlineData("..\\..\\x", false)]
    [InlineData("a\0b", false)]
    public void Only_names_that_stay_one_folder_name_are_used(string name, bool usable)
    {
        Assert.Equal(usable, BookLayout.IsUsableItemName(name));
    }

    /// <summary>
    /// The bound is 255 bytes of UTF-8, not 255 characters: 'ж' takes two bytes, so 127 of them
    /// make 254 and fit, while 128 make 256 and do not.
    /// </summary>
    [Theory]
    [InlineData('a', 255, true)]
    [InlineData('a', 256, false)]
    [InlineData('ж', 127, true)]
    [InlineData('ж', 128, false)]
    public void A_name_longer_than_one_folder_name_takes_is_not_used(char letter, int count, bool usable)
    {
        Assert.Equal(usable, BookLayout.IsUsableItemName(new string(letter, count)));
    }
}
