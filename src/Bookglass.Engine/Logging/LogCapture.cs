/*
 * Adds itself to the process-wide log when constructed and collects entries under its own lock
 * until disposed, so a test can read while other threads log.
 */
namespace Bookglass.Engine.Logging;

/// <summary>Keeps every line written while it is attached, for tests to read back.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = [];
    private readonly IDisposable registration;

    public LogCapture()
    {
        // Other threads may call Write before this returns; the field initializers have already
        // run by then.
        registration = Log.AddSink(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                // A copy, since the list may change once the lock is released.
                return [.. entries];
            }
        }
    }

    public IReadOnlyList<string> Texts(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Text)];

    public IReadOnlyList<string> Infos => Texts(LogLevel.Info);

    public IReadOnlyList<string> Warnings => Texts(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Texts(LogLevel.Error);

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    public void Write(LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    /// <summary>
    /// Entries kept so far stay readable; a second call does nothing.
    /// </summary>
    public void Dispose() => registration.Dispose();
}
