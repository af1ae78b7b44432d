using System.Runtime.InteropServices;

namespace Bookglass.Engine.Storage;

/// <summary>
/// Flushes a folder's own entry list to disk, so that a file renamed into it survives a power cut. Only
/// POSIX systems need it; elsewhere (and where the folder cannot be opened) it does nothing.
/// </summary>
internal static partial class FolderFlush
{
    private const int ReadOnly = 0;
    private const int Directory = 0x10000;

    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var descriptor = Open(folder, ReadOnly | Directory);
        if (descriptor < 0)
        {
            return;
        }

        try
        {
            _ = Fsync(descriptor);
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
