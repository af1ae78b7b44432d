using System.Globalization;

namespace Bookglass.App.book;

/// <summary>
/// Where downloaded books live on the device, under the persistent data path P. Paths are plain
/// concatenations with "/" as the separator, the same on every system, so every part that builds or
/// removes them agrees to the letter. An item name is one folder name: names that could leave their
/// folder are refused by <see cref="IsUsableItemName"/> before any path is built from them.
/// </summary>
public static class BookLayout
{
    /// <summary>The longest folder name, in bytes, that common file systems take.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>P + "/book": the root of every downloaded book, removed at every start.</summary>
    public static string BookFolder(string persistentDataPath) => persistentDataPath + "/book";

    /// <summary>P + "/book/book_" + index: the folder of the manifest loaded at that position in the run.</summary>
    public static string BookIndexFolder(string persistentDataPath, int bookIndex) =>
        persistentDataPath + "/book/book_" + bookIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The item folder: P + "/book/book_" + index + "/" + name.</summary>
    public static string ItemFolder(string persistentDataPath, int bookIndex, string itemName) =>
        BookIndexFolder(persistentDataPath, bookIndex) + "/" + itemName;

    /// <summary>The marker image as downloaded: item folder + "/marker.png".</summary>
    public static string MarkerImage(string persistentDataPath, int bookIndex, string itemName) =>
        ItemFolder(persistentDataPath, bookIndex, itemName) + "/marker.png";

    /// <summary>The content folder P + "/book/" + name, shared by every book with an item of that name.</summary>
    public static string ContentFolder(string persistentDataPath, string itemName) => persistentDataPath + "/book/" + itemName;

    /// <summary>The stored copy of the item's video: content folder + "/video.mp4".</summary>
    public static string Video(string persistentDataPath, string itemName) => ContentFolder(persistentDataPath, itemName) + "/video.mp4";

    /// <summary>The model archive as downloaded: content folder + "/model3d.zip".</summary>
    public static string ModelArchive(string persistentDataPath, string itemName) => ContentFolder(persistentDataPath, itemName) + "/model3d.zip";

    /// <summary>The unpack folder: content folder + "/3dmodel".</summary>
    public static string UnpackFolder(string persistentDataPath, string itemName) => ContentFolder(persistentDataPath, itemName) + "/3dmodel";

    /// <summary>The model handed to the OBJ importer: content folder + "/3dmodel/model3d.obj".</summary>
    public static string ModelFile(string persistentDataPath, string itemName) => ContentFolder(persistentDataPath, itemName) + "/3dmodel/model3d.obj";

    /// <summary>
    /// Whether a name from a manifest can stand as one folder name: not empty (that would make the item
    /// folder the book's own folder), not "." or "..", holding no slash, backslash or NUL, and no longer
    /// than a file system takes for one name.
    /// </summary>
    public static bool IsUsableItemName(string? itemName) =>
        !string.IsNullOrEmpty(itemName)
        && itemName is not ("." or "..")
        && itemName.IndexOfAny(['/', '\\', '\0']) < 0
        && System.Text.Encoding.UTF8.GetByteCount(itemName) <= MaxNameBytes;
}
