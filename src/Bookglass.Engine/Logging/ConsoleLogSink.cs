namespace Bookglass.Engine.Logging;

/// <summary>
/// Writes warnings and errors to standard error. Info lines stay in the log file: a drag logs one a
/// frame, and a terminal full of them hides the lines meant for the reader.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Info:
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + entry.Line);
                break;
            default:
                Console.Error.WriteLine("error: " + entry.Line);
                break;
        }
    }
}
