namespace Bookglass.Engine.Logging;

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Info:
                Console.Out.WriteLine(entry.Line);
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
