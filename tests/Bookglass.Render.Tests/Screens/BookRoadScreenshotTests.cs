using System.Runtime.CompilerServices;
using Bookglass.App.book;
using Bookglass.App.info;
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Render.Tests.Screens;

/// <summary>
/// The road of the demo book on the virtual desk, through the real window: the scanner reads the cover,
/// the files appear as the layout says, every marker is built and registered, and each page kind found
/// shows its content: the ZIP model, the stream on the page, the bundle's model.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BookRoadScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    [Fact]
    public void The_cover_read_on_the_desk_brings_the_demo_book_and_each_found_page_its_content()
    {
        using var road = new BookRoad(Host, WindowFixture.Width * 2, WindowFixture.Height * 2, () => Window.Step(Host.World, 1f / 60f));
        road.Face("cover", 0.5f);
        Assert.True(road.RunUntil(() => road.Scanner.LastText is not null), "the cover's code was not read");
        Assert.Equal(road.Book.ManifestAddress.AbsoluteUri, road.Scanner.LastText);
        Assert.True(road.WaitFor(() => !road.Loader.IsLoading && road.Tracker.Controllers.Count == 7), "not every marker was registered");

        var data = road.Host.Paths.PersistentDataPath;
        Assert.All(road.Book.Pages, page => Assert.Equal(File.ReadAllBytes(page.PicturePath), File.ReadAllBytes(BookLayout.MarkerImage(data, 0, page.Name))));
        Assert.Equal(["Marker template(Clone)", "page2", "Marker template(Clone)", "page3", "page4_bundle", "page5", "Marker template(Clone)"], road.Markers.Select(m => m.Name));
        Assert.All(road.Markers, marker =>
        {
            Assert.Contains(marker.GetComponent<ImageTargetController>()!, road.Tracker.Controllers);
            Assert.NotNull(marker.Transform.Find(CreateARtarget.InfoMenuName)!.GameObject.GetComponent<BottomMenuInfoManager>());
            Assert.True(marker.GetComponent<DownloadDataModel>() is { Enabled: false } || marker.GetComponentInChildren<UrlStreaming>(includeInactive: true) is not null);
        });

        var house = road.Markers[1];
        road.Face("page2", 0.3f);
        Assert.True(road.RunUntil(() => house.GetComponent<ImageTargetController>()!.Tracked), "page2 was not found");
        Assert.True(road.WaitFor(() => house.GetComponent<DownloadDataModel>()!.Import is { IsDone: true }), "no model for page2");
        var model = house.Transform.Find(DownloadDataModel.ModelObjectName)!.GameObject;
        Assert.Contains(model.Descendants(), o => o.GetComponent<MeshFilter>() is not null);
        Assert.True(File.Exists(BookLayout.ModelFile(data, "page2")));
        Assert.True(Gain("-zip-model", model) > 500, "no house on page2");

        // any marker lost stops the stream: page2 leaves the view before page1 comes in
        road.Face("cover");
        Assert.True(road.RunUntil(() => !house.GetComponent<ImageTargetController>()!.Tracked), "page2 was not lost");
        var train = road.Markers[0];
        road.Face("page1");
        Assert.True(road.RunUntil(() => train.GetComponent<ImageTargetController>()!.Tracked), "page1 was not found");
        var video = road.Server.Url("media/page1.mp4");
        Assert.Equal(video, train.GetComponent<ImageTargetController>()!.StreamingURL);
        Assert.Equal(video, road.Player.Url);
        Assert.True(road.WaitFor(() => road.Player.HasPicture), "the stream gave no picture");
        Assert.True(Gain("-video", train.GetComponentInChildren<MeshRenderer>()!.GameObject) > 500, "no clip on page1");

        var bird = road.Markers[4];
        road.Desk.FlipForward();
        road.Face("page4_bundle");
        Assert.True(road.RunUntil(() => bird.GetComponent<ImageTargetController>()!.Tracked), "page4 was not found");
        Assert.True(road.WaitFor(() => bird.GetComponent<DownloadDataModel>()!.Download is { IsDone: true }), "the bundle download did not end");
        var copy = Assert.Single(bird.Transform.Children, child => child.LocalScale.X == 0.1f);
        Assert.True(Gain("-bundle-model", copy.GameObject) > 20, "no house on page4");
    }

    /// <summary>How many pixels the content changes: one frame with it hidden, one with it shown, both kept to look at.</summary>
    private int Gain(string label, GameObject content, [CallerMemberName] string name = "")
    {
        content.SetActive(false);
        var hidden = Render(label + "-hidden", name: name);
        content.SetActive(true);
        var shown = Render(label, name: name);
        // every pixel of the one frame is compared with the same pixel of the other
        return Pixels(shown, 0, 0, WindowFixture.Width, WindowFixture.Height, _ => true)
            .Zip(Pixels(hidden, 0, 0, WindowFixture.Width, WindowFixture.Height, _ => true))
            .Count(pair => Differs(shown[pair.First.X, pair.First.Y], hidden[pair.Second.X, pair.Second.Y]));
    }

    private static bool Differs(Color32 a, Color32 b) => Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B)) > 40;
}
