/*
 * Starts the real viewer and the real check command on heavy books and holds each process's peak
 * resident memory under a bound. Both tests give PeakResidentUntil a condition that ends the
 * watch, and get back the peak in megabytes and whether the condition was met. That is asserted
 * before the peak, since a run that never reached the heavy work would prove nothing about memory.
 * The viewer test follows progress through the log file, the check test waits for the process to
 * exit.
 */
using System.Diagnostics;
using System.Text.Json;
using Bookglass.Kits.Cameras;
using Bookglass.Tests.Checking;
using Xunit.Abstractions;

namespace Bookglass.Tests.Process;

/// <summary>
/// Hostile books against the real process, its peak resident memory read from the kernel: a body small on
/// the wire that unpacks large, and a long book whose pages share their pictures.
/// </summary>
public sealed class PeakResidentTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-peak-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task Four_bundle_items_on_one_gzip_body_keep_the_viewer_under_600_MB()
    {
        await using var site = await BookSite.StartAsync();
        // 600 MB of zeros, about 600 kB on the wire: past the 500 MB bound once unpacked
        var body = site.ServeZeros("bomb.bundle", 600);
        // Four items, each with a picture of its own, ask for the same body, so downloads of it
        // can overlap. Two of them buffered up to the 500 MB bound would hold 1000 MB, well over
        // the 600 allowed.
        var items = Enumerable.Range(1, 4).Select(i => new Dictionary<string, string>
        {
            ["name"] = "page" + i + "_bundle",
            ["marker"] = site.Serve("page" + i + ".png", PagePainter.PaintPng(60 + i, 640, 860)),
            ["video"] = string.Empty,
            ["model3d"] = body,
            ["model3dios"] = body,
            ["href"] = string.Empty,
            ["txt"] = string.Empty,
        });
        var manifest = site.Serve("manifest.json", JsonSerializer.SerializeToUtf8Bytes(new { success = true, data = new { meta = new { name = "Heavy" }, items } }));
        var data = Path.Combine(root, "data");
        // a later launch: under a first launch's onboarding no page is found, so no model is fetched
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"IS_FIRST_LAUNCH\": 1}");

        using var viewer = BookglassProcess.Start(root, ["--data-dir", data, "--book", manifest]);
        // Both texts must stand on the same log line, and two such lines end the watch without
        // waiting for the other items.
        var (peak, refused) = viewer.PeakResidentUntil(() => LogLines(data).Count(l => l.Contains("Error: ", StringComparison.Ordinal) && l.Contains("bomb.bundle is larger than", StringComparison.Ordinal)) >= 2);

        output.WriteLine("peak resident " + Math.Round(peak) + " MB");
        Assert.True(refused, "two bundle downloads were never refused at their bound: " + string.Join('\n', LogLines(data).TakeLast(20)));
        Assert.True(peak < 600, "the viewer peaked at " + Math.Round(peak) + " MB resident");
    }

    [Fact]
    public void Check_of_a_1000_item_book_sharing_its_pictures_stays_under_1_GB()
    {
        using var book = new CheckBook();
        var pages = Enumerable.Range(1, 10).Select(book.Page).ToArray();
        for (var i = 0; i < 1000; i++)
        {
            // Items 0, 10, 20 and so on get the first picture, so each of the ten is shared by a
            // hundred items.
            book.Item("page" + i, pages[i % pages.Length]);
        }

        var clock = Stopwatch.StartNew();
        using var check = BookglassProcess.Start(root, ["check", book.Manifest(), "--json"]);
        var (peak, ended) = check.PeakResidentUntil(() => check.HasExited);
        // The output is parsed only after the process has ended, as half a report is not valid
        // JSON.
        Assert.True(ended && check.WaitForExit(), "the check did not end");

        output.WriteLine("check of 1000 items: " + clock.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s, peak resident " + Math.Round(peak) + " MB");
        using var report = JsonDocument.Parse(string.Join('\n', check.Output));
        Assert.Equal(1000, report.RootElement.GetProperty("items").GetArrayLength());
        // An item without stars was not rated, so a check that skips work cannot pass by using
        // little memory.
        Assert.All(report.RootElement.GetProperty("items").EnumerateArray(), item => Assert.NotEqual(JsonValueKind.Null, item.GetProperty("stars").ValueKind));
        Assert.True(peak < 1024, "the check peaked at " + Math.Round(peak) + " MB resident");
    }

    private static List<string> LogLines(string data)
    {
        var log = Path.Combine(data, "logs", "bookglass.log");
        // The watch can begin before the viewer has made its log, so no file counts as no lines
        // yet.
        if (!File.Exists(log))
        {
            return [];
        }

        // the viewer keeps the log open for writing
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }
}
