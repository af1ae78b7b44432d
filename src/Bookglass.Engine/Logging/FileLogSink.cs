/*
 * Holds one append-mode writer open until disposal and takes no lock of its own, relying on Log to
 * call sinks one at a time.
 */
using System.Globalization;

namespace Bookglass.Engine.Logging;

/// <summary>Appends every line, with its time and level, to a log file; the folder is created when missing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        // A bare name such as app.log has no folder part until made absolute.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // Others may read the file meanwhile; AutoFlush pushes out each line as written.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
#pragma warning disable RS0030 // a stamp for the reader in local time, not a timing
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        writer.WriteLine(stamp + " [" + entry.Level + "] " + entry.Line);
    }

    /// <summary>
    /// Remove the sink from Log first, as writing afterwards throws.
    /// </summary>
    public void Dispose() => writer.Dispose();
}
