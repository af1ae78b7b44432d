/*
 * Runs the viewer as the root command's action and defines the options that shape it. Attach hangs
 * the options, two checks between them and the action on the root command, so Run starts only with
 * values that passed their validators. Run then sets things up in a fixed order: signal handling,
 * data folder check, log file, world, window, and last the camera session or the demo scene. The
 * window's loop ends by itself, on a quit signal, or when a timer finds that no camera picture
 * came. What the loop leaves behind then decides between ExitCodes.Done and ExitCodes.Failed.
 */
using System.CommandLine;
using Bookglass.App.scene;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Hosting;
using Bookglass.Render.Window;
using Bookglass.Viewer;

namespace Bookglass.Commands;

/// <summary>The viewer itself: the default action of the command line, in a native window.</summary>
public static class RunCommand
{
    public static readonly string[] Examples =
    [
        "bookglass --camera 0",
        "bookglass --screen 1080x2340 --screenshot shot.png --frames 60",
    ];

    /// <summary>
    /// Kept as text: the validator only tests that WindowOptions.ParseSize accepts it, and Run
    /// parses it again. Null means the option was not given.
    /// </summary>
    public static readonly Option<string?> Screen = SizeOption(
        "--screen", "Emulate a phone screen of WxH pixels (for example 1080x2340), shown scaled to fit the monitor", "1080x2340");

    public static readonly Option<string?> WindowSize = SizeOption(
        "--window", "Open a desktop window of WxH pixels (for example 1280x720); without it the last run's window is taken again", "1280x720");

    public static readonly Option<bool> FullScreen = new("--fullscreen")
    {
        Description = "Open filling the monitor (F11 switches back and forth)",
    };

    public static readonly Option<FileInfo?> Screenshot = ScreenshotOption();

    /// <summary>
    /// Null when not given. Run then takes 1 with --screenshot and no limit without it, so only a
    /// counted run ends by itself.
    /// </summary>
    public static readonly Option<int?> Frames = NumberOptions.Whole(
        "--frames", "Exit after this many frames, counted from the first frame with a camera picture (with --screenshot: the frame written; 1 when not given)", 1, 1_000_000, "a whole number of frames from 1");

    public static readonly Option<bool> OnboardingDemo = new("--onboarding-demo")
    {
        Description = "Show the onboarding test scene with a scripted swipe",
        Hidden = true,
    };

    public static readonly Option<int?> CameraIndex = NumberOptions.Whole("--camera", "Use webcam number N instead of the virtual desk", 0, 63, "a webcam number from 0 to 63");

    public static readonly Option<FileInfo?> VideoFile = VideoOption();

    public static readonly Option<string?> Book = BookOption();

    // the longest wait for a screenshot run's first camera picture
    private static readonly TimeSpan FirstPictureLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Call once on the root command before it parses. Run reads its values through these same
    /// static option objects, so an option left out here could not be given on the command line.
    /// </summary>
    public static void Attach(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Options.Add(CameraIndex);
        root.Options.Add(VideoFile);
        root.Options.Add(Book);
        root.Options.Add(Screen);
        root.Options.Add(WindowSize);
        root.Options.Add(FullScreen);
        root.Options.Add(Screenshot);
        root.Options.Add(Frames);
        root.Options.Add(OnboardingDemo);
        root.Validators.Add(result =>
        {
            // GetResult tells whether the option was typed at all, whatever its value, so --camera
            // 0 together with --video counts as a clash.
            if (result.GetResult(CameraIndex) is not null && result.GetResult(VideoFile) is not null)
            {
                result.AddError("--camera and --video each name the camera: give one of them.");
            }

            if (result.GetResult(Screen) is not null && result.GetResult(WindowSize) is not null)
            {
                result.AddError("--screen and --window each size the window: give one of them.");
            }
        });
        root.SetAction(Run);
    }

    private static int Run(ParseResult result)
    {
        // initialisation: signals first, so a Ctrl+C during the start still ends in the cleanup
        using var signals = new QuitSignals();
        NativeSettings.Apply();
        var paths = HostOptions.Paths(result);
        // Checked before the log file is opened, so the problem goes to standard error and not to
        // the log. Null means that the folder is there or can be made, and takes new files.
        if (PathChecks.FolderProblem("the data folder", paths.PersistentDataPath) is { } problem)
        {
            Console.Error.WriteLine("bookglass: " + problem + " Give one with --data-dir DIR.");
            return ExitCodes.Failed;
        }

        // The using declarations end in reverse order: the sink's registration is disposed before
        // the file it writes to.
        using var file = new FileLogSink(paths.LogFile);
        using var fileRegistration = Log.AddSink(file);
        // Done after the file sink is registered, so that the log file tells what was removed, and
        // before this run starts its own session.
        foreach (var leftover in RunFolders.RemoveLeftovers(ViewerSession.TemporaryPrefix))
        {
            Log.Info("Removed the leftover of an ended run: " + leftover);
        }

        var world = new World(paths);
        World.Current = world;
        Log.Info("Bookglass data folder: " + paths.PersistentDataPath);
        var screenshot = result.GetValue(Screenshot);
        // A malformed size was refused while parsing, so null here means that --screen was not
        // given.
        var phone = WindowOptions.ParseSize(result.GetValue(Screen));
        // a phone's screen is sized by the phone: the desktop window's memory is neither read nor changed
        var memory = phone is null ? new WindowMemory(paths.PersistentDataPath) : null;
        var options = new WindowOptions
        {
            EmulatedScreen = phone,
            WindowSize = WindowOptions.ParseSize(result.GetValue(WindowSize)),
            Remembered = memory?.Read(),
            FullScreen = result.GetValue(FullScreen),
            ScreenshotPath = screenshot?.FullName,
            Frames = result.GetValue(Frames) ?? (screenshot is null ? null : 1),
        };

        // Not a using declaration: the window must close after the session, which does not exist
        // yet. Until the using blocks below are entered, a failing path has to dispose it by hand.
        GameWindow window;
        try
        {
            window = new GameWindow(options);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error(ex.Message);
            return ExitCodes.Failed;
        }

        ViewerSession? viewer = null;
        // The demo leaves viewer null and does not look at the camera, video and book options.
        // FirstPicture takes a null viewer as having nothing to wait for.
        if (result.GetValue(OnboardingDemo))
        {
            OnboardingSceneBuilder.BuildSwipeDemo(world);
        }
        else
        {
            var book = result.GetValue(Book);
            // Each part is null when its option was not given. The address has passed
            // QrCommand.IsWebAddress by now, so it is absolute and Uri can take it.
            var choice = new CameraChoice(result.GetValue(CameraIndex), result.GetValue(VideoFile)?.FullName, book is null ? null : new Uri(book));
            try
            {
                // Set before the session starts, because Start is given this world together with
                // the window's size.
                world.Screen.Emulated = window.Emulated;
                viewer = ViewerSession.Start(world, choice, window.ScreenWidth, window.ScreenHeight);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
            {
                Log.Error("The camera could not start: " + ex.Message);
                // The using block that would close the window has not been entered yet.
                window.Dispose();
                return ExitCodes.Failed;
            }
        }

        // main loop, then shutdown when it ends; a counted run whose camera never gives a picture ends too
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(signals.Requested);
        // Shared by two threads: the main loop calls Shown, while the timer reads only Seen, which
        // is volatile.
        var picture = new FirstPicture(world, viewer);
        // Fires at most once, as its period is infinite, and not at all when Frames is null, so an
        // open-ended run may wait for a camera as long as it likes. With --frames 60 or
        // --screenshot it fires two minutes from here.
        using var noPicture = new Timer(_ => EndWithoutPicture(picture, limit), null, options.Frames is null ? Timeout.InfiniteTimeSpan : FirstPictureLimit, Timeout.InfiniteTimeSpan);
        int frames;
        bool cameraFailed;
        // Nested so that the session is disposed before the window it draws in. A null viewer is
        // allowed here.
        using (window)
        using (viewer)
        {
            try
            {
                frames = window.Run(world, limit.Token, picture.Shown);
                // The placement and CameraFailed are both read inside the using blocks, while the
                // window and the session are still open.
                Remember(memory, window.Placement);
                cameraFailed = picture.CameraFailed;
            }
            catch (IOException ex)
            {
                Log.Error(ex.Message);
                return ExitCodes.Failed;
            }
        }

        // Tells the timer's end from the user's: a signal cancels both tokens, the timer only the
        // linked one. Ctrl+C before the first picture therefore does not count as a missing
        // camera.
        if (frames == 0 && limit.IsCancellationRequested && !signals.Requested.IsCancellationRequested)
        {
            Log.Error("No camera picture came within " + FirstPictureLimit.TotalMinutes + " minutes; nothing was written.");
            return ExitCodes.Failed;
        }

        // the shot of the notice is written, but a run that was to show a camera's picture did not
        if (options.ScreenshotPath is not null && cameraFailed)
        {
            Log.Error("The camera gave no picture; the screenshot shows the notice.");
            return ExitCodes.Failed;
        }

        return ExitCodes.Done;
    }

    /// <summary>
    /// Does nothing when memory is null, as with an emulated phone. A failed write is only a
    /// warning and leaves the exit code as it is.
    /// </summary>
    private static void Remember(WindowMemory? memory, WindowPlacement placement)
    {
        try
        {
            memory?.Write(placement);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window's size and place were not kept: " + ex.Message);
        }
    }

    /// <summary>
    /// Runs on a thread pool thread. Disposing the timer does not wait for a callback under way, so
    /// the source may already be disposed when Cancel is reached; the run is over by then and the
    /// exception is dropped.
    /// </summary>
    private static void EndWithoutPicture(FirstPicture picture, CancellationTokenSource limit)
    {
        try
        {
            if (!picture.Seen)
            {
                limit.Cancel();
            }
        }
        catch (ObjectDisposedException)
        {
            // the run ended as the time ran out
        }
    }

    // a size in pixels, WIDTHxHEIGHT
    private static Option<string?> SizeOption(string name, string description, string example)
    {
        var option = new Option<string?>(name)
        {
            Description = description,
            HelpName = "WxH",
        };
        // Report passes each typed value through this function and adds the first text that is not
        // null as the parse error.
        option.Validators.Add(result => PathChecks.Report(result, text => WindowOptions.ParseSize(text) is null
            ? name + " takes WIDTHxHEIGHT in pixels, for example " + example + "; got \"" + text + "\"."
            : null));
        return option;
    }

    private static Option<FileInfo?> ScreenshotOption()
    {
        var option = new Option<FileInfo?>("--screenshot")
        {
            Description = "Render until the camera picture shows, write the last frame to this PNG file and exit",
            HelpName = "FILE",
        };
        // Checked while parsing, so a bad name stops the run before a window opens: shot.jpg is
        // refused, shot.PNG passes.
        option.Validators.Add(result => PathChecks.Report(result, text => PathChecks.PngFileProblem("--screenshot", text, "shot.png")));
        return option;
    }

    private static Option<FileInfo?> VideoOption()
    {
        var option = new Option<FileInfo?>("--video")
        {
            Description = "Use a video file as the camera instead of the virtual desk",
            HelpName = "FILE",
        };
        // InputProblem does not name the option, so the prefix is added here: "--video: there is
        // no file a.mp4; give a file that is there."
        option.Validators.Add(result => PathChecks.Report(result, text => PathChecks.InputProblem(text, folder: false) is { } problem ? "--video: " + problem : null));
        return option;
    }

    private static Option<string?> BookOption()
    {
        var option = new Option<string?>("--book")
        {
            Description = "Load the book whose manifest is at this http(s) address, without scanning its QR code",
            HelpName = "URL",
        };
        // The value stays text after this test; Run builds the Uri from it.
        option.Validators.Add(result => PathChecks.Report(result, text => QrCommand.IsWebAddress(text)
            ? null
            : "--book takes an absolute http or https address; got \"" + text + "\"."));
        return option;
    }
}
