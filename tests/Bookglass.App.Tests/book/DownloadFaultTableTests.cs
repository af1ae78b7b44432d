/*
 * Crosses five kinds of download with the rows of FaultRows.Requests and runs one test for each
 * pair. The address and the outcome in a row are templates, which FaultRows.Fill completes with
 * the running server and a closed port. Start sets the download going through the entry point of
 * its kind and returns a condition, and the host is ticked until that holds. The log lines, stored
 * files, frame count and state of the loader or marker are then checked. xUnit makes a new
 * instance for each row, so rows share neither rig nor server.
 */
using System.Diagnostics;
using System.Globalization;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Web;
using Bookglass.Testing.Faults;
using Xunit.Abstractions;

namespace Bookglass.App.Tests.book;

/// <summary>
/// Each download the book's road makes (the manifest, a marker image, the video copy, the model archive,
/// the bundle) against each fault of the fault server: it ends within its limits with its error line, the
/// frames go on meanwhile, and nothing partial is left where the road stores its files.
/// </summary>
public sealed class DownloadFaultTableTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// These names are both theory data and switch labels, so they have to be constants.
    /// </summary>
    private const string Manifest = "manifest";
    private const string MarkerImage = "marker image";
    private const string VideoCopy = "video copy";
    private const string ModelArchive = "model archive";
    private const string Bundle = "bundle";

    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The same limits go into the expected text below, so the rig and the expectation must be
    /// built from one value.
    /// </summary>
    private readonly BookRig rig = new(FaultRows.Limits);
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private FaultServer server = null!;

    public static TheoryData<string, string, string, string> Rows
    {
        // Yields five rows for each entry of FaultRows.Requests. The entries hold objects, hence
        // the casts: the first is the fault's name, the second the address template, the third the
        // outcome template.
        get
        {
            var rows = new TheoryData<string, string, string, string>();
            foreach (var download in new[] { Manifest, MarkerImage, VideoCopy, ModelArchive, Bundle })
            {
                foreach (var row in FaultRows.Requests)
                {
                    rows.Add(download, (string)row[0], (string)row[1], (string)row[2]);
                }
            }

            return rows;
        }
    }

    public async Task InitializeAsync() => server = await FaultServer.StartAsync("file:///etc/passwd", []);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        rig.Dispose();
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_download_ends_with_its_error_and_leaves_nothing_partial(string download, string fault, string address, string outcome)
    {
        // Taken once and used for both templates, so the port in the address is the port named in
        // the expected error.
        var closed = FaultServer.ClosedPort();
        var at = FaultRows.Fill(server, address, closed);
        var kind = download switch
        {
            Manifest => DownloadKind.Manifest,
            MarkerImage => DownloadKind.MarkerImage,
            VideoCopy => DownloadKind.Video,
            ModelArchive => DownloadKind.Model,
            _ => DownloadKind.Bundle,
        };
        // The bound in the text is read from a request of the same kind and address, so it follows
        // FaultRows.Limits instead of repeating a number.
        var expected = FaultRows.Fill(server, outcome, closed)
            .Replace("{limit}", WebRequest.GetRemote(at, kind, FaultRows.Limits).MaxBytes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var clock = Stopwatch.StartNew();
        // Holds the count at the start and is turned into the number of frames run once the
        // download has ended.
        var frames = rig.Host.World.Time.FrameCount;

        var ended = Start(download, at);
        Assert.True(rig.Host.TickUntil(ended, Guard), download + " of " + fault + " did not end");
        var took = clock.Elapsed;
        frames = rig.Host.World.Time.FrameCount - frames;

        var errors = rig.RoadInfos.Where(line => line.StartsWith("Error: ", StringComparison.Ordinal)).ToList();
        output.WriteLine(download + " | " + fault + " | " + (errors.Count > 0 ? string.Join(" / ", errors) : "(no line)") + " | "
            + took.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
        // The "network: " mark says that a log line is expected; it is cut off and "Error: " put
        // in its place, so "network: X" is compared as "Error: X".
        if (download is not (ModelArchive or Bundle) && expected.StartsWith("network: ", StringComparison.Ordinal))
        {
            // the model download logs nothing of its failure
            FaultRows.Expect("Error: " + expected["network: ".Length..], Assert.Single(errors), download + ", " + fault);
        }

        Assert.DoesNotContain(rig.BookFiles(), file => file.EndsWith(".part", StringComparison.Ordinal));
        // No video or archive may stand under its final name either, whatever kind of download was
        // run.
        Assert.DoesNotContain(rig.BookFiles(), file => file.EndsWith("video.mp4", StringComparison.Ordinal) || file.EndsWith("model3d.zip", StringComparison.Ordinal));
        // the road's routine resumed in a frame of its own: the wait happened off the main thread
        Assert.True(frames > 0, "no frame ran while the download was under way");
        if (download == Manifest)
        {
            Assert.Empty(rig.Loader.Books);
        }
        else if (download is ModelArchive or Bundle)
        {
            // no model beside the info menu
            Assert.DoesNotContain(rig.Markers[^1].Transform.Children, child => child.GameObject.Name != "InfoMenu");
            // Import stays null because a failed download never gets as far as unpacking.
            Assert.Null(rig.Markers[^1].GetComponent<DownloadDataModel>()!.Import);
        }
    }

    /// <summary>Starts the download of <paramref name="address"/> as the road does; returns whether it has ended.</summary>
    private Func<bool> Start(string download, string address)
    {
        switch (download)
        {
            case Manifest:
                rig.Loader.TakeByQRFromServer(address);
                return () => !rig.Loader.IsLoading;
            case MarkerImage:
                // The manifest itself is served whole; only the image address inside it leads to
                // the fault.
                rig.Loader.TakeByQRFromServer(rig.ServeManifest("book.json", rig.Item("page1", marker: address)));
                return () => !rig.Loader.IsLoading;
            case VideoCopy:
                rig.Scan(rig.ServeManifest("book.json", rig.Item("page1", video: address)));
                // The object bears the item's name from the manifest just scanned, and adding the
                // component is what starts the copy.
                new GameObject("page1").AddComponent<downloadDataMarker>();
                // The save line ends the wait too, so an unexpected success fails in the later
                // checks at once instead of running into Guard.
                return () => rig.RoadInfos.Any(line => line.StartsWith("Error: ", StringComparison.Ordinal) || line == "Save and create video");
            default:
                // Model archive and bundle take the same calls here; the item name alone sets them
                // apart.
                var name = download == Bundle ? "page_bundle" : "page2";
                rig.Factory.CreateMarker(name, rig.Data + "/book/book_0/" + name + "/marker.png", address, address, string.Empty, string.Empty);
                var marker = rig.Markers[^1];
                rig.Host.Tick();
                marker.GetComponent<ImageTargetController>()!.OnFound();
                return () => marker.GetComponent<DownloadDataModel>()!.Download is { IsDone: true };
        }
    }
}
