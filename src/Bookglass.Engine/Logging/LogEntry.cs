namespace Bookglass.Engine.Logging;

/// <summary>One line of the log: its level and its single text.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
