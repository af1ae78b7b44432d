namespace Bookglass.App.book;

/// <summary>
/// One marker of a book as the manifest lists it: the picture to recognise and the content shown on it.
/// Every value is text from outside; an absent key reads as empty.
/// </summary>
public sealed class Items
{
    /// <summary>Carried, not acted on.</summary>
    public string nameItems = string.Empty;

    /// <summary>Address of the marker image, stored as the item's "marker.png".</summary>
    public string marker = string.Empty;

    /// <summary>The item name: names the item folder, the content folder, the marker and its target.</summary>
    public string name = string.Empty;

    /// <summary>Address of the video streamed on the page; not empty gives a video marker.</summary>
    public string video = string.Empty;

    /// <summary>Address of the model (a ZIP archive or an asset bundle); not empty gives a model marker.</summary>
    public string model3d = string.Empty;

    /// <summary>Address of the model for iOS; carried into the model marker only.</summary>
    public string model3dios = string.Empty;

    /// <summary>Link shown by the info menu; empty means none.</summary>
    public string href = string.Empty;

    /// <summary>Info text: the title and the description, separated by "~".</summary>
    public string txt = string.Empty;

    /// <summary>An explicit JSON null reads as empty, like an absent key.</summary>
    internal void FillEmpty()
    {
        nameItems ??= string.Empty;
        marker ??= string.Empty;
        name ??= string.Empty;
        video ??= string.Empty;
        model3d ??= string.Empty;
        model3dios ??= string.Empty;
        href ??= string.Empty;
        txt ??= string.Empty;
    }
}
