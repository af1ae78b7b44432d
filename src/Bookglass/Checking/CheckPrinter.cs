using System.Text.Json;
using System.Text.Json.Serialization;
using Bookglass.Engine.Logging;
using Spectre.Console;

namespace Bookglass.Checking;

/// <summary>Writes a check's report: a table of the items, the findings under it and the verdict, or the same as JSON.</summary>
public static class CheckPrinter
{
    /// <summary>
    /// Levels are written as camel-case words such as "failure" instead of numbers.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,

        // the report is read by a pipeline, not put into a page: names and sizes stay as written
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static string ToJson(CheckReport report) => JsonSerializer.Serialize(report, Json);

    public static void Print(CheckReport report, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(console);
        console.MarkupLine("[bold]" + Shown(report.Book.Length > 0 ? report.Book : "(no book name)") + "[/]  " + Shown(report.Manifest));
        if (report.Items.Count > 0)
        {
            var table = new Table().Border(TableBorder.Rounded);
            table.AddColumns("item", "marker", "tracker", "video", "model", "result");
            foreach (var item in report.Items)
            {
                table.AddRow(
                    Shown(item.Name),
                    Shown(item.Marker),
                    item.Stars is { } stars ? "[yellow]" + new string('★', stars) + "[/][grey]" + new string('☆', 5 - stars) + "[/]" : "[grey]–[/]",
                    Shown(item.Video),
                    Shown(item.Model),
                    Badge(item.Worst));
            }

            console.Write(table);
        }

        foreach (var finding in report.Findings.OrderByDescending(f => f.Level))
        {
            var subject = (finding.Item ?? "book") + ", " + finding.Part;
            console.MarkupLine(Badge(finding.Level) + " " + Shown(subject) + ": " + Shown(finding.Text));
        }

        if (report.Items.Any(i => i.HeatMap is not null))
        {
            console.MarkupLine("[grey]heat maps: " + Shown(Path.GetDirectoryName(report.Items.First(i => i.HeatMap is not null).HeatMap!)!) + "[/]");
        }

        var colour = report.Failures > 0 ? "red" : report.Warnings > 0 ? "yellow" : "green";
        console.MarkupLine("[bold " + colour + "]" + report.Verdict + "[/]: " + report.Failures + " failure(s), " + report.Warnings + " warning(s), " + report.Items.Count + " item(s)");
    }

    // names and texts come from the book: its control characters must not drive the reader's terminal
    private static string Shown(string text) => Markup.Escape(LogText.Escape(text));

    /// <summary>
    /// Returns finished markup, which callers must not escape.
    /// </summary>
    private static string Badge(CheckLevel level) => level switch
    {
        CheckLevel.Failure => "[red]fail[/]",
        CheckLevel.Warning => "[yellow]warn[/]",
        _ => "[green]ok[/]",
    };
}
