namespace Bookglass.Engine.Logging;

/// <summary>One line of the log: its level and its single text.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text)
{
    /// <summary>The text as one line for a file or a terminal, its control characters escaped: names and messages from a book could forge lines or drive the terminal.</summary>
    public string Line => LogText.Escape(Text);
}
