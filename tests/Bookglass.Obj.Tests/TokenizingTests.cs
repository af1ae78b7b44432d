/*
 * Checks how OBJ and MTL text is cut up: LineTokens splits one line's bytes into tokens, and
 * Utf8LineReader splits a file into lines. The reader is driven both ways, ReadAllLines for the
 * whole file and TryReadLine in a loop, and each gives offsets and lengths into a byte buffer. The
 * tests decode those slices as UTF-8, whatever the file's encoding, and compare them with literals
 * or with File.ReadAllLines.
 */
using System.Text;
using Bookglass.Obj.objloader;

namespace Bookglass.Obj.Tests;

public class TokenizingTests
{
    /// <summary>
    /// Each pair of spaces shrinks to one, once over: three spaces leave two separators and so one
    /// empty token, five leave three and two empty tokens. Tabs and Unicode spaces are trimmed at
    /// the ends, but a tab inside does not split. The argument text is the tokens after the first
    /// joined by single spaces, or the sole token itself.
    /// </summary>
    [Theory]
    [InlineData("v 1 2 3", "v|1|2|3", "1 2 3")]
    [InlineData("  \tKd 1 0 0 \t ", "Kd|1|0|0", "1 0 0")]
    [InlineData("Kd 1  0 0", "Kd|1|0|0", "1 0 0")]
    [InlineData("Kd 1   0 0", "Kd|1||0|0", "1  0 0")]
    [InlineData("Kd 1    0", "Kd|1||0", "1  0")]
    [InlineData("Kd 1     0", "Kd|1|||0", "1   0")]
    [InlineData("Kd\t1\t0\t0", "Kd\t1\t0\t0", "Kd\t1\t0\t0")]
    [InlineData("usemtl", "usemtl", "usemtl")]
    [InlineData("g back  cube", "g|back|cube", "back cube")]
    [InlineData("map_Kd -s 1 1 1 tex.png", "map_Kd|-s|1|1|1|tex.png", "-s 1 1 1 tex.png")]
    [InlineData("\u00a0newmtl  Мё\u2003", "newmtl|Мё", "Мё")]
    [InlineData("", "", "")]
    public void Lines_split_into_tokens_and_argument_text(string line, string expectedTokens, string expectedArguments)
    {
        // The padding shows that Split keeps to its range: the length leaves out two bytes on each
        // side, so a stray x or y would spoil the tokens.
        var bytes = Encoding.UTF8.GetBytes("xx" + line + "yy");
        var tokens = new LineTokens();

        tokens.Split(bytes, 2, bytes.Length - 4);

        var actual = string.Join("|", Enumerable.Range(0, tokens.Count).Select(i => Encoding.UTF8.GetString(tokens[i])));
        Assert.Equal(expectedTokens, actual);
        Assert.Equal(expectedArguments, tokens.Arguments());
        Span<char> scratch = stackalloc char[64];
        var written = tokens.Arguments(scratch);
        Assert.True(written < 0 || scratch[..written].SequenceEqual(expectedArguments));
    }

    [Fact]
    public void A_missing_token_fails_like_an_array_index()
    {
        var tokens = new LineTokens();
        var bytes = "v 1"u8.ToArray();
        tokens.Split(bytes, 0, bytes.Length);

        Assert.Throws<IndexOutOfRangeException>(() => tokens[2].Length);
    }

    /// <summary>
    /// A break ends a line and does not open another, so "a\n" is one line and an empty file has
    /// none.
    /// </summary>
    [Theory]
    [InlineData("a\nb\r\nc\rd", new[] { "a", "b", "c", "d" })]
    [InlineData("a\n", new[] { "a" })]
    [InlineData("a\n\n", new[] { "a", "" })]
    [InlineData("\r\n\r\n", new[] { "", "" })]
    [InlineData("", new string[0])]
    [InlineData("\ufeffv 1 2 3\r", new[] { "v 1 2 3" })]
    public void Lines_break_at_cr_lf_lf_or_cr_like_the_runtime(string text, string[] expected)
    {
        using var files = new TempFiles();
        var path = files.Write("t.obj", text);

        var lines = Utf8LineReader.ReadAllLines(path);
        var streamed = new List<string>();
        using (var reader = new Utf8LineReader(path))
        {
            while (reader.TryReadLine(out var offset, out var length))
            {
                // The slice is decoded at once, because the next TryReadLine may refill the
                // buffer.
                streamed.Add(Encoding.UTF8.GetString(reader.Buffer, offset, length));
            }
        }

        Assert.Equal(File.ReadAllLines(path), expected);
        Assert.Equal(expected, Enumerable.Range(0, lines.Count).Select(i => Encoding.UTF8.GetString(lines.Bytes, lines.Offset(i), lines.Length(i))));
        Assert.Equal(expected, streamed);
    }

    [Fact]
    public void Lines_longer_than_the_read_buffer_and_breaks_across_reads_stay_whole()
    {
        using var files = new TempFiles();
        var longLine = new string('x', 3 << 20);
        // Lines of nine bytes drift against a power-of-two read size, so a read can end at
        // different points of a line, even between \r and \n.
        var text = string.Concat(Enumerable.Repeat("v 1 2 3\r\n", 150_000)) + longLine + "\r\nend";
        var path = files.Write("big.obj", text);

        var streamed = new List<string>();
        using (var reader = new Utf8LineReader(path))
        {
            while (reader.TryReadLine(out var offset, out var length))
            {
                streamed.Add(Encoding.UTF8.GetString(reader.Buffer, offset, length));
            }
        }

        Assert.Equal(File.ReadAllLines(path), streamed);
    }

    [Fact]
    public void A_utf16_file_reads_as_its_text()
    {
        using var files = new TempFiles();
        var path = files.Write("wide.mtl", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("newmtl ёж\nKd 1 0 0\n")).ToArray());

        var lines = Utf8LineReader.ReadAllLines(path);

        Assert.Equal("newmtl ёж", Encoding.UTF8.GetString(lines.Bytes, lines.Offset(0), lines.Length(0)));
    }

    public static TheoryData<string> WideEncodings => ["utf-16", "utf-16BE", "utf-32", "utf-32BE"];

    [Theory]
    [MemberData(nameof(WideEncodings))]
    public void A_wide_file_longer_than_the_first_read_streams_as_its_text(string encodingName)
    {
        using var files = new TempFiles();
        var encoding = Encoding.GetEncoding(encodingName);
        // About 53,000 characters, so over 105,000 bytes in UTF-16 and twice that in UTF-32. The
        // reader is told no encoding and has only the preamble to go by.
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => "g ёж" + i + "\r\nv 1 2 3\n"));
        var path = files.Write("wide.obj", [.. encoding.GetPreamble(), .. encoding.GetBytes(text)]);

        var streamed = new List<string>();
        using (var reader = new Utf8LineReader(path))
        {
            while (reader.TryReadLine(out var offset, out var length))
            {
                streamed.Add(Encoding.UTF8.GetString(reader.Buffer, offset, length));
            }
        }

        Assert.Equal(File.ReadAllLines(path, encoding), streamed);
    }
}
