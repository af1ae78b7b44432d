using System.CommandLine;
using Bookglass.App.scene;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Render.Window;
using Bookglass.Viewer;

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

    public static readonly Option<int?> CameraIndex = new("--camera")
    {
        Description = "Use webcam number N instead of the virtual desk",
    };

    public static readonly Option<FileInfo?> VideoFile = new("--video")
    {
        Description = "Use a video file as the camera instead of the virtual desk",
    };

    public static readonly Option<string?> Book = new("--book")
    {
        Description = "Load the book whose manifest is at this http(s) address, without scanning its QR code",
    };

    public static void Attach(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Options.Add(CameraIndex);
        root.Options.Add(VideoFile);
        root.Options.Add(Book);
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

            if (result.GetValue(CameraIndex) is not null && result.GetValue(VideoFile) is not null)
            {
                result.AddError("--camera and --video each name the camera: give one of them.");
            }

            if (result.GetValue(CameraIndex) is < 0)
            {
                result.AddError("--camera takes a webcam number from 0.");
            }

            if (result.GetValue(VideoFile) is { Exists: false } video)
            {
                result.AddError("--video: no file " + video.FullName + ".");
            }

            if (result.GetValue(Book) is { } book && !QrCommand.IsWebAddress(book))
            {
                result.AddError("--book takes an absolute http or https address; got \"" + book + "\".");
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

        ViewerSession? viewer = null;
        if (result.GetValue(OnboardingDemo))
        {
            OnboardingSceneBuilder.BuildSwipeDemo(world);
        }
        else
        {
            var book = result.GetValue(Book);
            var choice = new CameraChoice(result.GetValue(CameraIndex), result.GetValue(VideoFile)?.FullName, book is null ? null : new Uri(book));
            try
            {
                viewer = ViewerSession.Start(world, choice, window.ScreenWidth, window.ScreenHeight);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
            {
                Log.Error("The camera could not start: " + ex.Message);
                window.Dispose();
                return 1;
            }
        }

        // main loop, then shutdown when the window closes
        using (window)
        using (viewer)
        {
            window.Run(world);
        }

        return 0;
    }
}
