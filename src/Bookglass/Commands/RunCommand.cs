using System.CommandLine;
using Bookglass.App.scene;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Render.Window;

namespace Bookglass.Commands;

/// <summary>The viewer itself: the default action of the command line, in a native window.</summary>
public static class RunCommand
{
    public static readonly Option<string?> Screen = new("--screen")
    {
        Description = "Emulate a phone screen of WxH pixels (for example 1080x2340), shown scaled to fit the monitor",
    };

    public static readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Render the frames, write the last one to this PNG file and exit",
    };

    public static readonly Option<int?> Frames = new("--frames")
    {
        Description = "Exit after this many frames (with --screenshot: the frame written; 1 when not given)",
    };

    public static readonly Option<bool> OnboardingDemo = new("--onboarding-demo")
    {
        Description = "Show the onboarding test scene with a scripted swipe",
        Hidden = true,
    };

    public static void Attach(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Options.Add(Screen);
        root.Options.Add(Screenshot);
        root.Options.Add(Frames);
        root.Options.Add(OnboardingDemo);
        root.Validators.Add(result =>
        {
            if (result.GetValue(Screen) is { } screen && WindowOptions.ParseSize(screen) is null)
            {
                result.AddError("--screen takes WIDTHxHEIGHT in pixels, for example 1080x2340; got \"" + screen + "\".");
            }

            if (result.GetValue(Frames) is <= 0)
            {
                result.AddError("--frames takes a whole number of frames above 0.");
            }
        });
        root.SetAction(Run);
    }

    private static int Run(ParseResult result)
    {
        // initialisation
        var paths = HostOptions.Paths(result);
        using var file = new FileLogSink(paths.LogFile);
        using var fileRegistration = Log.AddSink(file);
        var world = new World(paths);
        World.Current = world;
        Log.Info("Bookglass data folder: " + paths.PersistentDataPath);
        var screenshot = result.GetValue(Screenshot);
        var options = new WindowOptions
        {
            EmulatedScreen = WindowOptions.ParseSize(result.GetValue(Screen)),
            ScreenshotPath = screenshot is null ? null : Path.GetFullPath(screenshot),
            Frames = result.GetValue(Frames) ?? (screenshot is null ? null : 1),
        };

        GameWindow window;
        try
        {
            window = new GameWindow(options);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error(ex.Message);
            return 1;
        }

        if (result.GetValue(OnboardingDemo))
        {
            OnboardingSceneBuilder.BuildSwipeDemo(world);
        }

        // main loop, then shutdown when the window closes
        using (window)
        {
            window.Run(world);
        }

        return 0;
    }
}
