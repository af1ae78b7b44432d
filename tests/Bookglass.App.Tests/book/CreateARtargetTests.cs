/*
 * Checks the two ways CreateARtarget builds a marker: CreateMarker makes a new object with a
 * waiting model download, and CreateVideoMarker copies the template and fills in its controller.
 * The constructor prepares a factory on a shifted root and a template with recognisable values, so
 * that the results show which parts were copied, set or appended. Markers are read back as
 * children of the factory, and AssertInfoChild checks the info menu both kinds carry.
 */
using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.info;
using Bookglass.App.tracking;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Importing;

namespace Bookglass.App.Tests.book;

public sealed class CreateARtargetTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly CreateARtarget factory;
    private readonly GameObject template;

    public CreateARtargetTests()
    {
        var root = new GameObject("Markers");
        // The shift tells the two ways of parenting apart: a model marker ends at local 0, while a
        // video marker keeps its world position and ends at local -5, as 5 - 5 = 0.
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        factory = root.AddComponent<CreateARtarget>();
        template = GameObject.CreateTemplate("Marker template");
        var controller = template.AddComponent<ImageTargetController>();
        // A value already in the template shows that the item's address is appended to it and does
        // not replace it.
        controller.StreamingURL = "prefix:";
        new GameObject("Video", template.Transform);
        factory.targetPrefab = template;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_model_marker_is_a_new_object_with_its_controller_a_waiting_download_and_an_inactive_info_child()
    {
        // No image is written at this path, and the marker is built all the same; only the video
        // way depends on the file being there.
        factory.CreateMarker("page2", "/p/marker.png", "http://h/m.zip", "http://h/i.zip", "http://link", "Title~Text");

        Assert.Equal(["CREATE MARKER. Name: page2,  imagepath: /p/marker.png, model_url: http://h/m.zip model_urliOS: http://h/i.zip"], host.Log.Infos);
        var marker = Assert.Single(factory.Transform.Children).GameObject;
        Assert.Equal("page2", marker.Name);
        Assert.Equal(Vector3.Zero, marker.Transform.LocalPosition);
        var controller = marker.GetComponent<ImageTargetController>()!;
        Assert.Equal(("page2", "/p/marker.png", PathType.Absolute, TargetType.LocalImage), (controller.TargetName, controller.TargetPath, controller.Type, controller.targetType));
        var download = marker.GetComponent<DownloadDataModel>()!;
        Assert.False(download.Enabled);
        Assert.Equal(("page2", "/p/marker.png", "http://h/m.zip", "http://h/i.zip"), (download.MarkerName, download.MarkerURL, download.model3dURL, download.model3dURLiOS));
        Assert.NotNull(marker.GetComponent<ObjImporter>());
        AssertInfoChild(marker, "http://link", ["Title", "Text"]);

        // Frames pass without the target being found, and the download must neither switch itself
        // on nor start.
        host.Tick(3);

        Assert.False(download.Enabled);
        Assert.Null(download.Download);
    }

    [Fact]
    public void A_video_marker_is_a_copy_of_the_template_whose_controller_gets_the_item_appended()
    {
        // One byte is enough, because the factory needs the file to exist and does not decode it.
        var picture = host.Paths.PersistentDataPath + "/marker.png";
        File.WriteAllBytes(picture, [1]);

        factory.CreateVideoMarker(picture, "http://h/v.mp4", "page1", string.Empty, "Only a title");

        Assert.Equal(["CREATE VIDEO MARKER.MarkerPath is: " + picture], host.Log.Infos);
        var marker = Assert.Single(factory.Transform.Children).GameObject;
        // The copy keeps the clone's name; the item's name goes into the controller's TargetName
        // instead.
        Assert.Equal("Marker template(Clone)", marker.Name);
        Assert.Equal(new Vector3(-5, 0, 0), marker.Transform.LocalPosition);
        var controller = marker.GetComponent<ImageTargetController>()!;
        Assert.Equal(("page1", picture, "prefix:http://h/v.mp4"), (controller.TargetName, controller.TargetPath, controller.StreamingURL));
        // The info menu is added after the children copied from the template, so Video stays
        // first.
        Assert.Equal(["Video", CreateARtarget.InfoMenuName], marker.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Null(marker.GetComponent<DownloadDataModel>());
        AssertInfoChild(marker, string.Empty, ["Only a title"]);
        // The item's values must stay on the copy, or the next marker would start from this one's
        // name and address.
        Assert.Equal(string.Empty, template.GetComponent<ImageTargetController>()!.TargetName);
    }

    [Fact]
    public void A_video_marker_without_its_image_file_is_not_built()
    {
        // With the image missing the call returns quietly: no exception, no child and no log line.
        factory.CreateVideoMarker(host.Paths.PersistentDataPath + "/none.png", "http://h/v.mp4", "page1", string.Empty, string.Empty);

        Assert.Empty(factory.Transform.Children);
        Assert.Empty(host.Log.Infos);
    }

    [Fact]
    public void A_template_without_a_controller_fails_and_leaves_its_copy()
    {
        var picture = host.Paths.PersistentDataPath + "/marker.png";
        File.WriteAllBytes(picture, [1]);
        factory.targetPrefab = GameObject.CreateTemplate("Bare");

        // The controller is looked for on the finished copy, so the failure comes after the copy
        // has joined the factory, and the copy stays there.
        var error = Assert.Throws<InvalidOperationException>(() => factory.CreateVideoMarker(picture, "http://h/v.mp4", "page1", string.Empty, string.Empty));

        Assert.Contains("ImageTargetController", error.Message, StringComparison.Ordinal);
        Assert.Equal("Bare(Clone)", Assert.Single(factory.Transform.Children).GameObject.Name);
    }

    /// <summary>
    /// A text with n tildes gives n + 1 pieces: "A~~B" has two and gives "A", "" and "B", while an
    /// empty text gives one empty piece. Dropping empty pieces would move the later ones to other
    /// positions.
    /// </summary>
    [Theory]
    [InlineData("~", new[] { "", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("Whole text", new[] { "Whole text" })]
    [InlineData("A~B~C", new[] { "A", "B", "C" })]
    [InlineData("A~~B", new[] { "A", "", "B" })]
    public void The_info_text_is_split_at_every_tilde_keeping_empty_pieces(string text, string[] pieces)
    {
        factory.CreateMarker("m", "/p.png", "http://h/m.zip", string.Empty, string.Empty, text);

        AssertInfoChild(factory.Transform.GetChild(0).GameObject, string.Empty, pieces);
    }

    [Fact]
    public void Two_items_of_one_name_get_two_independent_markers()
    {
        factory.CreateMarker("twin", "/a.png", "http://h/a.zip", string.Empty, string.Empty, string.Empty);
        factory.CreateMarker("twin", "/b.png", "http://h/b.zip", string.Empty, string.Empty, string.Empty);

        // Read in creation order, the differing paths show that the second marker neither replaced
        // nor changed the first, though both are named "twin".
        var paths = factory.Transform.Children.Select(c => c.GameObject.GetComponent<ImageTargetController>()!.TargetPath);
        Assert.Equal(["/a.png", "/b.png"], paths);
    }

    /// <summary>
    /// Shared by both kinds of marker: the info child must exist, start inactive and hold the link
    /// unchanged and the text pieces in order.
    /// </summary>
    private static void AssertInfoChild(GameObject marker, string link, string[] pieces)
    {
        var info = marker.Transform.Find(CreateARtarget.InfoMenuName)!.GameObject;
        Assert.False(info.ActiveSelf);
        var manager = info.GetComponent<BottomMenuInfoManager>()!;
        Assert.Equal(link, manager.link);
        Assert.Equal(pieces, manager.txt);
    }
}
