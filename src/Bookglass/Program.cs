using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;

namespace Bookglass;

/// <summary>The command line: runs the viewer, and the author tools.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // initialisation
        var paths = AppPaths.FromArguments(args);
        using var console = Log.AddSink(new ConsoleLogSink());
        using var file = Log.AddSink(new FileLogSink(paths.LogFile));
        var world = new World(paths);
        World.Current = world;
        Log.Info("Bookglass data folder: " + paths.PersistentDataPath);

        // main loop: headless until the window arrives
        world.Tick(0f);

        // shutdown
        return 0;
    }
}
