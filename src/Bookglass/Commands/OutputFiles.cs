using System.Text.RegularExpressions;

namespace Bookglass.Commands;

/// <summary>Writes an output whole or not at all, and tells a failure without the names of files the user never gave.</summary>
public static partial class OutputFiles
{
    /// <summary>Writes the bytes to a hidden file beside <paramref name="path"/> and renames it over; the hidden file never stays.</summary>
    public static void Replace(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>The failure's message with any temporary file's path left out.</summary>
    public static string Reason(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        return TemporaryPath().Replace(failure.Message, "its temporary copy");
    }

    [GeneratedRegex(@"'?[^\s']*\.tmp'?")]
    private static partial Regex TemporaryPath();
}
