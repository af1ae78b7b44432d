/*
 * Extends the command line's help with examples, viewer keys and exit codes. Attach swaps the
 * action of the root's help option for an instance of this class that holds the earlier action.
 * When help is asked for, Invoke runs that action first, then writes the added sections through
 * Section to the same output. Examples are looked up by the Command object itself, so the
 * dictionary must hold the very instances that are in the command tree.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Bookglass.Commands;

/// <summary>
/// The help that options alone do not tell: after the usual listing, each command's examples, the
/// viewer's keys (for the viewer itself) and the exit codes.
/// </summary>
public sealed class HelpSections(HelpAction standard, Command root, IReadOnlyDictionary<Command, string[]> examples) : SynchronousCommandLineAction
{
    /// <summary>The viewer's keys, as the window takes them.</summary>
    public static readonly (string Keys, string Does)[] ViewerKeys =
    [
        ("F1", "show or hide these keys in the window"),
        ("double click", "full-screen video, and back"),
        ("Ctrl+V, drop", "open a book from a pasted address or a dropped manifest"),
        ("drag, arrows, W A S D", "move the camera over the desk"),
        ("wheel, + and -", "zoom"),
        ("right drag, Shift+drag on a model", "turn it about its page's normal and tip it"),
        ("wheel on a model", "make it larger or smaller"),
        ("middle click on a model, Backspace", "put it back (Backspace: every model)"),
        ("Page Down / N, Page Up / P", "turn the pages"),
        ("Home / R", "back to the starting view"),
        ("Tab", "show or hide the debug overlay"),
        ("F11", "full screen"),
        ("Ctrl+Q, Esc", "quit (Esc when no screen takes it); Ctrl+C or closing the window quits too"),
    ];

    /// <summary>
    /// Built from the ExitCodes constants, so the numbers shown in help follow a change there; the
    /// meanings beside them must be edited by hand.
    /// </summary>
    private static readonly (string Code, string Means)[] Codes =
    [
        (ExitCodes.Done.ToString(System.Globalization.CultureInfo.InvariantCulture), "done"),
        (ExitCodes.Failed.ToString(System.Globalization.CultureInfo.InvariantCulture), "the work failed (a file, a port, the display); the reason is on standard error"),
        (ExitCodes.Usage.ToString(System.Globalization.CultureInfo.InvariantCulture), "the command line is wrong; nothing was done"),
    ];

    /// <summary>Puts the sections after the help of every command, through the help option the root shares with them.</summary>
    public static void Attach(RootCommand root, IReadOnlyDictionary<Command, string[]> examples)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Single throws unless the root has exactly one help option, so the option must be in
        // place before this is called.
        var help = root.Options.OfType<HelpOption>().Single();
        // The old action is read before the new one is assigned. A second call would throw on the
        // cast, since this class is not a HelpAction.
        help.Action = new HelpSections((HelpAction)help.Action!, root, examples);
    }

    public override int Invoke(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        standard.Invoke(parseResult);
        var output = parseResult.InvocationConfiguration.Output;
        var command = parseResult.CommandResult.Command;
        // A command without an entry simply gets no examples section.
        if (examples.TryGetValue(command, out var lines))
        {
            Section(output, "Examples:", lines.Select(l => (l, string.Empty)));
        }

        if (ReferenceEquals(command, root))
        {
            Section(output, "Keys in the viewer:", ViewerKeys);
        }

        Section(output, "Exit codes:", Codes);
        return ExitCodes.Done;
    }

    /// <summary>
    /// Needs at least one row, because Max throws on an empty sequence.
    /// </summary>
    private static void Section(TextWriter output, string title, IEnumerable<(string First, string Second)> rows)
    {
        var list = rows.ToList();
        var width = list.Max(r => r.First.Length);
        output.WriteLine(title);
        foreach (var (first, second) in list)
        {
            // Pads the first column to its longest entry: the longest key text has 34 characters,
            // so each description starts after 2 + 34 + 2 = 38. Rows with an empty second part, as
            // the examples have, get no padding and so no trailing spaces.
            output.WriteLine(second.Length == 0 ? "  " + first : "  " + first.PadRight(width) + "  " + second);
        }

        output.WriteLine();
    }
}
