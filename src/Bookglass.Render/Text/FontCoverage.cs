/*
 * Answers whether a font has a character from charset text alone: Parse turns the text into a
 * sorted array of inclusive code point ranges, and Contains searches that array by halves. The
 * array does not change after construction, so the order Parse gives it holds for each lookup.
 */
using System.Globalization;

namespace Bookglass.Render.Text;

/// <summary>The characters a font file has, as fontconfig lists them: hexadecimal ranges such as "20-7e a0-17f 2212".</summary>
internal sealed class FontCoverage
{
    private readonly (int First, int Last)[] ranges;

    private FontCoverage((int First, int Last)[] ranges) => this.ranges = ranges;

    /// <summary>The coverage in fontconfig's charset form; ranges it cannot read are left out.</summary>
    public static FontCoverage Parse(string charset)
    {
        var ranges = new List<(int First, int Last)>();
        foreach (var part in charset.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            // A part without a dash is a range of one: "2212" gives 0x2212 to 0x2212, while
            // "20-7e" gives 0x20 to 0x7E.
            var (first, last) = dash < 0 ? (part, part) : (part[..dash], part[(dash + 1)..]);
            if (int.TryParse(first, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(last, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var to) && from <= to)
            {
                ranges.Add((from, to));
            }
        }

        // Tuples sort by First, then Last; the halving in Contains relies on this order.
        ranges.Sort();
        return new FontCoverage([.. ranges]);
    }

    public bool Contains(int codepoint)
    {
        // With no ranges high starts at -1, so the loop is skipped and the answer is false.
        var (low, high) = (0, ranges.Length - 1);
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if (codepoint < ranges[middle].First)
            {
                high = middle - 1;
            }
            else if (codepoint > ranges[middle].Last)
            {
                low = middle + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}
