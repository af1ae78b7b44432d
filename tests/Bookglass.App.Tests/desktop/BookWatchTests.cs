/*
 * Checks which notice BookWatch leaves on the board while a book loads. No real loader runs: the
 * tests write the loader's log lines themselves and tick the host so that the watch can react. The
 * watch learns the rest through delegates for the book count, the loading state and the latest
 * title, which read local variables that the tests change between ticks. The order of lines, count
 * changes and ticks therefore decides the outcome.
 */
using Bookglass.App.desktop;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.App.Tests.desktop;

public sealed class BookWatchTests
{
    /// <summary>
    /// Never fetched; it just has to look like an http address so that the watch takes the scan for
    /// a book.
    /// </summary>
    private const string Address = "http://books.example/b1/manifest.json";

    // each row: the loader's lines in order ("!" marks an error line, "?" a warning, "+" a manifest taken in, "." the loader done), then the notice left on screen
    [Theory]
    [InlineData("Error: Cannot connect to destination host", NoticeKind.Problem, "Книга недоступна")]
    [InlineData("!'<' is an invalid start of a value.", NoticeKind.Problem, "Это не книга")]
    [InlineData("+|DownLoaded from server|DownLoaded from server|.", NoticeKind.Done, "«Moon Book» загружена")]
    [InlineData("+|DownLoaded from server|Error: 404 on the marker|DownLoaded from server|.", NoticeKind.Done, "«Moon Book» загружена")]
    [InlineData("+|DownLoaded from server", NoticeKind.Working, "Загружаю страницы…")]
    [InlineData("+|.", NoticeKind.Problem, "«Moon Book» загружена без страниц")]
    [InlineData("", NoticeKind.Working, "Загружаю книгу…")]
    [InlineData("+|DownLoaded from server|?The rest of book 0 is skipped from item 1 of 3: a book holds at most 1 items|.", NoticeKind.Problem, "«Moon Book» загружена не вся")]
    public void A_scan_is_followed_from_loading_to_its_end(string lines, NoticeKind kind, string title)
    {
        using var rig = new NoticeRig();
        // The lambdas below capture these variables themselves, so changing one here changes what
        // the watch reads on its next tick.
        var (books, loading) = (0, true);
        var watch = new GameObject("watch").AddComponent<BookWatch>();
        (watch.Board, watch.BookCount, watch.StillLoading, watch.LatestTitle) = (rig.Board, () => books, () => loading, () => books == 0 ? null : "Moon Book");
        // The scan line gets a tick of its own, so the watch is already loading when the first
        // step arrives. The row without steps stays at this stage.
        Log.Info("TakeByQRFromServer.URL: " + Address);
        rig.Host.Tick();
        foreach (var line in lines.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first character selects the step and is cut off before logging. Lines starting
            // with "Error: " have no mark and go out as info, as the loader writes its network
            // failures.
            switch (line[0])
            {
                case '+':
                    // Taking in a manifest raises the count and logs nothing. In the row "+|." the
                    // count becomes 1 and loading ends without a download line, hence the notice
                    // about a book without pages.
                    books++;
                    break;
                case '.':
                    loading = false;
                    break;
                case '!':
                    Log.Error(line[1..]);
                    break;
                case '?':
                    Log.Warning(line[1..]);
                    break;
                default:
                    Log.Info(line);
                    break;
            }

            // One tick per step lets the watch see the steps one after another, not as a single
            // batch.
            rig.Host.Tick();
        }

        rig.Host.Tick(2);

        Assert.Equal(kind, rig.Board.Current?.Kind);
        Assert.Equal(title, rig.Board.Current!.Title);
        Assert.Equal(kind == NoticeKind.Working, watch.IsLoading);
    }

    [Fact]
    public void A_model_that_would_not_unpack_is_told_naming_its_page()
    {
        using var rig = new NoticeRig();
        var watch = new GameObject("watch").AddComponent<BookWatch>();
        watch.Board = rig.Board;

        // The page name itself contains a colon and a space, so it has to be cut out between the
        // two constant texts rather than at the first colon.
        Log.Warning(Bookglass.App.book.DownloadDataModel.UnpackFailedLine + "page: 2" + Bookglass.App.book.DownloadDataModel.UnpackFailedEnd);
        rig.Host.Tick();

        Assert.Equal(NoticeKind.Problem, rig.Board.Current?.Kind);
        Assert.Equal("Модель не открылась", rig.Board.Current!.Title);
        Assert.Contains("«page: 2»", rig.Board.Current.Detail, StringComparison.Ordinal);
    }

    /// <summary>
    /// None of these texts is an http address, so the watch must report the code and not enter the
    /// loading state.
    /// </summary>
    [Theory]
    [InlineData("WIFI:S:home;T:WPA;P:secret;;")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_code_without_a_book_address_is_said_to_be_no_book_code(string text)
    {
        using var rig = new NoticeRig();
        var watch = new GameObject("watch").AddComponent<BookWatch>();
        watch.Board = rig.Board;

        Log.Info("TakeByQRFromServer.URL: " + text);
        rig.Host.Tick();

        Assert.Equal("Это не код книги", rig.Board.Current?.Title);
        Assert.False(watch.IsLoading);
    }

    [Fact]
    public void An_error_line_after_the_manifest_came_does_not_blame_the_book()
    {
        using var rig = new NoticeRig();
        var books = 0;
        var watch = new GameObject("watch").AddComponent<BookWatch>();
        (watch.Board, watch.BookCount, watch.StillLoading) = (rig.Board, () => books, () => true);
        Log.Info("TakeByQRFromServer.URL: " + Address);
        rig.Host.Tick();
        // The count rises and is ticked before the error is logged. With the count still at 0, an
        // error line means that the answer was no book, as in the row with '<' above; after that
        // it must leave the notice alone.
        books = 1;
        rig.Host.Tick();
        Log.Info("DownLoaded from server");
        // This error comes from camera recognition, not from the loader, yet it passes through the
        // same log that the watch listens to.
        Log.Error("Recognition failed on camera frame 12: out of memory");
        rig.Host.Tick(2);

        Assert.Equal(NoticeKind.Working, rig.Board.Current?.Kind);
        Assert.Equal("Загружаю страницы…", rig.Board.Current!.Title);
    }
}
