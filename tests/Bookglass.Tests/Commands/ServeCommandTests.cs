/*
 * Tests the serve command at two levels: ServeCommand.Serve directly, with a callback that reports
 * the server and a token that stops it, and Program.Main against a port that another server holds.
 * Both tests share one HttpClient, and each serves its own temporary folder.
 */
using System.Net;
using Bookglass.Commands;
using Bookglass.Serving;

namespace Bookglass.Tests.Commands;

public sealed class ServeCommandTests : IDisposable
{
    private static readonly HttpClient Client = new();
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-serve-cmd-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task Serves_the_folder_until_stopped()
    {
        await File.WriteAllTextAsync(Path.Combine(root, "book.json"), "{\"data\":{}}");
        using var stop = new CancellationTokenSource();
        // Carries the address out of the callback; port 0 leaves the choice to the system, so it
        // is not known beforehand.
        var started = new TaskCompletionSource<Uri>();

        // Not awaited yet, because the task ends only after the token is cancelled further down.
        var serving = ServeCommand.Serve(root, 0, "/", server => started.SetResult(server.BaseAddress), stop.Token);
        var address = await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var body = await Client.GetStringAsync(new Uri(address, "book.json"));
        await stop.CancelAsync();

        Assert.Equal("{\"data\":{}}", body);
        Assert.Equal(0, await serving.WaitAsync(TimeSpan.FromSeconds(10)));
        await Assert.ThrowsAsync<HttpRequestException>(() => Client.GetStringAsync(new Uri(address, "book.json")));
    }

    [Fact]
    public async Task A_taken_port_fails_with_exit_code_1()
    {
        // Holds its port for the whole test, so the one passed to Main is sure to be taken.
        await using var other = await FolderServer.StartAsync(root);

        var before = Console.Error;
        using var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            Assert.Equal(1, Program.Main(["serve", root, "--port", other.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Contains("give another --port", errors.ToString(), StringComparison.Ordinal);
        using var response = await Client.GetAsync(other.BaseAddress);
        // The folder is empty, so Not Found is a proper answer: the first server still runs after
        // the failed start.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
