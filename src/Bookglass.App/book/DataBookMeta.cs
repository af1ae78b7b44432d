namespace Bookglass.App.book;

/// <summary>The book's metadata; carried, not acted on.</summary>
public sealed class DataBookMeta
{
    public string name = string.Empty;
}
