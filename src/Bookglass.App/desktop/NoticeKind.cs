namespace Bookglass.App.desktop;

/// <summary>What a notice tells the reader: work under way, work done, or a failure they can act on.</summary>
public enum NoticeKind
{
    Working,
    Done,
    Problem,
}
