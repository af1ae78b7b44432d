using System.Runtime.InteropServices;
using Bookglass.Engine.Logging;

namespace Bookglass.Hosting;

/// <summary>
/// Turns Ctrl+C (SIGINT), SIGTERM and SIGHUP into a request to end the main loop, so the run shuts down as
/// when its window closes and removes what it made. A second signal is left to its usual effect, ending
/// the process at once, for a run that does not end. The handlers run on a thread of the runtime.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly CancellationTokenSource requested = new();
    private readonly PosixSignalRegistration[] registrations;

    public QuitSignals()
    {
        registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    /// <summary>Cancelled at the first signal; the main loop reads it once per frame.</summary>
    public CancellationToken Requested => requested.Token;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        requested.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (requested.IsCancellationRequested)
        {
            return;
        }

        context.Cancel = true;
        Log.Info("Quitting on " + context.Signal);
        requested.Cancel();
    }
}
