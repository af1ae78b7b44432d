/*
 * Checks the component that fetches an item's video for the scene object sharing the item's name.
 * A test scans a manifest so that a book is loaded, calls Place to put the component on a named
 * object, then ticks the host until the awaited log line appears. Scan has to come before Place,
 * because the component fails at its start when there is no book. The video goes to book/<item
 * name>/video.mp4, apart from the numbered book_N folders that hold the marker pictures.
 */
using Bookglass.App.book;
using Bookglass.Engine.Scene;

namespace Bookglass.App.Tests.book;

public sealed class downloadDataMarkerTests : IDisposable
{
    // a guard against hangs only: every wait ends at the event it waits for, which a busy machine delays
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    private readonly BookRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The path has no book index, so items of the same name in different books share this one
    /// file.
    /// </summary>
    private string StoredVideo => rig.Data + "/book/page1/video.mp4";

    [Fact]
    public void The_video_of_the_item_named_like_the_object_is_stored_in_its_content_folder()
    {
        var video = rig.Serve("media/page1.mp4", Clip(1, 5000));
        rig.Scan(rig.ServeManifest("book.json", rig.Item("page1", video: video), rig.Item("page2", video: rig.Serve("media/page2.mp4", Clip(2, 10)))));

        var (component, loader) = Place("page1");
        WaitForLine("Save and create video");

        Assert.Equal(Clip(1, 5000), File.ReadAllBytes(StoredVideo));
        // After the start, markername holds the video's address rather than the item's name.
        Assert.Equal(video, component.markername);
        Assert.True(component.Done_Threaded);
        Assert.False(loader.ActiveSelf);
        // page2 has a video too, but no object bears its name, so it must not be fetched. The
        // filter drops the marker pictures that the scan stored.
        Assert.Equal(["book/page1/video.mp4"], rig.BookFiles().Where(f => f.EndsWith("video.mp4", StringComparison.Ordinal)));
        Assert.Contains("downloadDataMarker  START", rig.Host.Log.Infos);
        Assert.Equal(["used threading"], rig.Host.Log.Warnings);
    }

    /// <summary>
    /// In the first row the object's name matches no item; in the second the name matches, but the
    /// item also has a model.
    /// </summary>
    [Theory]
    [InlineData("Marker template(Clone)", false)]
    [InlineData("page1", true)]
    public void Only_an_item_with_a_video_and_no_model_is_downloaded(string objectName, bool withModel)
    {
        var video = rig.Serve("media/page1.mp4", Clip(1, 100));
        rig.Scan(rig.ServeManifest("book.json", rig.Item("page1", video: video, model3d: withModel ? rig.Serve("m.zip", [1]) : string.Empty)));

        Place(objectName);
        // Nothing is logged for a download that does not happen, so there is no event to wait for
        // and a fixed number of ticks stands in.
        rig.Host.Tick(30);

        Assert.DoesNotContain("Save and create video", rig.Host.Log.Infos);
        Assert.False(File.Exists(StoredVideo));
    }

    [Fact]
    public void Two_items_of_the_name_both_download_and_one_whole_copy_stays()
    {
        // The two clips differ in length and content, so a file mixed from both downloads would
        // equal neither.
        var first = Clip(1, 300_000);
        var second = Clip(2, 200_000);
        rig.Scan(rig.ServeManifest(
            "book.json",
            rig.Item("page1", video: rig.Serve("media/a.mp4", first)),
            rig.Item("page1", video: rig.Serve("media/b.mp4", second))));

        Place("page1");
        Assert.True(rig.Host.TickUntil(() => rig.Host.Log.Infos.Count(l => l == "Save and create video") == 2, Guard));

        var stored = File.ReadAllBytes(StoredVideo);
        Assert.True(stored.SequenceEqual(first) || stored.SequenceEqual(second));
        // A single file in the folder shows that neither download left a partial copy behind.
        Assert.Equal(["video.mp4"], Directory.GetFiles(rig.Data + "/book/page1").Select(Path.GetFileName));
    }

    [Fact]
    public void The_book_loaded_last_is_the_one_looked_in()
    {
        rig.Scan(rig.ServeManifest("a.json", rig.Item("page1", video: rig.Serve("media/a.mp4", Clip(1, 100)))));
        rig.Scan(rig.ServeManifest("b.json", rig.Item("page1", video: rig.Serve("media/b.mp4", Clip(2, 100)))));

        Place("page1");
        WaitForLine("Save and create video");

        Assert.Equal(Clip(2, 100), File.ReadAllBytes(StoredVideo));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("closed")]
    [InlineData("file:///etc/hostname")]
    public void A_video_that_cannot_be_had_writes_nothing_and_an_earlier_copy_stays(string kind)
    {
        // A missing video answers with an error page, which must not be stored here, unlike the
        // error page for a marker picture, which is kept as the picture.
        var address = kind switch
        {
            "missing" => rig.Missing("media/gone.mp4"),
            "closed" => "http://127.0.0.1:1/gone.mp4",
            _ => kind,
        };
        rig.Scan(rig.ServeManifest("book.json", rig.Item("page1", video: address)));
        Directory.CreateDirectory(rig.Data + "/book/page1");
        // The earlier copy is written before the component is placed, so the failed download runs
        // with a file already at its target.
        File.WriteAllBytes(StoredVideo, Clip(9, 10));

        var (_, loader) = Place("page1");
        WaitForLine("Error: ");

        Assert.Equal(Clip(9, 10), File.ReadAllBytes(StoredVideo));
        Assert.Single(Directory.GetFiles(rig.Data + "/book/page1"));
        Assert.DoesNotContain("Save and create video", rig.Host.Log.Infos);
        Assert.DoesNotContain("used threading", rig.Host.Log.Warnings);
        Assert.False(loader.ActiveSelf);
    }

    [Fact]
    public void Without_a_loaded_book_the_start_fails_and_nothing_is_stored()
    {
        // No scan comes first, so the component finds no book when the ticks start it.
        Place("page1");
        rig.Host.Tick(2);

        Assert.Contains(rig.Host.Log.Errors, e => e.StartsWith("No book is loaded yet", StringComparison.Ordinal));
        Assert.False(Directory.Exists(rig.Data + "/book"));
    }

    private (downloadDataMarker Component, GameObject Loader) Place(string objectName)
    {
        var loader = new GameObject("Video loader");
        loader.SetActive(false);
        var holder = new GameObject(objectName);
        var component = holder.AddComponent<downloadDataMarker>();
        // The loader object is assigned before the next tick, so it is in place by the time the
        // component starts.
        component.CircleLoader = loader;
        return (component, loader);
    }

    /// <summary>
    /// Searches the log from the rig's beginning, including what Scan wrote, so the prefix must be
    /// one that the scan in that test does not produce.
    /// </summary>
    private void WaitForLine(string prefix) =>
        Assert.True(rig.Host.TickUntil(() => rig.Host.Log.Infos.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)), Guard), "no line " + prefix);

    /// <summary>
    /// Byte i is i times the seed, cut to its low eight bits: with seed 2, index 200 gives 400,
    /// stored as 144. Different seeds therefore tell clips of equal length apart.
    /// </summary>
    private static byte[] Clip(byte seed, int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * seed))];
}
