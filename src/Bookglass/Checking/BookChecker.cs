/*
 * Checks a book in one pass from Run: it fetches and parses the manifest, judges names and links,
 * then takes the items one after another through marker, video and model. Problems become findings
 * rather than exceptions, apart from cancellation and a few others that end the run. Marker
 * pictures are collected on the way and rated together after the last item, because look-alikes
 * show up only across the book. Findings, pictures and the rating live in fields that are not
 * reset, and the rating is disposed after the items, so an instance serves a single run.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bookglass.App.book;
using Bookglass.Engine.Web;
using Bookglass.Kits.Preflight;
using Bookglass.Kits.Tracking;

namespace Bookglass.Checking;

/// <summary>
/// The author's preflight of one book: reads the manifest, checks every field the viewer reads, downloads
/// every file it names into a work folder and opens each the way the viewer will (marker pictures decoded
/// and rated for the tracker, videos decoded, models unpacked and loaded), and gathers what it found into
/// one report. Runs on the calling thread, waiting on downloads.
/// </summary>
public sealed class BookChecker(BookSource source, string workFolder)
{
    /// <summary>
    /// Shared opening of the look-alike findings; CheckMarker searches for it to see whether an
    /// item already has one, so the findings must keep starting with this text.
    /// </summary>
    private const string LooksLike = "looks like the page of ";

    private readonly List<CheckFinding> findings = [];
    /// <summary>
    /// A name that cannot be a folder is turned into empty text here instead of being passed on as
    /// written.
    /// </summary>
    private readonly UniqueNames downloadFolders = new(name => BookLayout.IsUsableItemName(name) ? name : string.Empty);
    private readonly UniqueNames heatMapFiles = new(UniqueNames.Plain);

    // the book's distinct marker pictures, each rated once (many items may show one picture); the rating holds
    // a few pictures at a time, so a long book is not held whole until its pages are rated
    private readonly BookRating rating = new();
    /// <summary>
    /// A picture's position in this list is its number everywhere: in pictureByContent, in
    /// pictureOf and as the index into the ratings. Item is the index of the first item that showed
    /// it, and PageHeight is height divided by width.
    /// </summary>
    private readonly List<(int Item, string Name, string Size, float PageHeight)> pictures = [];
    /// <summary>
    /// Maps the hex SHA-256 of a marker's bytes to its position in pictures; pictures that failed
    /// to decode are not entered.
    /// </summary>
    private readonly Dictionary<string, int> pictureByContent = new(StringComparer.Ordinal);

    /// <summary>Called as the check moves on, with what it does now and the share done so far.</summary>
    public Action<string, double>? Progress { get; init; }

    /// <summary>
    /// An unreadable or malformed manifest still gives a report, with one failure and no items.
    /// Cancellation is not turned into a finding but leaves as an exception.
    /// </summary>
    public async Task<CheckReport> Run(CancellationToken cancel)
    {
        Report("reading the manifest", 0);
        var fetched = await source.FetchManifest(cancel).ConfigureAwait(false);
        if (!fetched.Succeeded)
        {
            Add(CheckLevel.Failure, null, "manifest", "cannot be read: " + fetched.Error);
            return Finish(string.Empty, []);
        }

        QRcodeJsonData manifest;
        try
        {
            // GetString keeps a leading byte order mark as a character, which a JSON parser does
            // not accept as the start of a document.
            manifest = QRcodeJsonData.Parse(Encoding.UTF8.GetString(fetched.Body!).TrimStart('\uFEFF'));
        }
        catch (JsonException ex)
        {
            Add(CheckLevel.Failure, null, "manifest", "is not a book manifest: " + ex.Message);
            return Finish(string.Empty, []);
        }

        var items = manifest.data.items;
        if (items.Count == 0)
        {
            Add(CheckLevel.Warning, null, "manifest", "lists no items: the book shows nothing");
        }

        // These labels tie findings to items: Worst later compares them, so each finding about an
        // item must carry the label and not the raw name.
        var names = Labels(items);
        CheckNames(items, names);
        var reports = new (string Marker, string Video, string Model, ModelSize? Size)[items.Count];
        var pictureOf = new int?[items.Count];
        var heatMaps = new string?[items.Count];
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                try
                {
                    reports[i] = await CheckItem(items[i], names[i], i, items.Count, pictureOf, heatMaps, cancel).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException and not OutOfMemoryException)
                {
                    // whatever one item does, the others are still checked and the report still written
                    Add(CheckLevel.Failure, names[i], "item", "could not be checked: " + ex.Message);
                    // Without this the slot would keep null texts. An item that failed after its
                    // marker was registered keeps its entry in pictureOf and so still gets stars.
                    reports[i] = ("not checked", "not checked", "not checked", null);
                }
            }

            Report("rating the marker pages for the tracker", 0.9);
            // Must come before the item reports are built, since rating adds findings that Worst
            // has to count.
            var stars = RateAll(names, pictureOf);
            var itemReports = items.Select((_, i) => new ItemReport(names[i], reports[i].Marker, reports[i].Video, reports[i].Model, stars[i], heatMaps[i], Worst(names[i]), reports[i].Size)).ToArray();
            Report("done", 1);
            return Finish(manifest.data.meta.name, itemReports);
        }
        finally
        {
            rating.Dispose();
        }
    }

    /// <summary>Rates each distinct picture once and gives every item showing it the stars and the findings.</summary>
    private int?[] RateAll(string[] names, int?[] pictureOf)
    {
        // Stars stay null for an item without a decoded marker, and for all items when the rating
        // fails.
        var stars = new int?[names.Length];
        IReadOnlyList<TrackabilityRating> ratings;
        try
        {
            ratings = rating.Finish();
        }
        catch (Exception ex) when (ex is not OperationCanceledException and not OutOfMemoryException)
        {
            // Filed under the book, not an item, so it leaves the items' own worst levels
            // unchanged.
            Add(CheckLevel.Failure, null, "marker", "the pages could not be rated for the tracker: " + ex.Message);
            return stars;
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (pictureOf[i] is { } shown)
            {
                // Relies on the ratings coming back in the order in which CheckMarker added the
                // pictures. Items showing the same picture read the same entry.
                stars[i] = ratings[shown].Stars;
                Rated(names[i], ratings[shown]);
            }
        }

        return stars;
    }

    /// <summary>
    /// Falls back to the position counted from one: a nameless third item becomes "(item 3)".
    /// Labels are not made unique, so items with the same name share one.
    /// </summary>
    private static string[] Labels(List<Items> items) =>
        [.. items.Select((item, i) => item.name.Length > 0 ? item.name : "(item " + (i + 1).ToString(CultureInfo.InvariantCulture) + ")")];

    private void CheckNames(List<Items> items, string[] names)
    {
        // Compares names exactly, so "Cover" and "cover" do not clash. Unusable names are left out
        // here and reported one by one below.
        foreach (var group in items.Select((item, i) => (item.name, i)).Where(x => BookLayout.IsUsableItemName(x.name)).GroupBy(x => x.name, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            var positions = string.Join(" and ", group.Select(x => (x.i + 1).ToString(CultureInfo.InvariantCulture)));
            Add(CheckLevel.Failure, group.Key, "name", "is used by items " + positions + ": they share one folder, and the later download replaces the earlier's files");
        }

        for (var i = 0; i < items.Count; i++)
        {
            if (!BookLayout.IsUsableItemName(items[i].name))
            {
                // The item is reported but not dropped: its marker, video and model are still
                // checked afterwards.
                Add(CheckLevel.Failure, names[i], "name", (items[i].name.Length == 0 ? "is empty" : "\"" + items[i].name + "\" cannot name a folder") + ": the viewer skips this item");
            }

            if (BookLayout.IsUsableItemName(items[i].name) && IsLayoutFolderName(items[i].name))
            {
                Add(CheckLevel.Warning, names[i], "name", "is the name of one of the viewer's own folders: this item's video and model land among that folder's files; rename it");
            }

            if (items[i].video.Length == 0 && items[i].model3d.Length == 0)
            {
                Add(CheckLevel.Warning, names[i], "content", "has neither a video nor a model: the viewer builds no marker for it");
            }

            if (items[i].href.Length > 0 && !IsWebLink(items[i].href))
            {
                Add(CheckLevel.Failure, names[i], "link", "\"" + items[i].href + "\" is not a full http or https link: the info menu will not open it");
            }
        }
    }

    /// <summary>
    /// The marker goes first because the model's size is judged against the page height that its
    /// picture gives.
    /// </summary>
    private async Task<(string Marker, string Video, string Model, ModelSize? Size)> CheckItem(Items item, string name, int index, int count, int?[] pictureOf, string?[] heatMaps, CancellationToken cancel)
    {
        var folder = Path.Combine(workFolder, "downloads", downloadFolders.For(item.name, index));
        // Items fill the first 0.9 of the progress, leaving the rest for rating. With 10 items
        // each has 0.09, so the fourth starts at 0.27, its video at 0.30 and its model at 0.33.
        var share = 0.9 / Math.Max(1, count);
        var at = index * share;

        Report(name + ": marker image", at);
        var marker = "none";
        if (item.marker.Length == 0)
        {
            Add(CheckLevel.Failure, name, "marker", "has no address: the page cannot be recognised");
        }
        else
        {
            // Fetched without a file, so the bytes arrive in Body; the video and the model are
            // given a path and arrive in File.
            var picture = await source.Fetch(item.marker, DownloadKind.MarkerImage, null, cancel).ConfigureAwait(false);
            marker = CheckMarker(name, picture, folder, index, pictureOf, heatMaps);
        }

        var video = "none";
        if (item.video.Length > 0)
        {
            Report(name + ": video", at + (share / 3));
            var file = await source.Fetch(item.video, DownloadKind.Video, Path.Combine(folder, "video.mp4"), cancel).ConfigureAwait(false);
            video = CheckVideo(name, file);
        }

        var model = "none";
        ModelSize? size = null;
        if (item.model3d.Length > 0)
        {
            Report(name + ": model", at + (share * 2 / 3));
            // The item's name decides the format, not the address: "BundleCar" is fetched and
            // checked as a bundle, whatever its file is called.
            var isBundle = item.name.Contains("bundle", StringComparison.OrdinalIgnoreCase);
            // The page height below is null when the marker was missing, not downloaded or not
            // decoded; the model is checked even so.
            var file = await source.Fetch(item.model3d, isBundle ? DownloadKind.Bundle : DownloadKind.Model, Path.Combine(folder, isBundle ? "model.bundle" : "model3d.zip"), cancel).ConfigureAwait(false);
            // the page's height in page widths, as its marker picture gives it
            var page = pictureOf[index] is { } shown ? pictures[shown].PageHeight : (float?)null;
            (model, size) = CheckModel(name, item.name, isBundle, file, folder, page);
        }

        return (marker, video, model, size);
    }

    /// <summary>
    /// Returns the text for the report's marker column: the picture's measures, or a short reason
    /// why there are none.
    /// </summary>
    private string CheckMarker(string name, Fetched fetched, string folder, int index, int?[] pictureOf, string?[] heatMaps)
    {
        if (!fetched.Succeeded)
        {
            Add(CheckLevel.Failure, name, "marker", "cannot be downloaded: " + fetched.Error);
            return "not downloaded";
        }

        var bytes = fetched.Body!;
        Directory.CreateDirectory(folder);
        // Written before decoding and under a fixed name, so a file that turns out not to be a
        // picture stays in the work folder too.
        File.WriteAllBytes(Path.Combine(folder, "marker.png"), bytes);
        // Catches only byte-for-byte copies; the same picture saved anew has another hash and is
        // left to the rating's look-alike test.
        var content = Convert.ToHexString(SHA256.HashData(bytes));
        if (pictureByContent.TryGetValue(content, out var known))
        {
            // the very picture of an earlier item: rated once, and the camera cannot tell the two apart
            var (first, firstName, size, _) = pictures[known];
            pictureOf[index] = known;
            heatMaps[index] = heatMaps[first];
            // The first item is told of one twin at most. If items A, B and C share a picture, A
            // names B, while B and C both name A.
            if (!findings.Any(f => f.Item == firstName && f.Part == "marker" && f.Text.StartsWith(LooksLike, StringComparison.Ordinal)))
            {
                Add(CheckLevel.Failure, firstName, "marker", LooksLike + name + ": the camera may show one's content on the other");
            }

            Add(CheckLevel.Failure, name, "marker", LooksLike + firstName + ": the camera may show one's content on the other");
            return size;
        }

        // Disposal runs in reverse order, so the decoded picture is released before the buffer it
        // was read from.
        using var buffer = new ImageBuffer(bytes);
        using var decoded = TargetImage.Decode(buffer);
        if (decoded is null)
        {
            Add(CheckLevel.Failure, name, "marker", "is not a picture the viewer can decode (" + BookSource.Size(bytes.Length) + Opening(bytes) + ")");
            return "not a picture";
        }

        // Done before the picture is registered, so a failed write leaves the numbering untouched.
        heatMaps[index] = WriteHeatMap(name, index, decoded);
        pictureByContent[content] = pictures.Count;
        // Takes the position that pictures.Add fills just below. pictures and rating must each
        // receive the picture once and in the same order, or items would get another page's stars.
        pictureOf[index] = pictures.Count;
        var measures = decoded.Width + " × " + decoded.Height;
        pictures.Add((index, name, measures, (float)decoded.Height / decoded.Width));
        rating.Add(name, decoded);
        return measures;
    }

    /// <summary>
    /// Returns the summary for the report's video column, such as "1280 × 720, 12.5 s, index at
    /// start".
    /// </summary>
    private string CheckVideo(string name, Fetched fetched)
    {
        if (!fetched.Succeeded)
        {
            Add(CheckLevel.Failure, name, "video", "cannot be downloaded: " + fetched.Error);
            return "not downloaded";
        }

        var facts = VideoProbe.Probe(fetched.File!);
        if (!facts.Decodes)
        {
            Add(CheckLevel.Failure, name, "video", "does not decode: " + facts.Error);
            return "does not decode";
        }

        // Null means the probe could not tell where the index is; that gives no warning and is
        // left out of the summary.
        if (facts.IndexAtStart == false)
        {
            Add(CheckLevel.Warning, name, "video", "keeps its index at the end: a server without range requests cannot stream it (move the index to the start, for example with ffmpeg -movflags +faststart)");
        }

        var length = facts.Seconds > 0 ? ", " + facts.Seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s" : ", length unknown";
        var index = facts.IndexAtStart switch
        {
            true => ", index at start",
            false => ", index at end",
            null => string.Empty,
        };
        return facts.Width + " × " + facts.Height + length + index;
    }

    private (string Summary, ModelSize? Size) CheckModel(string name, string itemName, bool isBundle, Fetched fetched, string folder, float? pageHeight)
    {
        if (!fetched.Succeeded)
        {
            Add(CheckLevel.Failure, name, "model", "cannot be downloaded: " + fetched.Error);
            return ("not downloaded", null);
        }

        var (summary, found, size) = isBundle ? ModelCheck.CheckBundle(fetched.File!, itemName, folder) : ModelCheck.CheckArchive(fetched.File!, folder);
        // The model checks return findings without an item, so the label is added here.
        foreach (var (level, text) in found)
        {
            Add(level, name, "model", text);
        }

        // The pattern matches only a non-null result, so nothing is added when there is no size or
        // Judge has nothing to say.
        if (size?.Judge(pageHeight) is var (sizeLevel, sizeText))
        {
            Add(sizeLevel, name, "model", sizeText);
        }

        return (summary, size);
    }

    private void Rated(string name, TrackabilityRating rating)
    {
        if (rating.LookAlike is { } twin)
        {
            Add(CheckLevel.Failure, name, "marker", LooksLike + twin + ": the camera may show one's content on the other");
        }

        // One or two stars warn. Three or more still add a finding, at level Ok, so the report
        // shows the rating either way.
        var level = rating.Stars <= 2 ? CheckLevel.Warning : CheckLevel.Ok;
        // Advice about look-alikes is dropped because the failure above already says it.
        var advice = rating.Advice.Where(a => !a.StartsWith("looks like", StringComparison.Ordinal)).ToArray();
        // Recall is a fraction: 0.874 is shown as 87 %.
        Add(level, name, "marker", "rated " + rating.Stars + " of 5 for the tracker (found in " + Math.Round(rating.Recall * 100).ToString(CultureInfo.InvariantCulture) + " % of test views)" + (advice.Length > 0 ? ": " + string.Join("; ", advice) : string.Empty));
    }

    private string WriteHeatMap(string name, int index, TargetImage picture)
    {
        // All heat maps go into one folder; CheckPrinter prints the folder of the first one as the
        // place for them all.
        var folder = Path.Combine(workFolder, "heatmaps");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, heatMapFiles.For(name, index) + ".png");
        File.WriteAllBytes(path, TrackabilityRater.PaintHeatMap(picture));
        return path;
    }

    /// <summary>
    /// Shows how a wrong file begins, which often reveals a web page sent in place of a picture:
    /// "&lt;!DOCTYPE html&gt;" and a line break give the text up to the break. Fewer than four
    /// characters before the first control character give nothing.
    /// </summary>
    private static string Opening(byte[] bytes)
    {
        var start = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 24));
        var printable = new string([.. start.TakeWhile(c => !char.IsControl(c))]);
        return printable.Length >= 4 ? ", starting \"" + printable + "\"" : string.Empty;
    }

    // the book folder holds "book_N" for each book loaded and each item's content folder holds "3dmodel"
    private static bool IsLayoutFolderName(string name) =>
        name == "3dmodel" || (name.StartsWith("book_", StringComparison.Ordinal) && name.Length > 5 && name[5..].All(char.IsAsciiDigit));

    /// <summary>
    /// Text without a scheme, such as a bare host name, is not absolute and fails. Uri lowers the
    /// scheme's case, so "HTTPS" passes.
    /// </summary>
    private static bool IsWebLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !link.StartsWith('/');

    /// <summary>
    /// Max relies on CheckLevel being declared from mildest to gravest. Items sharing a label share
    /// the result, and an item without findings is Ok.
    /// </summary>
    private CheckLevel Worst(string item) =>
        findings.Where(f => f.Item == item).Select(f => f.Level).DefaultIfEmpty(CheckLevel.Ok).Max();

    /// <summary>
    /// Copies the findings, so it has to be called after the last Add.
    /// </summary>
    private CheckReport Finish(string book, IReadOnlyList<ItemReport> items) => new(source.Manifest, book, items, [.. findings]);

    private void Add(CheckLevel level, string? item, string part, string text) => findings.Add(new CheckFinding(level, item, part, text));

    /// <summary>
    /// Because the awaits use ConfigureAwait(false), the handler may be called on a pool thread
    /// instead of the caller's.
    /// </summary>
    private void Report(string step, double done) => Progress?.Invoke(step, done);
}
