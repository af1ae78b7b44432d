using System.CommandLine;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.Commands;

/// <summary>The viewer itself: the default action of the command line.</summary>
public static class RunCommand
{
    public static void Attach(RootCommand root) => root.SetAction(result =>
    {
        // initialisation
        var paths = HostOptions.Paths(result);
        using var file = new FileLogSink(paths.LogFile);
        using var fileRegistration = Log.AddSink(file);
        var world = new World(paths);
        World.Current = world;
        Log.Info("Bookglass data folder: " + paths.PersistentDataPath);

        // main loop: headless until the window arrives
        world.Tick(0f);

        // shutdown
        return 0;
    });
}
