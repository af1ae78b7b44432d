namespace Bookglass.Engine.Storage;

/// <summary>
/// Reads files that come from outside (a model's OBJ, material library and textures) no further than the
/// size the file system gives them when they are opened, and refuses files above a bound. A device or a
/// pipe has no size, so it reads as empty instead of endlessly (and a pipe is never opened, so it cannot
/// block). Any thread.
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's size, checked against the bound; a missing file raises <see cref="FileNotFoundException"/>.</summary>
    public static long SizeOf(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("Could not find file '" + info.FullName + "'.", info.FullName);
        }

        if (info.Length > maxBytes)
        {
            throw new InvalidDataException("The file " + path + " holds " + info.Length + " bytes; at most " + maxBytes + " are read.");
        }

        return info.Length;
    }

    /// <summary>Every byte of a regular file, refused above <paramref name="maxBytes"/>; a device, a pipe or a folder is refused too.</summary>
    public static byte[] ReadRegularFile(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path) && !FileKind.IsRegularFile(path))
        {
            throw new InvalidDataException(path + " is not a regular file (a device or a pipe); give a file.");
        }

        return ReadAllBytes(path, maxBytes);
    }

    /// <summary>Every byte of the file as far as its size when opened; above <paramref name="maxBytes"/> it is refused.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var size = SizeOf(path, maxBytes);
        if (size == 0)
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var bytes = new byte[size];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read == bytes.Length ? bytes : bytes[..read];
    }
}
