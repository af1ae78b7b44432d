using System.CommandLine;
using Bookglass.Commands;
using Bookglass.Engine.Logging;

namespace Bookglass;

/// <summary>The command line: the viewer by default, and the author tools as sub-commands.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var console = Log.AddSink(new ConsoleLogSink());
        var root = new RootCommand("Bookglass: augmented-reality viewer for printed books");
        root.Options.Add(HostOptions.DataDir);
        root.Options.Add(HostOptions.AssetsDir);
        RunCommand.Attach(root);

        // author tools, one sub-command each
        Command[] tools = [
            ServeCommand.Create(),
            BundleCommand.Create(),
            TargetCommand.Create(),
            QrCommand.Create(),
            DemoCommand.Create(),
            CheckCommand.Create(),
        ];
        foreach (var tool in tools)
        {
            root.Subcommands.Add(tool);
        }

        return root.Parse(args).Invoke();
    }
}
