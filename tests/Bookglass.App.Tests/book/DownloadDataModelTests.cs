/*
 * Checks what a marker does once the tracker reports it found: fetch its model, unpack or load it,
 * and hang the result under the marker. Each test serves an archive or bundle from the rig's own
 * site, builds a marker for that address, reports it found through its controller, and then runs
 * host frames until the download or import ends. Only then does it look at the marker's children,
 * the files in the data folder and the log. xUnit makes a new instance of the class for each case,
 * so no case sees the files or markers of another.
 */
using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Demo;

namespace Bookglass.App.Tests.book;

public sealed class DownloadDataModelTests : IDisposable
{
    // a guard against hangs only: every wait ends at the event it waits for, which a busy machine delays
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Not readonly, because the size-limit case swaps in a rig with tighter limits; Dispose then
    /// releases whichever rig is current.
    /// </summary>
    private BookRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Read through the rig at each use, so it names the new data folder after a swap.
    /// </summary>
    private string P => rig.Data;

    [Fact]
    public void A_zip_archive_with_its_files_at_the_top_becomes_my_object_under_the_marker()
    {
        var marker = Build("page2", ServeHouseZip());

        Find(marker);

        var download = WaitForModel(marker);
        var model = Assert.Single(marker.Transform.Children, child => child.GameObject.Name == DownloadDataModel.ModelObjectName);
        Assert.Contains(model.GameObject.Descendants(), o => o.GetComponent<MeshFilter>() is not null);
        Assert.Same(marker, DownloadDataModel.MarkerObjImporter);
        // The order counts: BookFiles sorts ordinally, so "3dmodel/" comes before "model3d.zip".
        // The marker picture's paths are filtered out, and the archive is expected to stay beside
        // its unpacked files.
        Assert.Equal(
            ["book/page2/3dmodel/model3d.mtl", "book/page2/3dmodel/model3d.obj", "book/page2/3dmodel/model3d.png", "book/page2/model3d.zip"],
            rig.BookFiles().Where(f => !f.Contains("marker", StringComparison.Ordinal)));
        Assert.True(download.Done_unpack);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("bare obj")]
    public void An_archive_that_cannot_be_unpacked_gives_no_model_and_its_download_ends_naming_the_page(string kind)
    {
        // Two ways to fail at the same step: a real zip whose entries all sit under "house/", with
        // none at the top, and plain OBJ text that is no zip at all. Both are served normally, so
        // the download itself goes through and the unpacking fails.
        var address = kind == "folder" ? ServeZip("models/nested.zip", "house/") : rig.Serve("models/bare.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        var marker = Build("page2", address);

        Find(marker);

        var download = marker.GetComponent<DownloadDataModel>()!;
        // Waits on the download, not through WaitForModel: no import is ever made here, so that
        // wait would only end at the guard.
        Assert.True(rig.Host.TickUntil(() => download.Download?.IsDone == true, Guard), "the download waits for ever");
        Assert.Contains(rig.Host.Log.Errors, e => e.StartsWith("Unpacking " + P + "/book/page2/model3d.zip failed: ", StringComparison.Ordinal));
        Assert.Contains(DownloadDataModel.UnpackFailedLine + "page2: its archive could not be unpacked", rig.Host.Log.Warnings);
        Assert.False(download.Done_unpack);
        Assert.Null(download.Import);
        Assert.Null(marker.Transform.Find(DownloadDataModel.ModelObjectName));
        Assert.True(File.Exists(P + "/book/page2/model3d.zip"));
    }

    [Fact]
    public void Found_lost_and_found_again_download_the_model_once()
    {
        var marker = Build("page2", ServeHouseZip());
        var controller = marker.GetComponent<ImageTargetController>()!;

        Assert.False(marker.GetComponent<DownloadDataModel>()!.Enabled);
        controller.OnFound();
        rig.Host.Tick();
        controller.OnLost();
        rig.Host.Tick();
        controller.OnFound();
        WaitForModel(marker);
        // Further frames after the first import, so that a second copy started by the second found
        // report has a chance to appear before the count.
        rig.Host.Tick(5);

        Assert.Single(marker.Transform.Children, child => child.GameObject.Name == DownloadDataModel.ModelObjectName);
    }

    [Fact]
    public void Two_markers_of_one_item_name_each_get_their_own_model()
    {
        // One name and one address for both markers: the files on disk are kept by item name, so
        // the two work in the same folder and must still each end with one model.
        var address = ServeHouseZip();
        var first = Build("twin", address);
        var second = Build("twin", address);

        Find(first);
        Find(second);
        WaitForModel(first);
        WaitForModel(second);

        Assert.All([first, second], marker => Assert.Single(marker.Transform.Children, child => child.GameObject.Name == DownloadDataModel.ModelObjectName));
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("data:application/zip;base64,UEsFBgAAAAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("models/house.zip")]
    public void A_model_address_that_is_no_http_address_is_refused_with_a_clear_line(string address)
    {
        var marker = Build("page2", address);

        Find(marker);

        var download = marker.GetComponent<DownloadDataModel>()!;
        Assert.True(rig.Host.TickUntil(() => download.Download is { IsDone: true }, Guard));
        // A refusal ends the download like any other outcome, and its line is looked for among the
        // infos, not the errors.
        Assert.Contains(rig.Host.Log.Infos, line => line.StartsWith("Error: Refused the address \"" + address + "\"", StringComparison.Ordinal));
        Assert.False(Directory.Exists(P + "/book/page2"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("too large")]
    public void A_failed_archive_download_leaves_the_stored_archive_as_it_was(string failure)
    {
        if (failure == "too large")
        {
            // Swapped before anything is served or written, since addresses and data folder belong
            // to the rig. The house archive is sure to pass 100 bytes: the zip headers of its
            // three files alone take 3 × (30 + 46) + 22 = 250.
            rig.Dispose();
            rig = new BookRig(InputLimits.Default with { ModelBytes = 100 });
        }

        var address = failure == "missing" ? rig.Missing("models/gone.zip") : ServeHouseZip();
        Directory.CreateDirectory(P + "/book/page2");
        File.WriteAllText(P + "/book/page2/model3d.zip", "an earlier archive");
        var marker = Build("page2", address);

        Find(marker);

        var download = marker.GetComponent<DownloadDataModel>()!;
        Assert.True(rig.Host.TickUntil(() => download.Download is { IsDone: true }, Guard));
        Assert.Equal("an earlier archive", File.ReadAllText(P + "/book/page2/model3d.zip"));
        // The stored archive must be the only entry, so a partly fetched file left beside it fails
        // the test too.
        Assert.Equal(["model3d.zip"], Directory.GetFileSystemEntries(P + "/book/page2").Select(Path.GetFileName));
        Assert.Null(download.Import);
    }

    /// <summary>
    /// The item names differ in case and the chosen asset need not share the item's name:
    /// "Page_BUNDLE" takes "tree_bundle" and passes over "plain". With "plain" alone nothing is
    /// copied.
    /// </summary>
    [Theory]
    [InlineData("Page_BUNDLE", new[] { "plain", "tree_bundle" }, "tree_bundle")]
    [InlineData("Tree_BUNDLE", new[] { "plain", "Tree_BUNDLE" }, "Tree_BUNDLE")]
    [InlineData("page_bundle", new[] { "plain" }, null)]
    public void A_bundle_item_copies_the_chosen_template_onto_the_marker(string item, string[] assets, string? chosen)
    {
        var marker = Build(item, ServeBundle(assets));

        Find(marker);

        var download = marker.GetComponent<DownloadDataModel>()!;
        Assert.True(rig.Host.TickUntil(() => download.Download is { IsDone: true }, Guard));
        // InRange includes both ends, hence the bound less one.
        Assert.InRange(download.CacheVersion, 0, DownloadDataModel.CacheVersionBound - 1);
        Assert.False(Directory.Exists(P + "/book/" + item));
        var copies = marker.Transform.Children.Where(child => child.GameObject.Name.StartsWith(chosen ?? "-", StringComparison.Ordinal)).ToList();
        if (chosen is null)
        {
            Assert.Empty(copies);
            Assert.Equal(Quaternion.Identity, marker.Transform.LocalRotation);
            return;
        }

        var copy = Assert.Single(copies);
        Assert.Equal(new Vector3(0.1f), copy.LocalScale);
        // Compares where the marker's up axis ends up rather than the quaternion, as q and -q are
        // the same turn. A quarter turn of -90 degrees about X takes (0, 1, 0) to (0, 0, -1).
        var turned = Vector3.Transform(Vector3.UnitY, marker.Transform.Rotation);
        Assert.Equal(0f, Vector3.Distance(turned, -Vector3.UnitZ), 4);
        Assert.Contains(copy.GameObject.Descendants(), o => o.GetComponent<MeshFilter>() is not null);
    }

    [Fact]
    public void A_bundle_marker_found_while_another_bundle_loads_leaves_that_load_its_files()
    {
        var first = Build("one_bundle", ServeBundle(["tree_bundle"]));
        // The asset lists differ so that the addresses do: ServeBundle names the file after its
        // assets, here "plain-tree_bundle.bundle" against "tree_bundle.bundle".
        var second = Build("two_bundle", ServeBundle(["plain", "tree_bundle"]));
        var unpacked = P + "/cache/bundles/unpacked";

        Find(first);
        Assert.True(rig.Host.TickUntil(() => Directory.Exists(unpacked) && Directory.EnumerateFileSystemEntries(unpacked).Any(), Guard), "the first bundle was never unpacked");
        // Reported directly, not through Find, whose extra frame would let the first load move on
        // before the second starts.
        second.GetComponent<ImageTargetController>()!.OnFound();

        Assert.True(rig.Host.TickUntil(() => new[] { first, second }.All(m => m.GetComponent<DownloadDataModel>()!.Download is { IsDone: true }), Guard));
        Assert.All([first, second], marker => Assert.Single(marker.Transform.Children, child => child.GameObject.Name.StartsWith("tree_bundle", StringComparison.Ordinal)));
    }

    private GameObject Build(string name, string modelAddress)
    {
        // The factory adds the marker as its last child, so it is picked up right after the call.
        rig.Factory.CreateMarker(name, P + "/book/book_0/" + name + "/marker.png", modelAddress, modelAddress, string.Empty, string.Empty);
        return rig.Markers[^1];
    }

    /// <summary>The tracker's found report, as the controller gets it.</summary>
    private void Find(GameObject marker)
    {
        rig.Host.Tick();
        marker.GetComponent<ImageTargetController>()!.OnFound();
    }

    private DownloadDataModel WaitForModel(GameObject marker)
    {
        var download = marker.GetComponent<DownloadDataModel>()!;
        // An import not yet begun is null and keeps the wait going. A failed one is also done, so
        // it ends the wait at once and the next line shows its error.
        Assert.True(rig.Host.TickUntil(() => download.Import is { IsDone: true }, Guard), "no model was imported");
        Assert.True(download.Import!.Succeeded, download.Import.Error);
        return download;
    }

    private string ServeHouseZip()
    {
        var path = Path.Combine(Path.GetTempPath(), Path.GetRandomFileName());
        DemoModel.WriteZip(path);
        var address = rig.Serve("models/house.zip", File.ReadAllBytes(path));
        File.Delete(path);
        return address;
    }

    private string ServeZip(string relative, string folder)
    {
        // The archive is closed before the buffer is read, because a zip's central directory is
        // written on disposal; leaveOpen keeps the buffer usable after that.
        using var buffer = new MemoryStream();
        using (var archive = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in DemoModel.Files())
            {
                using var stream = archive.CreateEntry(folder + name).Open();
                stream.Write(bytes);
            }
        }

        return rig.Serve(relative, buffer.ToArray());
    }

    private string ServeBundle(string[] assets)
    {
        var work = Directory.CreateTempSubdirectory("bookglass-bundle-").FullName;
        try
        {
            // ToList runs the lazy query here, once, so every folder is filled before the writer
            // starts.
            var folders = assets.Select(asset =>
            {
                var folder = Path.Combine(work, asset);
                Directory.CreateDirectory(folder);
                foreach (var (name, bytes) in DemoModel.Files())
                {
                    File.WriteAllBytes(Path.Combine(folder, name), bytes);
                }

                return folder;
            }).ToList();
            var output = Path.Combine(work, "models.bundle");
            BundleWriter.Write(folders, output);
            // The bundle is read into memory and served before the finally block deletes the work
            // folder.
            return rig.Serve("models/" + string.Join("-", assets) + ".bundle", File.ReadAllBytes(output));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
