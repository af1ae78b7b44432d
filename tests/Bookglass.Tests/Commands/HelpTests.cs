/*
 * Captures the text that --help prints for the viewer and for the commands, and checks its layout.
 * Help runs Program.Main with Console.Out replaced and insists on exit code 0, Section cuts out
 * the lines under a heading, and Placeholder finds the words in angle brackets. A heading must
 * match its whole line; when it is not found, Section returns an empty list and the checks on its
 * lines fail.
 */
using System.Text.RegularExpressions;

namespace Bookglass.Tests.Commands;

public sealed partial class HelpTests
{
    [Theory]
    [InlineData("")]
    [InlineData("serve")]
    [InlineData("bundle")]
    [InlineData("target")]
    [InlineData("qr")]
    [InlineData("demo")]
    [InlineData("check")]
    public void Each_command_shows_placeholders_two_examples_and_the_exit_codes_and_only_its_own_options(string command)
    {
        var help = Help(command);

        // a placeholder says what to give (<N>, <FILE>, <WxH>, <URL>), not the option's own name again
        Assert.All(Placeholder().Matches(help).Select(m => m.Groups[1].Value), p => Assert.Matches("[A-Z]", p));
        var examples = Section(help, "Examples:");
        Assert.Equal(2, examples.Count);
        // For "serve" an example must start with "bookglass serve "; for the viewer TrimEnd
        // removes the doubled blank, leaving "bookglass ".
        Assert.All(examples, e => Assert.StartsWith(("bookglass " + command).TrimEnd() + " ", e, StringComparison.Ordinal));
        // Only the first word of each line is compared, so the codes must be 0, 1 and 2 in this
        // order, whatever their explanations say.
        Assert.Equal(["0", "1", "2"], Section(help, "Exit codes:").Select(l => l.Split(' ')[0]));
        // Comparing two booleans checks both directions: the viewer's help must show the option,
        // and a command's help must not.
        Assert.Equal(command.Length == 0, help.Contains("--data-dir", StringComparison.Ordinal));
        Assert.Equal(command.Length == 0, help.Contains("--assets-dir", StringComparison.Ordinal));
    }

    [Fact]
    public void The_viewers_help_lists_its_keys_with_the_ways_to_quit()
    {
        var keys = Section(Help(string.Empty), "Keys in the viewer:");

        Assert.Contains(keys, k => k.StartsWith("Ctrl+Q, Esc", StringComparison.Ordinal));
        Assert.Contains(keys, k => k.StartsWith("Page Down", StringComparison.Ordinal));
    }

    private static string Help(string command)
    {
        var before = Console.Out;
        using var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(command.Length == 0 ? ["--help"] : [command, "--help"]));
        }
        finally
        {
            Console.SetOut(before);
        }

        return output.ToString();
    }

    // the lines under a heading, up to the blank line that ends the section
    private static List<string> Section(string help, string heading) =>
        [.. help.Split('\n').Select(l => l.TrimEnd('\r')).SkipWhile(l => l != heading).Skip(1).TakeWhile(l => l.Length > 0).Select(l => l.Trim())];

    /// <summary>
    /// Group 1 is the text between the brackets, FILE for "&lt;FILE&gt;". It stops at the first
    /// closing bracket, so two placeholders on one line give two matches.
    /// </summary>
    [GeneratedRegex("<([^>]+)>")]
    private static partial Regex Placeholder();
}
