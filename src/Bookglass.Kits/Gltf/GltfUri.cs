using Bookglass.Engine.Platform;
using Bookglass.Engine.Storage;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// The files a model names beside it. A model came from a stranger: only a relative path inside the model's
/// folder, or a <c>data:</c> address within the bounds, is taken; never a web address, an absolute path or a
/// ".." part. Any thread.
/// </summary>
internal static class GltfUri
{
    private const string DataPrefix = "data:";

    public static bool IsData(string uri) => uri.StartsWith(DataPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The bytes a <c>data:</c> address decodes to at most; past the bound it raises <see cref="InvalidDataException"/>.</summary>
    public static long CheckData(string uri, string what, InputLimits limits)
    {
        var comma = uri.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException(what + " has a data: address that is not base64");
        }

        var decoded = (uri.Length - comma - 1) / 4L * 3;
        if (decoded > limits.ModelBytes)
        {
            throw new InvalidDataException(what + " has a data: address of " + decoded + " bytes; at most " + limits.ModelBytes + " are read");
        }

        return decoded;
    }

    /// <summary>The full path of a relative reference inside <paramref name="folder"/>; anything else raises <see cref="InvalidDataException"/>.</summary>
    public static string Resolve(string uri, string folder, string what)
    {
        string relative;
        try
        {
            relative = Uri.UnescapeDataString(uri).Replace('\\', '/');
        }
        catch (UriFormatException)
        {
            throw new InvalidDataException(what + " names \"" + uri + "\", which is no file name");
        }

        if (relative.Length == 0
            || relative.StartsWith('/')
            || relative.Contains(':', StringComparison.Ordinal)
            || relative.Contains('\0', StringComparison.Ordinal)
            || relative.Split('/').Contains(".."))
        {
            throw new InvalidDataException(what + " names \"" + uri + "\": only files beside the model are read (no web address, absolute path or \"..\")");
        }

        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!ContainedPath.IsInside(folder, full))
        {
            throw new InvalidDataException(what + " names \"" + uri + "\", outside the model's folder");
        }

        return full;
    }

    /// <summary>Reads a referenced regular file of at most <paramref name="bound"/> bytes.</summary>
    public static byte[] ReadBounded(string full, string what, long bound)
    {
        var info = new FileInfo(full);
        if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
        {
            throw new InvalidDataException(what + " names " + info.Name + ", which is not a file beside the model");
        }

        if (info.Length > bound)
        {
            throw new InvalidDataException(what + " names " + info.Name + " of " + info.Length + " bytes; at most " + bound + " are read");
        }

        return File.ReadAllBytes(full);
    }
}
