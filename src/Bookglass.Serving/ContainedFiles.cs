using Bookglass.Engine.Storage;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Bookglass.Serving;

/// <summary>
/// The served folder's files, and only those: a path with a segment that starts with a dot (at any depth),
/// an empty segment (a trailing slash on a file) or a real path, links resolved, that lies outside the
/// folder's real path is not found. Lists no folders and watches nothing. Safe from any thread.
/// </summary>
internal sealed class ContainedFiles : IFileProvider
{
    // a chain of links longer than this is taken for a loop
    private const int MaxLinks = 40;

    private readonly string realRoot;

    public ContainedFiles(string root)
    {
        realRoot = RealPath(root, 0) ?? throw new DirectoryNotFoundException("No folder to serve at " + root + ".");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var segments = subpath.TrimStart('/').Split('/');
        if (segments.Any(s => s.Length == 0 || s[0] == '.'))
        {
            return new NotFoundFileInfo(subpath);
        }

        var inside = Path.Combine(realRoot, Path.Combine(segments));
        var real = RealPath(inside, 0);
        // a pipe or a device in the folder is no file to serve: its open blocks or its body never ends
        if (real is null || !real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !FileKind.IsRegularFile(real))
        {
            return new NotFoundFileInfo(subpath);
        }

        // the real file, so that a link inside the folder is served with its target's length
        return new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The path with every link along it resolved, or null when a part is missing or the links loop.</summary>
    private static string? RealPath(string path, int depth)
    {
        if (depth > MaxLinks)
        {
            return null;
        }

        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists)
            {
                return null;
            }

            if (info.LinkTarget is { } target)
            {
                // a relative target counts from the link's own folder
                var resolved = RealPath(Path.Combine(Path.GetDirectoryName(current)!, target), depth + 1);
                if (resolved is null)
                {
                    return null;
                }

                current = resolved;
            }
        }

        return current;
    }
}
