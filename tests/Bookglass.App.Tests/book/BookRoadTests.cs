/*
 * Drives the demo book's whole road in one test: the cover's code is scanned on the desk, the
 * loader brings the book, and the pages shown afterwards bring a model, a stream and a bundle. The
 * stages share one BookRoad and build on the state the stage before left, so their order matters.
 * Each turns a page to the camera with Face, advances until tracking or loading reports the
 * awaited state, then asserts on the marker concerned.
 */
using Bookglass.App.book;
using Bookglass.App.info;
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Kits.Bundles;

namespace Bookglass.App.Tests.book;

public sealed class BookRoadTests : IDisposable
{
    private readonly BookRoad road = new();

    public void Dispose() => road.Dispose();

    [Fact]
    public void The_cover_read_on_the_desk_brings_the_demo_book_and_each_found_page_its_content()
    {
        road.Face("cover", 0.5f);
        Assert.True(road.RunUntil(() => road.Scanner.LastText is not null), "the cover's code was not read");
        Assert.Equal(road.Book.ManifestAddress.AbsoluteUri, road.Scanner.LastText);
        // An idle loader alone does not prove that the tracker holds all five controllers, which
        // the checks below rely on.
        Assert.True(road.WaitFor(() => !road.Loader.IsLoading && road.Tracker.Controllers.Count == 5), "not every marker was registered");

        var data = road.Host.Paths.PersistentDataPath;
        Assert.All(road.Book.Pages, page => Assert.Equal(File.ReadAllBytes(page.PicturePath), File.ReadAllBytes(BookLayout.MarkerImage(data, 0, page.Name))));
        // Video pages are template copies and keep the clone's name, while model pages bear the
        // item's name. The order matters further down, where page1, page2 and page4_bundle are
        // picked by the indexes 0, 1 and 4.
        Assert.Equal(["Marker template(Clone)", "page2", "Marker template(Clone)", "page3", "page4_bundle"], road.Markers.Select(m => m.Name));
        Assert.All(road.Markers, marker =>
        {
            Assert.Contains(marker.GetComponent<ImageTargetController>()!, road.Tracker.Controllers);
            Assert.NotNull(marker.Transform.Find(CreateARtarget.InfoMenuName)!.GameObject.GetComponent<BottomMenuInfoManager>());
            // Only the cover has been shown so far, so a download must still be switched off. A
            // marker without such a download passes only with a UrlStreaming on or below it,
            // inactive children included.
            Assert.True(marker.GetComponent<DownloadDataModel>() is { Enabled: false } || marker.GetComponentInChildren<UrlStreaming>(includeInactive: true) is not null);
        });

        var house = road.Markers[1];
        road.Face("page2");
        Assert.True(road.RunUntil(() => house.GetComponent<ImageTargetController>()!.Tracked), "page2 was not found");
        // The pattern is false while Import is null, so this waits out an import not yet begun as
        // well as one still running.
        Assert.True(road.WaitFor(() => house.GetComponent<DownloadDataModel>()!.Import is { IsDone: true }), "no model for page2");
        var model = house.Transform.Find(DownloadDataModel.ModelObjectName)!.GameObject;
        Assert.Contains(model.Descendants(), o => o.GetComponent<MeshFilter>() is not null);
        Assert.True(File.Exists(BookLayout.ModelFile(data, "page2")));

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

        var bird = road.Markers[4];
        road.Desk.FlipForward();
        road.Face("page4_bundle");
        Assert.True(road.RunUntil(() => bird.GetComponent<ImageTargetController>()!.Tracked), "page4 was not found");
        Assert.True(road.WaitFor(() => bird.GetComponent<DownloadDataModel>()!.Download is { IsDone: true }), "the bundle download did not end");
        // a bundle's template is taken when its name holds "bundle", else only when it bears the item's name
        var names = AssetBundle.Open(road.Server.Root + "/models/page4_bundle.bundle", road.Host.Paths.PersistentDataPath + "/listing").GetAllAssetNames();
        var taken = names.Any(name => name.Contains("bundle", StringComparison.Ordinal)) || names.Contains("page4_bundle");
        // The bundle's copy is recognised by its scale of exactly 0.1. Comparing two booleans
        // checks both ways: a qualifying template must appear, and without one no such child may.
        Assert.Equal(taken, bird.Transform.Children.Any(child => child.LocalScale.X == 0.1f));
    }
}
