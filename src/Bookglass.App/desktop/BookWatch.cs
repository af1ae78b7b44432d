using System.Collections.Concurrent;
using Bookglass.App.book;
using Bookglass.App.scene;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.App.desktop;

/// <summary>
/// Tells the reader how the book they scanned is loading, from the book loader's own log lines: a
/// working notice from the scan until the pages are in, then "loaded" with the book's title, or a
/// problem they can act on: the code holds no book's address, the book cannot be reached, or what
/// answered is not a book; a book cut short at its bounds, and a page whose model would not unpack, are
/// told too. Lines arrive from any thread; they are read in the per-frame step.
/// </summary>
public sealed class BookWatch : Component, ILogSink
{
    private const string ScanLine = "TakeByQRFromServer.URL: ";
    private const string NetworkErrorLine = "Error: ";
    private const string PageLine = "DownLoaded from server";

    private readonly ConcurrentQueue<LogEntry> lines = new();
    private IDisposable? registration;
    private Stage stage;
    private string address = string.Empty;
    private int booksBefore;
    private int pages;
    private int failedPages;
    private bool cutShort;
    private Notice? working;

    private enum Stage
    {
        Idle,
        Manifest,
        Pages,
    }

    /// <summary>Where the notices go; set by the builder.</summary>
    public NoticeBoard? Board;

    /// <summary>How many books are loaded so far; set by the builder.</summary>
    public Func<int>? BookCount;

    /// <summary>Whether the loader still has a manifest or its pages under way; set by the builder.</summary>
    public Func<bool>? StillLoading;

    /// <summary>The title of the book loaded last, or null; set by the builder.</summary>
    public Func<string?>? LatestTitle;

    /// <summary>Whether a book is being loaded now.</summary>
    public bool IsLoading => stage != Stage.Idle;

    /// <summary>Called by the log under its lock, on any thread: keeps the line for the next frame.</summary>
    public void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error || entry.Text.StartsWith(ScanLine, StringComparison.Ordinal)
            || entry.Text.StartsWith(NetworkErrorLine, StringComparison.Ordinal) || entry.Text == PageLine
            || entry.Text.StartsWith(Userselect.BoundLine, StringComparison.Ordinal) || entry.Text.StartsWith(DownloadDataModel.UnpackFailedLine, StringComparison.Ordinal))
        {
            lines.Enqueue(entry);
        }
    }

    /// <summary>Creation step: starts listening to the log.</summary>
    protected override void Awake() => registration = Log.AddSink(this);

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        while (lines.TryDequeue(out var line))
        {
            Take(line);
        }

        if (stage == Stage.Manifest && BookCount?.Invoke() > booksBefore)
        {
            // the manifest is in: its pages follow, if it has any
            Advance(Stage.Pages);
        }

        if (stage == Stage.Pages && StillLoading?.Invoke() != true)
        {
            Finish();
        }
    }

    /// <summary>Destroy step: stops listening.</summary>
    protected override void OnDestroy() => registration?.Dispose();

    private void Take(LogEntry line)
    {
        var text = line.Text;
        if (text.StartsWith(ScanLine, StringComparison.Ordinal))
        {
            Begin(text[ScanLine.Length..]);
        }
        else if (stage == Stage.Manifest && text.StartsWith(NetworkErrorLine, StringComparison.Ordinal))
        {
            Fail("Книга недоступна", "Нет ответа от " + Host(address) + ". Проверьте сеть и отсканируйте код ещё раз.");
        }
        else if (stage == Stage.Manifest && line.Level == LogLevel.Error)
        {
            Fail("Это не книга", "По адресу " + Host(address) + " нет описания книги.");
        }
        else if (stage != Stage.Idle && text == PageLine)
        {
            pages++;
            Advance(Stage.Pages);
        }
        else if (stage == Stage.Pages && text.StartsWith(NetworkErrorLine, StringComparison.Ordinal))
        {
            failedPages++;
        }
        else if (text.StartsWith(Userselect.BoundLine, StringComparison.Ordinal))
        {
            cutShort = true;
        }
        else if (text.StartsWith(DownloadDataModel.UnpackFailedLine, StringComparison.Ordinal))
        {
            var page = text[DownloadDataModel.UnpackFailedLine.Length..];
            page = page.EndsWith(DownloadDataModel.UnpackFailedEnd, StringComparison.Ordinal) ? page[..^DownloadDataModel.UnpackFailedEnd.Length] : page;
            Show(new Notice(NoticeKind.Problem, "Модель не открылась", "Страница «" + Shorten(page) + "»: архив модели не распаковался."));
        }
    }

    private void Begin(string scanned)
    {
        address = scanned;
        pages = 0;
        failedPages = 0;
        cutShort = false;
        if (!WebAddress.IsHttp(scanned))
        {
            stage = Stage.Idle;
            Show(new Notice(NoticeKind.Problem, "Это не код книги", "В QR-коде нет адреса книги: " + Shorten(scanned)));
            return;
        }

        booksBefore = BookCount?.Invoke() ?? 0;
        stage = Stage.Manifest;
        working = new Notice(NoticeKind.Working, "Загружаю книгу…", Host(scanned), Seconds: 0f);
        Show(working);
    }

    private void Advance(Stage next)
    {
        stage = next;
        if (working is not null && pages > 0)
        {
            working = new Notice(NoticeKind.Working, "Загружаю страницы…", "Страниц: " + pages, Seconds: 0f);
            Show(working);
        }
    }

    private void Finish()
    {
        stage = Stage.Idle;
        working = null;
        var title = LatestTitle?.Invoke();
        var name = string.IsNullOrWhiteSpace(title) ? "Книга загружена" : "«" + title + "» загружена";
        if (pages == 0 || pages == failedPages)
        {
            Show(new Notice(NoticeKind.Problem, name + " без страниц", "В книге нет страниц, которые можно загрузить."));
            return;
        }

        if (cutShort)
        {
            Show(new Notice(NoticeKind.Problem, name + " не вся", "В книге больше страниц, чем можно загрузить; загружено страниц: " + (pages - failedPages) + "."));
            return;
        }

        var detail = failedPages == 0 ? "Наведите камеру на страницу." : "Не загрузилось страниц: " + failedPages + ". Наведите камеру на страницу.";
        Show(new Notice(NoticeKind.Done, name, detail));
    }

    private void Fail(string title, string detail)
    {
        stage = Stage.Idle;
        working = null;
        Show(new Notice(NoticeKind.Problem, title, detail));
    }

    private void Show(Notice notice) => SceneField.Require(Board, this, nameof(Board)).Show(notice);

    private static string Host(string text) => Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Authority.Length > 0 ? uri.Authority : Shorten(text);

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "…";
}
