/*
 * Checks that text with control characters cannot break up or disguise lines in the log file.
 * LogText.Escape is tested directly, and then a forged message is sent through Log to a
 * FileLogSink and a LogCapture at once, to show that the file gets the escaped form and the
 * capture the raw one.
 */
using Bookglass.Engine.Logging;

namespace Bookglass.Engine.Tests.Logging;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("page1", "page1")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[31mred\u0007", "\\x1b[31mred\\x07")]
    [InlineData("del\u007f c1\u009b", "del\\x7f c1\\x9b")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("Страница «1»", "Страница «1»")]
    public void Control_characters_are_written_as_escapes_and_other_text_as_it_stands(string text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text));

    [Fact]
    public void A_name_with_a_newline_is_one_escaped_line_in_the_log_file()
    {
        var folder = Directory.CreateTempSubdirectory("bookglass-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "bookglass.log");
            // The usings end in reverse order: the sink is taken off the log and then closed, all
            // before the file is read below.
            using (var file = new FileLogSink(path))
            using (Log.AddSink(file))
            using (var capture = new LogCapture())
            {
                Log.Info("CREATE MARKER. Name: page\n[Error] forged\u001b[2J");

                // the text itself stays as written for those who read it in the program; other tests may write beside it
                Assert.Equal("CREATE MARKER. Name: page\n[Error] forged\u001b[2J", Assert.Single(capture.Infos, line => line.Contains("forged", StringComparison.Ordinal)));
            }

            var forged = File.ReadAllLines(path).Where(line => line.Contains("forged", StringComparison.Ordinal)).ToList();
            Assert.Single(forged);
            // An unescaped newline would leave "[Error] forged" on a line of its own, without the
            // start of the message, and this would fail. Only the end is compared, so the sink may
            // put text in front.
            Assert.EndsWith("CREATE MARKER. Name: page\\n[Error] forged\\x1b[2J", forged[0], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
