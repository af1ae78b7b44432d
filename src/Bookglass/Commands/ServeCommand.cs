/*
 * Serves one folder over HTTP on the local machine until it is told to stop. Create builds the
 * command and turns the parsed values into plain arguments for Serve. Serve starts the server,
 * reports it through a callback, waits in UntilStopped and closes the server on the way out. A
 * signal and the caller's token both end that wait in the same way.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Bookglass.Serving;

namespace Bookglass.Commands;

/// <summary><c>bookglass serve DIR [--port N]</c>: serves a folder read-only on 127.0.0.1 until Ctrl+C.</summary>
public static class ServeCommand
{
    public static readonly string[] Examples =
    [
        "bookglass serve book --port 8080",
        "bookglass serve ~/books/tales --port 8080 --url-path /books/tales/",
    ];

    public static Command Create()
    {
        var folder = PathChecks.InputFolder("DIR", "The folder to serve (a book with its manifest, images, videos and models)");
        var port = NumberOptions.Whole("--port", "The port on 127.0.0.1; 0 picks a free one", 0, 65535, "a port from 0 to 65535 (0 picks a free one)");
        var urlPath = new Option<string?>("--url-path")
        {
            Description = "Answer under this path of the address instead of at its root, for example /books/tales/",
            HelpName = "PATH",
        };
        // Only the leading slash is tested: books/tales/ is refused and /books/tales/ passes.
        urlPath.Validators.Add(result => PathChecks.Report(result, text => text.StartsWith('/') ? null : "--url-path takes a path that starts with a slash, for example /books/tales/; got \"" + text + "\"."));
        var command = new Command("serve", "Serve a folder read-only over HTTP on 127.0.0.1") { folder, port, urlPath };
        // A missing --port becomes 0, a free port, so the address printed is the one the running
        // server reports and not one built from the options.
        command.SetAction((result, cancellation) => Serve(
            result.GetRequiredValue(folder).FullName,
            result.GetValue(port) ?? 0,
            result.GetValue(urlPath) ?? "/",
            server => Console.WriteLine("Serving " + server.Root + " at " + server.BaseAddress + " (Ctrl+C to stop)"),
            cancellation));
        return command;
    }

    /// <summary>Serves the folder until Ctrl+C, a termination signal or the token; 1 when it cannot start.</summary>
    internal static async Task<int> Serve(string folder, int port, string urlPath, Action<FolderServer> started, CancellationToken cancellation)
    {
        FolderServer server;
        try
        {
            // Only a failed start is caught here, for instance a port already in use. Nothing has
            // to be closed then, as no server was handed back.
            server = await FolderServer.StartAsync(folder, port, cancellation, urlPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("bookglass serve: " + ex.Message + " (give another --port, or 0 for a free one)");
            return ExitCodes.Failed;
        }

        // Also closes the server when the started callback throws.
        await using (server)
        {
            started(server);
            await UntilStopped(cancellation);
        }

        return ExitCodes.Done;
    }

    /// <summary>Waits for Ctrl+C or a termination signal.</summary>
    private static async Task UntilStopped(CancellationToken cancellation)
    {
        // Linked, so that the caller's token and the signals end the same wait.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        void OnSignal(PosixSignalContext context)
        {
            // Without this the signal would end the process at once, and the caller would not get
            // to close the server.
            context.Cancel = true;
            stop.Cancel();
        }

        // Both registrations end when this method returns, before the caller closes the server.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            // An infinite delay can end only by cancellation, so the exception caught below is the
            // normal way out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // stopped: the server closes with the caller's using block
        }
    }
}
