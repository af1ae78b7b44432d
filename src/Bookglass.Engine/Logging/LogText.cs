using System.Globalization;
using System.Text;

namespace Bookglass.Engine.Logging;

/// <summary>
/// Makes a text one safe log line: names, addresses and messages come from books that strangers made, and a
/// raw newline would forge a line of its own, an escape sequence would drive the reader's terminal.
/// </summary>
public static class LogText
{
    /// <summary>The text with its control characters written as escapes (<c>\n</c>, <c>\x1b</c>); other text as it stands.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Any(NeedsEscape))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when c <= 0xFF && NeedsEscape(c) => "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
                _ when NeedsEscape(c) => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }

        return escaped.ToString();
    }

    // C0 and C1 controls, delete, and the separators that some terminals and editors break lines on
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
