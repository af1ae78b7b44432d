namespace Bookglass.App.book;

/// <summary>The book: its metadata and its markers in manifest order.</summary>
public sealed class DataBook
{
    public DataBookMeta meta = new();

    /// <summary>The markers, processed in this order.</summary>
    public List<Items> items = [];

    internal void FillEmpty()
    {
        meta ??= new DataBookMeta();
        meta.name ??= string.Empty;

        // a null inside the array is read as an item with every field empty, so positions stay as listed
        items = items is null ? [] : items.Select(item => item ?? new Items()).ToList();
        items.ForEach(item => item.FillEmpty());
    }
}
