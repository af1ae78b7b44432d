using System.Runtime.InteropServices;

namespace Bookglass.Engine.Storage;

/// <summary>
/// Tells a regular file from a device, a pipe or a socket without opening it: opening a pipe blocks until
/// someone writes, and a device such as /dev/zero never ends. Any thread.
/// </summary>
public static partial class FileKind
{
    private const int CurrentFolder = -100;
    private const uint TypeWanted = 0x1;
    private const int TypeBits = 0xF000;
    private const int Regular = 0x8000;

    /// <summary>True when the path (links followed) is a regular file; false when it is missing or anything else.</summary>
    public static bool IsRegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }

        // statx's record is laid out alike on every architecture: the mode is the 16 bits at byte 28
        Span<byte> record = stackalloc byte[256];
        try
        {
            unsafe
            {
                fixed (byte* buffer = record)
                {
                    if (Statx(CurrentFolder, path, 0, TypeWanted, buffer) != 0)
                    {
                        return false;
                    }
                }
            }
        }
        catch (EntryPointNotFoundException)
        {
            // a C library older than statx (glibc 2.28): the file's presence is all that can be told
            return File.Exists(path);
        }

        return (BitConverter.ToUInt16(record[28..30]) & TypeBits) == Regular;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* record);
}
