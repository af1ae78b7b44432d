using System.Text;
using Microsoft.Win32.SafeHandles;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Storage;

namespace Bookglass.Obj.objloader;

/// <summary>
/// Reads a text file line by line as UTF-8 bytes from a fixed buffer, with the line breaks of
/// <see cref="File.ReadAllLines(string)"/>: CR LF, LF or CR, no empty line after a final break, a byte-order
/// mark dropped. Files with a UTF-16 or UTF-32 mark are turned into UTF-8 first. A file is read only as far
/// as its size when opened and no larger than a model may be, so a device or an endless file reads as
/// empty or is refused.
/// </summary>
internal sealed class Utf8LineReader : IDisposable
{
    private const int ChunkSize = 1 << 20;

    // a small model is read with one call on a bare handle: a stream's buffers, probes and seeks cost more
    // system calls than the reading itself
    private readonly SafeFileHandle? file;
    private readonly byte[]? memory;
    private byte[] buffer;
    private int start;
    private int end;
    private bool endOfStream;
    private long offset;
    private long remaining;

    /// <summary>The UTF-8 byte-order mark as bytes (a "\xEF..." string literal would encode three characters).</summary>
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    public Utf8LineReader(string path)
    {
        // sized before opening: a pipe or a device reads as empty and is never opened, so it cannot block
        remaining = BoundedFile.SizeOf(path, InputLimits.Default.ModelBytes);

        // a small file needs no big buffer; a line longer than the buffer makes it grow
        buffer = LoadArrays.Rent<byte>((int)Math.Clamp(remaining + 1, 4096, ChunkSize));
        if (remaining == 0)
        {
            endOfStream = true;
            return;
        }

        file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Fill();
        if (WideEncoding(buffer.AsSpan(0, end)) is not null)
        {
            // wide text is turned into UTF-8 whole, then read from memory
            var bytes = new byte[end + remaining];
            buffer.AsSpan(0, end).CopyTo(bytes);
            var read = end;
            while (remaining > 0 && ReadFile(bytes.AsSpan(read)) is var got and > 0)
            {
                read += got;
            }

            file.Dispose();
            file = null;
            memory = Transcode(bytes.AsSpan(0, read).ToArray());
            (start, end, offset, remaining, endOfStream) = (0, 0, 0, memory!.Length, false);
            Fill();
        }

        if (buffer.AsSpan(start, end - start).StartsWith(ByteOrderMark))
        {
            start += ByteOrderMark.Length;
        }
    }

    /// <summary>The buffer that the last line's offset refers to; it may change at every read.</summary>
    public byte[] Buffer => buffer;

    /// <summary>The next line as an offset and length into <see cref="Buffer"/>; false after the last line.</summary>
    public bool TryReadLine(out int offset, out int length)
    {
        while (true)
        {
            var pending = buffer.AsSpan(start, end - start);
            var breakAt = pending.IndexOfAny((byte)'\n', (byte)'\r');
            if (breakAt >= 0 && (pending[breakAt] == '\n' || breakAt + 1 < pending.Length || endOfStream))
            {
                offset = start;
                length = breakAt;
                var width = pending[breakAt] == '\r' && breakAt + 1 < pending.Length && pending[breakAt + 1] == '\n' ? 2 : 1;
                start += breakAt + width;
                return true;
            }

            if (endOfStream)
            {
                offset = start;
                length = pending.Length;
                start = end;
                return length > 0;
            }

            Fill();
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        LoadArrays.Return(buffer);
        buffer = [];
    }

    /// <summary>Reads a whole file as UTF-8 bytes, for the readers that keep every line.</summary>
    private static byte[] ReadAllBytesAsUtf8(string path)
    {
        var bytes = BoundedFile.ReadAllBytes(path, InputLimits.Default.ModelBytes);
        return Transcode(bytes) ?? bytes;
    }

    /// <summary>Every line of a file: its UTF-8 bytes and the offset and length of each line in them.</summary>
    public static TextLines ReadAllLines(string path)
    {
        var bytes = ReadAllBytesAsUtf8(path);
        // about a line per forty bytes, so a small file's lists are small and a large one's seldom grow
        var offsets = new GrowList<int>(Math.Clamp(bytes.Length / 40, 16, 1 << 20));
        var lengths = new GrowList<int>(Math.Clamp(bytes.Length / 40, 16, 1 << 20));
        var position = bytes.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        while (position < bytes.Length)
        {
            var breakAt = bytes.AsSpan(position).IndexOfAny((byte)'\n', (byte)'\r');
            if (breakAt < 0)
            {
                offsets.Add(position);
                lengths.Add(bytes.Length - position);
                break;
            }

            offsets.Add(position);
            lengths.Add(breakAt);
            position += breakAt + 1;
            if (bytes[position - 1] == '\r' && position < bytes.Length && bytes[position] == '\n')
            {
                position++;
            }
        }

        return new TextLines(bytes, offsets, lengths);
    }

    private static byte[]? Transcode(byte[] bytes)
    {
        var encoding = WideEncoding(bytes);
        if (encoding is null)
        {
            return null;
        }

        var preamble = encoding.Preamble.Length;
        return Encoding.UTF8.GetBytes(encoding.GetString(bytes, preamble, bytes.Length - preamble));
    }

    private static Encoding? WideEncoding(ReadOnlySpan<byte> head) => head switch
    {
        [0xFF, 0xFE, 0x00, 0x00, ..] => Encoding.UTF32,
        [0x00, 0x00, 0xFE, 0xFF, ..] => new UTF32Encoding(bigEndian: true, byteOrderMark: true),
        [0xFF, 0xFE, ..] => Encoding.Unicode,
        [0xFE, 0xFF, ..] => Encoding.BigEndianUnicode,
        _ => null,
    };

    private int ReadFile(Span<byte> destination)
    {
        var read = RandomAccess.Read(file!, destination, offset);
        offset += read;
        remaining -= read;
        return read;
    }

    private int Copied(Span<byte> destination)
    {
        memory.AsSpan((int)offset, destination.Length).CopyTo(destination);
        offset += destination.Length;
        remaining -= destination.Length;
        return destination.Length;
    }

    private void Fill()
    {
        if (start > 0)
        {
            buffer.AsSpan(start, end - start).CopyTo(buffer);
            end -= start;
            start = 0;
        }

        if (end == buffer.Length)
        {
            var grown = LoadArrays.Rent<byte>(buffer.Length * 2);
            buffer.AsSpan(0, end).CopyTo(grown);
            LoadArrays.Return(buffer);
            buffer = grown;
        }

        var wanted = buffer.AsSpan(end, (int)Math.Min(buffer.Length - end, remaining));
        var read = memory is not null ? Copied(wanted) : ReadFile(wanted);

        // the size when opened is read and no further; a file that shrank ends where it ends
        if (read == 0 || remaining == 0)
        {
            endOfStream = true;
        }

        end += read;
    }
}
