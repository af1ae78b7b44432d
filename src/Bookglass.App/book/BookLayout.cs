namespace Bookglass.App.book;

/// <summary>
/// Where downloaded books live on the device, under the persistent data path P. Paths are plain
/// concatenations with "/" as the separator, the same on every system, so every part that builds or
/// removes them agrees to the letter.
/// </summary>
public static class BookLayout
{
    /// <summary>P + "/book": the root of every downloaded book, removed at every start.</summary>
    public static string BookFolder(string persistentDataPath) => persistentDataPath + "/book";
}
