using System.CommandLine;
using Bookglass.Commands;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Media;
using Bookglass.Kits.Pictures;
using Bookglass.Vlc;

namespace Bookglass;

/// <summary>The command line: the viewer by default, and the author tools as sub-commands.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var console = Log.AddSink(new ConsoleLogSink());
        // PNG and JPEG from outside decode through OpenCV's codecs: the fuzzer found them sturdier and faster than the engine's own
        PictureDecoding.Decoder = OpenCvPictureDecoder.Instance;
        VideoBackend.Current = VlcBackend.Instance;
        var root = Create();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0 && parse.Action is not HelpSections)
        {
            // one line that says what is wrong and where the right form is told, not the whole help
            var command = CommandPath(parse);
            Console.Error.WriteLine(command + ": " + parse.Errors[0].Message + " (see " + command + " --help)");
            return ExitCodes.Usage;
        }

        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex)
        {
            // a fault the commands did not foresee: still one line for the user, never a stack trace
            Console.Error.WriteLine(CommandPath(parse) + ": failed: " + ex.GetBaseException().Message);
            return ExitCodes.Failed;
        }
    }

    /// <summary>The whole command line: the viewer's options on the root, one sub-command per author tool.</summary>
    public static RootCommand Create()
    {
        var root = new RootCommand("Bookglass: augmented-reality viewer for printed books");
        root.Options.Add(HostOptions.DataDir);
        root.Options.Add(HostOptions.AssetsDir);
        RunCommand.Attach(root);

        // author tools, one sub-command each, with their examples
        var examples = new Dictionary<Command, string[]> { [root] = RunCommand.Examples };
        (Command Command, string[] Examples)[] tools = [
            (ServeCommand.Create(), ServeCommand.Examples),
            (BundleCommand.Create(), BundleCommand.Examples),
            (TargetCommand.Create(), TargetCommand.Examples),
            (QrCommand.Create(), QrCommand.Examples),
            (DemoCommand.Create(), DemoCommand.Examples),
            (CheckCommand.Create(), CheckCommand.Examples),
        ];
        foreach (var (tool, lines) in tools)
        {
            root.Subcommands.Add(tool);
            examples[tool] = lines;
        }

        HelpSections.Attach(root, examples);
        return root;
    }

    private static string CommandPath(ParseResult parse)
    {
        var names = new List<string>();
        for (var result = parse.CommandResult; result is not null; result = result.Parent as System.CommandLine.Parsing.CommandResult)
        {
            names.Insert(0, result.Command is RootCommand ? "bookglass" : result.Command.Name);
        }

        return string.Join(" ", names);
    }
}
