namespace Bookglass.Engine.Storage;

/// <summary>
/// Whether a path taken from outside (an archive entry, a model's reference) lands inside a folder once
/// "..", "." and the working folder are resolved. Links are not followed. Any thread.
/// </summary>
public static class ContainedPath
{
    /// <summary>True when <paramref name="path"/>, made full, lies below <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string path)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(path);
        var root = Path.GetFullPath(folder);
        root = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
