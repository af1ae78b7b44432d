using System.IO.Compression;
using Bookglass.Engine.Platform;

namespace Bookglass.Kits.Bundles;

/// <summary>
/// How many bytes an archive may still expand to: the smaller of the bound on unpacked bytes and the bound
/// on expansion relative to the archive's own size. Entries are copied through it, counting what they
/// really give rather than what they declare, so a lying or endless entry stops at the bound with an
/// <see cref="InvalidDataException"/>. Used by one thread at a time.
/// </summary>
internal sealed class UnpackBudget
{
    private readonly long limit;
    private long used;

    public UnpackBudget(long archiveBytes, InputLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limit = Math.Min(limits.UnpackedBytes, Math.Max(archiveBytes, 1) * limits.UnpackRatio);
    }

    /// <summary>Refuses at once when the entries already declare more than the budget.</summary>
    public void CheckDeclared(long declared)
    {
        if (declared > limit - used)
        {
            throw Exceeded();
        }
    }

    /// <summary>Copies one entry into the stream, at most what the budget has left.</summary>
    public void Copy(ZipArchiveEntry entry, Stream target)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(target);
        CheckDeclared(entry.Length);
        using var source = entry.Open();
        var buffer = new byte[81920];
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            used += read;
            if (used > limit)
            {
                throw Exceeded();
            }

            target.Write(buffer, 0, read);
        }
    }

    /// <summary>Reads one small entry whole, no more than <paramref name="most"/> bytes and what the budget has left.</summary>
    public byte[] ReadAll(ZipArchiveEntry entry, long most, string what)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Length > most)
        {
            throw new InvalidDataException(what + " holds " + entry.Length + " bytes; at most " + most + " are read.");
        }

        using var memory = new MemoryStream();
        using (var source = entry.Open())
        {
            var buffer = new byte[81920];
            int read;
            while ((read = source.Read(buffer)) > 0)
            {
                used += read;
                if (used > limit || memory.Length + read > most)
                {
                    throw new InvalidDataException(what + " expands past " + Math.Min(most, limit) + " bytes.");
                }

                memory.Write(buffer, 0, read);
            }
        }

        return memory.ToArray();
    }

    private InvalidDataException Exceeded() => new("The archive expands past " + limit + " bytes, more than an archive of its size may.");
}
