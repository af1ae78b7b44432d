using System.Text;

namespace Bookglass.Obj.objloader;

/// <summary>
/// One line split into its token list without making a string per token. The line is trimmed of all white
/// space, every pair of blanks becomes one blank in a single pass (three blanks leave two, so an empty
/// token), and the rest is split at blanks only; tabs inside the line are part of a token. The tokens are
/// slices of the line, which must stay alive while they are read.
/// </summary>
internal sealed class LineTokens
{
    private int[] starts = new int[16];
    private int[] lengths = new int[16];
    private byte[] line = [];
    private int lineStart;

    public int Count { get; private set; }

    /// <summary>The token at the index; past the end it fails like an array does.</summary>
    public ReadOnlySpan<byte> this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new IndexOutOfRangeException();
            }

            return line.AsSpan(lineStart + starts[index], lengths[index]);
        }
    }

    public static bool IsBlankOrComment(ReadOnlySpan<byte> text) => text.IsEmpty || text[0] == (byte)'#';

    /// <summary>Splits the line that lies in <paramref name="buffer"/> at <paramref name="offset"/>.</summary>
    public void Split(byte[] buffer, int offset, int length)
    {
        line = buffer;
        var text = Trim(buffer.AsSpan(offset, length), out var trimmedStart);
        lineStart = offset + trimmedStart;
        Count = 0;
        var position = 0;
        while (true)
        {
            var blank = text[position..].IndexOf((byte)' ');
            if (blank < 0)
            {
                Append(position, text.Length - position);
                return;
            }

            Append(position, blank);
            position += blank;
            var run = 0;
            while (text[position + run] == (byte)' ')
            {
                run++;
            }

            // a run of k blanks keeps ceil(k / 2) of them, so ceil(k / 2) - 1 empty tokens lie between
            for (var empty = ((run + 1) / 2) - 1; empty > 0; empty--)
            {
                Append(position, 0);
            }

            position += run;
        }
    }

    /// <summary>The argument text: every token after the keyword joined by one blank, or the keyword alone.</summary>
    public string Arguments()
    {
        if (Count == 1)
        {
            return Encoding.UTF8.GetString(this[0]);
        }

        var first = starts[1];
        var last = starts[Count - 1] + lengths[Count - 1];
        if (IsContiguous())
        {
            return Encoding.UTF8.GetString(line.AsSpan(lineStart + first, last - first));
        }

        var joined = new StringBuilder();
        for (var i = 1; i < Count; i++)
        {
            if (i > 1)
            {
                joined.Append(' ');
            }

            joined.Append(Encoding.UTF8.GetString(this[i]));
        }

        return joined.ToString();
    }

    /// <summary>The argument text as UTF-16 into <paramref name="destination"/>; the count written, or -1 when it does not fit.</summary>
    public int Arguments(Span<char> destination)
    {
        if (Count == 1)
        {
            return Decode(this[0], destination);
        }

        if (IsContiguous())
        {
            var first = starts[1];
            var last = starts[Count - 1] + lengths[Count - 1];
            return Decode(line.AsSpan(lineStart + first, last - first), destination);
        }

        return -1;
    }

    private static int Decode(ReadOnlySpan<byte> bytes, Span<char> destination) =>
        Encoding.UTF8.TryGetChars(bytes, destination, out var written) ? written : -1;

    /// <summary>Single blanks between the operands: the operands are the line's bytes as they stand.</summary>
    private bool IsContiguous()
    {
        for (var i = 2; i < Count; i++)
        {
            if (starts[i] != starts[i - 1] + lengths[i - 1] + 1)
            {
                return false;
            }
        }

        return true;
    }

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> text, out int start)
    {
        start = 0;
        var end = text.Length;
        while (start < end)
        {
            var width = WhiteSpaceWidthAt(text[start..end]);
            if (width == 0)
            {
                break;
            }

            start += width;
        }

        while (end > start)
        {
            var width = WhiteSpaceWidthBefore(text[start..end]);
            if (width == 0)
            {
                break;
            }

            end -= width;
        }

        return text[start..end];
    }

    private static int WhiteSpaceWidthAt(ReadOnlySpan<byte> text)
    {
        var b = text[0];
        if (b < 0x80)
        {
            return IsAsciiWhiteSpace(b) ? 1 : 0;
        }

        return System.Text.Rune.DecodeFromUtf8(text, out var rune, out var width) == System.Buffers.OperationStatus.Done && System.Text.Rune.IsWhiteSpace(rune) ? width : 0;
    }

    private static int WhiteSpaceWidthBefore(ReadOnlySpan<byte> text)
    {
        var b = text[^1];
        if (b < 0x80)
        {
            return IsAsciiWhiteSpace(b) ? 1 : 0;
        }

        return System.Text.Rune.DecodeLastFromUtf8(text, out var rune, out var width) == System.Buffers.OperationStatus.Done && System.Text.Rune.IsWhiteSpace(rune) ? width : 0;
    }

    private static bool IsAsciiWhiteSpace(byte b) => b == ' ' || (b >= 0x09 && b <= 0x0D);

    private void Append(int start, int length)
    {
        if (Count == starts.Length)
        {
            Array.Resize(ref starts, Count * 2);
            Array.Resize(ref lengths, Count * 2);
        }

        starts[Count] = start;
        lengths[Count] = length;
        Count++;
    }
}
