using System.CommandLine;
using System.Runtime.InteropServices;
using Bookglass.Kits.Serving;

namespace Bookglass.Commands;

/// <summary><c>bookglass serve DIR [--port N]</c>: serves a folder read-only on 127.0.0.1 until Ctrl+C.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("DIR") { Description = "The folder to serve (a book with its manifest, images, videos and models)" };
        var port = new Option<int>("--port")
        {
            Description = "The port on 127.0.0.1; 0 picks a free one",
            DefaultValueFactory = _ => 0,
        };
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 0 or > 65535)
            {
                result.AddError("--port must be between 0 and 65535.");
            }
        });

        var command = new Command("serve", "Serve a folder read-only over HTTP on 127.0.0.1") { folder, port };
        command.SetAction((result, cancellation) => Serve(
            result.GetRequiredValue(folder).FullName,
            result.GetValue(port),
            server => Console.WriteLine("Serving " + server.Root + " at " + server.BaseAddress + " (Ctrl+C to stop)"),
            cancellation));
        return command;
    }

    /// <summary>Serves the folder until Ctrl+C, a termination signal or the token; 1 when it cannot start.</summary>
    internal static async Task<int> Serve(string folder, int port, Action<FolderServer> started, CancellationToken cancellation)
    {
        FolderServer server;
        try
        {
            server = await FolderServer.StartAsync(folder, port, cancellation);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("serve: " + ex.Message);
            return 1;
        }

        await using (server)
        {
            started(server);
            await UntilStopped(cancellation);
        }

        return 0;
    }

    /// <summary>Waits for Ctrl+C or a termination signal.</summary>
    private static async Task UntilStopped(CancellationToken cancellation)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // stopped: the server closes with the caller's using block
        }
    }
}
