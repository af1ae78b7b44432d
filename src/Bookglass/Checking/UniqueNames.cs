using System.Globalization;
using System.Text;

namespace Bookglass.Checking;

/// <summary>
/// Hands out file names made from item names, each name once: what a manifest calls its items may be too
/// long for a file, hold characters a file name cannot, or come out alike once made safe ("a/b", "a\b").
/// </summary>
internal sealed class UniqueNames(Func<string, string> safe)
{
    // well inside the 255 bytes of a file name, with room for the number and the extension
    private const int MaxBytes = 200;

    private readonly HashSet<string> given = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Keeps letters, digits, '-' and '_' and writes '_' for the rest.</summary>
    public static string Plain(string name) => string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    /// <summary>The name for item <paramref name="index"/> (from 0): made safe and short, and numbered when taken already.</summary>
    public string For(string name, int index)
    {
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        var wanted = safe(name);
        if (wanted.Length == 0)
        {
            wanted = "item" + number;
        }

        while (Encoding.UTF8.GetByteCount(wanted) > MaxBytes || char.IsHighSurrogate(wanted[^1]))
        {
            wanted = wanted[..^1];
        }

        var chosen = given.Contains(wanted) ? wanted + "-" + number : wanted;
        while (!given.Add(chosen))
        {
            chosen += "-" + number;
        }

        return chosen;
    }
}
