/*
 * Turns a seed file into a damaged variant by stacking a few random edits. Mutate copies the seed,
 * then runs each round through either MutateText, which works on lines and tokens, or MutateBytes,
 * which works on raw offsets; text readers get both, other readers only the second. The size is
 * trimmed after each round, and the reader's Finish has the last word on the result. All choices
 * come from the passed Random, so adding or reordering a draw changes what a given random seed
 * produces.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// Makes fuzz inputs from seeds: bit flips, interesting bytes and integers written over header fields,
/// cuts, repeats and splices; for text, lines repeated or dropped and tokens replaced from the reader's
/// dictionary. Inputs stay under a size cap, so every one is an input "under 1 MB".
/// </summary>
public static class Mutator
{
    public const int MaxBytes = 768 * 1024;

    /// <summary>
    /// Mostly values at or next to powers of two, where sizes and counters tend to overflow or
    /// change sign: 0xFFFFFFFF reads as -1 in a signed field.
    /// </summary>
    private static readonly uint[] InterestingIntegers =
    [
        0, 1, 2, 7, 8, 15, 16, 17, 31, 32, 63, 64, 127, 128, 255, 256, 1000, 4096, 16000, 16384, 32767, 32768, 65535, 65536,
        100_000, 1 << 24, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF,
    ];

    /// <summary>
    /// Number spellings at the edge of what parses: 2147483648 is one past int, 1e39 is beyond
    /// float, and the empty string blanks out a token.
    /// </summary>
    private static readonly string[] InterestingTokens =
    [
        "0", "-1", "1", "2", "3", "-0", "2147483647", "2147483648", "-2147483648", "99999999999", "1e39", "-1e39", "1e-45",
        "nan", "NaN", "inf", "Infinity", "", "/", "//", "1//", "1/", "/1", "1/1/1/1", "0.5", "1,5", "1.#IND", "\t", "ä", "\uFEFF",
    ];

    /// <summary>
    /// The seed array itself is left unchanged. The list of seeds must not be empty, since a splice
    /// picks one from it.
    /// </summary>
    public static byte[] Mutate(byte[] seed, IReadOnlyList<byte[]> seeds, FuzzReader reader, Random random)
    {
        var data = new List<byte>(seed);
        var rounds = 1 + random.Next(reader.IsText ? 3 : 4);
        for (var round = 0; round < rounds; round++)
        {
            // Two rounds in three on text keep the line structure; the third damages bytes, so
            // broken UTF-8 turns up as well.
            if (reader.IsText && random.Next(3) > 0)
            {
                data = MutateText(data, reader, random);
            }
            else
            {
                MutateBytes(data, seeds, reader, random);
            }

            // Trimming inside the loop keeps growth in one round from piling onto the next.
            if (data.Count > MaxBytes)
            {
                data.RemoveRange(MaxBytes, data.Count - MaxBytes);
            }
        }

        return reader.Finish([.. data], random);
    }

    private static void MutateBytes(List<byte> data, IReadOnlyList<byte[]> seeds, FuzzReader reader, Random random)
    {
        // For empty data the offset is 0, which is still valid for the inserting cases; the cases
        // that index or cut a piece check the count first.
        var at = data.Count == 0 ? 0 : Position(data.Count, random);
        switch (random.Next(9))
        {
            case 0:
                for (var flips = 1 + random.Next(8); flips > 0 && data.Count > 0; flips--)
                {
                    var i = Position(data.Count, random);
                    data[i] ^= (byte)(1 << random.Next(8));
                }

                break;
            case 1:
                if (data.Count > 0)
                {
                    data[at] = (byte)(random.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => random.Next(256) });
                }

                break;
            // Two of the nine numbers lead here, so integer writes are twice as likely as any
            // other edit.
            case 2:
            case 3:
                WriteInteger(data, at, InterestingIntegers[random.Next(InterestingIntegers.Length)], random);
                break;
            case 4:
                if (data.Count > 0)
                {
                    // Drops at most an eighth of the data, and at least one byte: with 80 bytes, 1
                    // to 10 go, or fewer if the end comes first.
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(Math.Max(1, data.Count / 8))));
                }

                break;
            case 5:
                // Cuts off everything from the offset on; at offset 0 nothing is left.
                data.RemoveRange(at, data.Count - at);
                break;
            case 6:
                if (data.Count > 0)
                {
                    var length = Math.Min(data.Count - at, 1 + random.Next(64));
                    // GetRange copies, so the piece stays the same while the list it came from
                    // grows.
                    var piece = data.GetRange(at, length);
                    for (var copies = 1 + random.Next(16); copies > 0; copies--)
                    {
                        data.InsertRange(at, piece);
                    }
                }

                break;
            case 7:
                var other = seeds[random.Next(seeds.Count)];
                if (other.Length > 0)
                {
                    var from = random.Next(other.Length);
                    data.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(256))).ToArray());
                }

                break;
            default:
                if (reader.Dictionary.Count > 0)
                {
                    data.InsertRange(at, Encoding.UTF8.GetBytes(reader.Dictionary[random.Next(reader.Dictionary.Count)]));
                }

                break;
        }
    }

    private static List<byte> MutateText(List<byte> data, FuzzReader reader, Random random)
    {
        // Split returns at least one entry even for empty text, so there is a line to pick. Bytes
        // that are not valid UTF-8 come back as replacement characters.
        var lines = Encoding.UTF8.GetString([.. data]).Split('\n').ToList();
        var at = random.Next(lines.Count);
        switch (random.Next(6))
        {
            case 0:
                // a line repeated many times: a crowded table, a long run of faces
                var copies = 1 + random.Next(random.Next(2) == 0 ? 16 : 4000);
                var line = lines[at];
                // The second limit keeps a long line from exploding in memory before Mutate trims:
                // a line of 999 characters is repeated at most 786 times.
                lines.InsertRange(at, Enumerable.Repeat(line, Math.Min(copies, MaxBytes / Math.Max(1, line.Length + 1))));
                break;
            case 1:
                lines.RemoveAt(at);
                break;
            case 2:
                if (reader.Dictionary.Count > 0)
                {
                    lines.Insert(at, reader.Dictionary[random.Next(reader.Dictionary.Count)]);
                }

                break;
            case 3:
                var tokens = lines[at].Split(' ');
                // The first token counts too, so "f 1 2 3" can lose its keyword as well as a
                // number.
                tokens[random.Next(tokens.Length)] = InterestingTokens[random.Next(InterestingTokens.Length)];
                lines[at] = string.Join(' ', tokens);
                break;
            case 4:
                (lines[at], lines[^1]) = (lines[^1], lines[at]);
                break;
            default:
                lines[at] = lines[at].Replace(" ", random.Next(2) == 0 ? "   " : "\t", StringComparison.Ordinal);
                break;
        }

        return [.. Encoding.UTF8.GetBytes(string.Join(random.Next(8) == 0 ? "\r\n" : "\n", lines))];
    }

    /// <summary>Header fields sit near the start: most writes land in the first bytes.</summary>
    private static int Position(int count, Random random) => random.Next(2) == 0 ? random.Next(Math.Min(count, 64)) : random.Next(count);

    private static void WriteInteger(List<byte> data, int at, uint value, Random random)
    {
        Span<byte> bytes = stackalloc byte[4];
        var width = random.Next(2) == 0 ? 2 : 4;
        if (random.Next(2) == 0)
        {
            // Big-endian puts the high bytes first, so a two-byte write shifts the low half up:
            // 4096 becomes 10 00. Little-endian already has the low half in front.
            BinaryPrimitives.WriteUInt32BigEndian(bytes, width == 2 ? value << 16 : value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        }

        for (var i = 0; i < width; i++)
        {
            // A write that crosses the end extends the data: four bytes at offset 9 of 10 replace
            // one and append three.
            if (at + i < data.Count)
            {
                data[at + i] = bytes[i];
            }
            else
            {
                data.Add(bytes[i]);
            }
        }
    }
}
