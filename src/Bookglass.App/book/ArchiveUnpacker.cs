using System.Collections.Concurrent;
using System.IO.Compression;
using Bookglass.Engine.Platform;

namespace Bookglass.App.book;

/// <summary>
/// Extracts a model archive into its unpack folder as flat files. The archive came from a stranger:
/// entries whose names could leave the folder are skipped, the expansion is bounded in bytes and in ratio
/// to the archive's size, every file is written whole, and one unpack per folder runs at a time. Runs on
/// a worker thread; touches no scene object.
/// </summary>
internal static class ArchiveUnpacker
{
    private const int CopyChunk = 81920;

    private static readonly ConcurrentDictionary<string, Lock> FolderGates = new(StringComparer.Ordinal);

    /// <summary>
    /// Extracts every safe entry to location + "/" + name. No folders are made for entries, so an entry in
    /// a sub-folder fails the unpack. Throws on an unreadable archive, a failed write or a broken bound.
    /// </summary>
    public static void Extract(string zipfilePath, string location, InputLimits limits)
    {
        Directory.CreateDirectory(location);
        var gate = FolderGates.GetOrAdd(Path.GetFullPath(location), static _ => new Lock());
        lock (gate)
        {
            using var archive = ZipFile.OpenRead(zipfilePath);
            if (archive.Entries.Count > limits.ArchiveEntries)
            {
                throw new InvalidDataException("The archive " + zipfilePath + " holds " + archive.Entries.Count + " entries; at most " + limits.ArchiveEntries + " are unpacked");
            }

            var budget = Budget(zipfilePath, limits);
            var declared = archive.Entries.Sum(entry => entry.Length);
            if (declared > budget)
            {
                throw ExpansionTooLarge(zipfilePath, declared, budget);
            }

            long written = 0;
            foreach (var entry in archive.Entries)
            {
                var name = entry.FullName.Replace('\\', '/');
                if (!IsSafeEntryName(name))
                {
                    continue;
                }

                written += ExtractWhole(entry, location + "/" + name, budget - written, zipfilePath, budget);
            }
        }
    }

    /// <summary>Names that stay inside the unpack folder: relative, no ".." part, no drive letter, no NUL.</summary>
    public static bool IsSafeEntryName(string name) =>
        name.Length > 0
        && !name.StartsWith('/')
        && !(name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':')
        && !name.Contains('\0', StringComparison.Ordinal)
        && !name.Split('/').Contains("..");

    private static long Budget(string zipfilePath, InputLimits limits)
    {
        var archiveBytes = new FileInfo(zipfilePath).Length;
        var byRatio = archiveBytes > long.MaxValue / limits.UnpackRatio ? long.MaxValue : archiveBytes * limits.UnpackRatio;
        return Math.Min(limits.UnpackedBytes, byRatio);
    }

    /// <summary>Copies one entry beside its place and renames it in; the declared size is not trusted, the bytes are counted.</summary>
    private static long ExtractWhole(ZipArchiveEntry entry, string path, long allowance, string zipfilePath, long budget)
    {
        var temporary = WholeFile.TemporaryBeside(path);
        long copied = 0;
        try
        {
            using (var source = entry.Open())
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var chunk = new byte[CopyChunk];
                int read;
                while ((read = source.Read(chunk)) > 0)
                {
                    copied += read;
                    if (copied > allowance)
                    {
                        throw ExpansionTooLarge(zipfilePath, budget - allowance + copied, budget);
                    }

                    file.Write(chunk, 0, read);
                }
            }

            File.Move(temporary, path, overwrite: true);
            return copied;
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static InvalidDataException ExpansionTooLarge(string zipfilePath, long bytes, long budget) =>
        new("The archive " + zipfilePath + " expands to more than " + budget + " bytes (" + bytes + " or more); it is not unpacked");
}
