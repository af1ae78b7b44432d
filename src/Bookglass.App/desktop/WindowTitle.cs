using Bookglass.Engine.Scene;

namespace Bookglass.App.desktop;

/// <summary>Names the book loaded last in the window's title. Main thread.</summary>
public sealed class WindowTitle : Component
{
    public const string AppName = "Bookglass";

    /// <summary>The title of the book loaded last, or null; set by the builder.</summary>
    public Func<string?>? BookTitle;

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        var book = BookTitle?.Invoke();
        World.Application.Title = string.IsNullOrWhiteSpace(book) ? AppName : book.Trim() + " — " + AppName;
    }
}
