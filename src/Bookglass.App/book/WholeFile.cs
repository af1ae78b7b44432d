namespace Bookglass.App.book;

/// <summary>
/// Files are written beside their place under a temporary name and renamed over it once complete, so a
/// reader never finds half a file. Any thread. No flush to the disk: the book folder is gone at the next
/// start anyway, and a sync would stall the main thread.
/// </summary>
internal static class WholeFile
{
    /// <summary>A fresh temporary name in the file's own folder, so the rename stays on one file system.</summary>
    public static string TemporaryBeside(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + ".part";

    /// <summary>Writes the bytes whole, replacing any file at the path; the folder must exist.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = TemporaryBeside(path);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
