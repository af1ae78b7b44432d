namespace Bookglass.App.desktop;

/// <summary>One short notice: its kind, a title in the UI's language, a detail line, and how long it stays (0: until replaced).</summary>
public sealed record Notice(NoticeKind Kind, string Title, string Detail, float Seconds = NoticeBoard.DefaultSeconds);
