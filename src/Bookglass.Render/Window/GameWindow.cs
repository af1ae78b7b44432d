using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Render.Drawing;
using Bookglass.Render.Gpu;
using Bookglass.Render.Space;
using Raylib_cs;
using Color = Bookglass.Engine.Graphics.Color;

namespace Bookglass.Render.Window;

/// <summary>
/// The native window and its main loop: each frame the mouse becomes the world's one touch (with every
/// press and release since the last frame, in order), the world ticks, and the renderer draws it into an
/// off-screen target of the screen's size, which is then shown in the window scaled to fit. One per
/// process; main thread only.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private const int DefaultFrameRate = 60;
    private const float FixedStep = 1f / DefaultFrameRate;
    private const float LongestStep = 1f / 3f;
    // a frame that would show nothing new is drawn again every so many frames all the same (four times a
    // second at the cap), so that a window the desktop uncovered or spoiled mends itself
    private const int RedrawStillEvery = 15;

    private readonly WindowOptions options;
    private readonly SceneRenderer renderer;
    private readonly ScreenSaverInhibitor screenSaver = new();
    private readonly WindowInput input;
    private RenderTexture2D target;
    private bool targetSmoothed;
    private int frameRateCap;
    private bool disposed;
    private string? shownTitle;
    private readonly System.Diagnostics.Stopwatch work = new();
    private readonly System.Diagnostics.Stopwatch sinceTurn = new();
    private (int Fingerprint, int Width, int Height)? drawn;
    private int stillFrames;
    private (int Width, int Height)? emulated;
    private WindowPlacement windowed;
    private long framesDrawn;
    private long framesSkipped;

    public GameWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        // raylib's start-up crashes rather than fails when it finds no display, so look first
        using var display = DisplayProbe.Connect();
        if (display.Problem is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the scene is drawn into a single-sampled target, and a multisampled window only
        // makes every frame's copy and swap several times dearer on a software rasteriser
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        emulated = options.EmulatedScreen;
        var phone = emulated ?? (WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        var asked = emulated is null ? options.WindowSize ?? RememberedSize(options.Remembered) : null;
        var opening = asked ?? phone;
        Raylib.InitWindow(Math.Min(opening.Width, 720), Math.Min(opening.Height, 1280), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not open: is there a display (DISPLAY) with OpenGL 3.3?");
        }

        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = asked is { } size
            ? ClampRemembered(size, options.WindowSize is null, monitorWidth, monitorHeight)
            : ScreenFit.WindowSize(phone.Width, phone.Height, monitorWidth, monitorHeight);
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowMinSize(120, 120);
        if (options.WindowSize is null && options.Remembered is { } place && ScreenFit.OnAMonitor(place with { Width = width, Height = height }, Monitors()))
        {
            Raylib.SetWindowPosition(place.X, place.Y);
        }

        var opened = Raylib.GetWindowPosition();
        windowed = new WindowPlacement((int)opened.X, (int)opened.Y, width, height, false);
        if (options.FullScreen || (options.WindowSize is null && options.Remembered is { FullScreen: true }))
        {
            Raylib.ToggleBorderlessWindowed();
            (width, height) = (Math.Max(1, Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())), Math.Max(1, Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())));
        }

        // the back key of a phone has no place here: escape does not close the window
        Raylib.SetExitKey(KeyboardKey.Null);
        input = new WindowInput();
        renderer = new SceneRenderer();
        ScreenWidth = emulated?.Width ?? width;
        ScreenHeight = emulated?.Height ?? height;
        target = LoadTarget(ScreenWidth, ScreenHeight);
    }

    /// <summary>The screen as the world sees it: the emulated size, or the window's own.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public SceneRenderer Renderer => renderer;

    /// <summary>Whether the world sees a phone's screen emulated in the window rather than the window's own size.</summary>
    public bool Emulated => emulated is not null;

    /// <summary>The window as it stands, to be remembered: its place and size out of full screen, and whether it fills the monitor now; main thread.</summary>
    public WindowPlacement Placement
    {
        get
        {
            KeepWindowedPlacement();
            return windowed with { FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) };
        }
    }

    /// <summary>The main thread's own time in the last <see cref="Step"/>: input, the world's tick and the drawing calls, not the swap and frame wait.</summary>
    public TimeSpan LastFrameWork { get; private set; }

    /// <summary>Frames drawn and shown so far, and frames that showed nothing new and were not drawn again (tests, benchmarks).</summary>
    public (long Drawn, long Skipped) FrameCounts => (framesDrawn, framesSkipped);

    /// <summary>
    /// Runs the world until the window closes, the world asks to quit, <paramref name="stop"/> is cancelled,
    /// or Ctrl+Q (or an Esc that no screen took) is pressed. With a frame count, runs that many frames at a
    /// fixed step, counted from the first frame for which <paramref name="pictureShown"/> holds, and writes
    /// the screenshot when one is asked for. Returns the frames counted.
    /// </summary>
    public int Run(World world, CancellationToken stop = default, Func<bool>? pictureShown = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var frames = 0;
        // the frame's time is taken here: raylib measures it only over frames that it draws and swaps
        var frameClock = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !world.Application.QuitRequested && !stop.IsCancellationRequested && !QuitKeyPressed())
        {
            if (input.Pressed(KeyboardKey.F11))
            {
                ToggleFullScreen();
            }

            var elapsed = (float)frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            Step(world, options.Frames is null ? Math.Clamp(elapsed, 0f, LongestStep) : FixedStep);
            if (input.Pressed(KeyboardKey.Escape) && !world.Input.KeyUsed(Key.Escape))
            {
                break;
            }

            if (frames == 0 && pictureShown is not null && !pictureShown())
            {
                // the camera's first frame comes from another thread: wait for it without spinning
                Thread.Sleep(5);
                continue;
            }

            frames++;
            if (frames >= options.Frames)
            {
                break;
            }
        }

        if (options.ScreenshotPath is { } path && frames > 0)
        {
            SaveScreenshot(path);
        }

        return frames;
    }

    // fills the monitor with the window, or gives it back its place and size
    private void ToggleFullScreen()
    {
        KeepWindowedPlacement();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Changes between frames what the world sees (tests): a phone's screen emulated in the window, or with
    /// null the window's own size as a desktop window; and the window's size in desktop pixels.
    /// </summary>
    public void Reshape((int Width, int Height)? phone, int windowWidth, int windowHeight)
    {
        emulated = phone;
        Raylib.SetWindowSize(windowWidth, windowHeight);
    }

    private bool QuitKeyPressed() => input.PressedWithControl(KeyboardKey.Q);

    /// <summary>
    /// One frame: the screen size and the pointer reach the world, it ticks, and it is drawn and shown, unless
    /// it would show just what the last frame drawn shows (<see cref="SceneRenderer.Fingerprint"/>): then input
    /// is polled and the frame's turn waited for, without drawing.
    /// </summary>
    public void Step(World world, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(world);
        work.Restart();
        ApplyFrameRateCap(world.Application);
        screenSaver.Update(world.Screen.SleepTimeout == ScreenState.NeverSleep);
        FollowWindowSize(world.Screen.Orientation);
        world.Screen.Resize(ScreenWidth, ScreenHeight);
        world.Screen.Emulated = Emulated;
        input.Feed(world.Input, ScreenWidth, ScreenHeight);
        world.Tick(deltaTime);
        FollowTitle(world.Application.Title);
        Draw(world);
        WaitForTurn();
    }

    /// <summary>Reads back the last frame drawn.</summary>
    public Frame Capture()
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            }

            // a render target's rows are OpenGL's, bottom first, as the frame keeps them
            return new Frame(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the last frame as an opaque PNG, top row first as image files go.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException("Could not write the screenshot " + full + ".");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Log.Info("Screenshot written: " + full);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // shutdown: GPU copies first, while the context lives
        disposed = true;
        input.Dispose();
        screenSaver.Dispose();
        renderer.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    private void ApplyFrameRateCap(AppControl application)
    {
        // raylib is left without a cap of its own: it would wait only after the frames it draws
        frameRateCap = options.Frames is not null ? 0 : application.TargetFrameRate > 0 ? application.TargetFrameRate : DefaultFrameRate;
    }

    private void FollowTitle(string title)
    {
        if (title != shownTitle)
        {
            shownTitle = title;
            Raylib.SetWindowTitle(title);
        }
    }

    private void FollowWindowSize(ScreenOrientation orientation)
    {
        // a minimised window keeps the screen the world last saw
        if (Raylib.IsWindowMinimized())
        {
            return;
        }

        var (width, height) = (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        if (emulated is { } phone)
        {
            (width, height) = ScreenFit.OrientedScreen(phone.Width, phone.Height, orientation, width, height);
        }

        if (width == ScreenWidth && height == ScreenHeight)
        {
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;
        Raylib.UnloadRenderTexture(target);
        target = LoadTarget(width, height);
    }

    // a window out of full screen and not minimised: its place and size are the ones to give back and to
    // remember; read when asked, not every frame, since each read is a round trip to the display
    private void KeepWindowedPlacement()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
        {
            var at = Raylib.GetWindowPosition();
            windowed = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
    }

    private static (int Width, int Height)? RememberedSize(WindowPlacement? remembered) =>
        remembered is null ? null : (remembered.Width, remembered.Height);

    // a size asked for on the command line stands; a remembered one shrinks to a smaller monitor than it was made on
    private static (int Width, int Height) ClampRemembered((int Width, int Height) size, bool remembered, int monitorWidth, int monitorHeight) =>
        remembered && monitorWidth > 0 && monitorHeight > 0
            ? (Math.Min(size.Width, monitorWidth), Math.Min(size.Height, monitorHeight))
            : size;

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var monitors = new List<(int X, int Y, int Width, int Height)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return monitors;
    }

    private RenderTexture2D LoadTarget(int width, int height)
    {
        targetSmoothed = false;
        return Raylib.LoadRenderTexture(width, height);
    }

    // the off-screen frame is smoothed when it is shown smaller or larger than its size; shown pixel for
    // pixel it is sampled plainly, which the software rasteriser copies faster
    private void SmoothTarget(bool smoothed)
    {
        if (smoothed != targetSmoothed)
        {
            targetSmoothed = smoothed;
            Raylib.SetTextureFilter(target.Texture, smoothed ? TextureFilter.Bilinear : TextureFilter.Point);
        }
    }

    private void Draw(World world)
    {
        var (windowWidth, windowHeight) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var shows = (renderer.Fingerprint(world, ScreenWidth, ScreenHeight), windowWidth, windowHeight);
        if (shows == drawn && ++stillFrames < RedrawStillEvery)
        {
            SkipDrawing();
            return;
        }

        drawn = shows;
        stillFrames = 0;
        framesDrawn++;
        Raylib.BeginTextureMode(target);
        renderer.Render(world, ScreenWidth, ScreenHeight);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.SetMatrixProjection(GlSpace.ScreenPixels(windowWidth, windowHeight));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        // the frame is copied as it is: translucent drawing left its alpha below one
        Rlgl.DisableColorBlend();
        var (offset, scale) = ScreenFit.Letterbox(ScreenWidth, ScreenHeight, windowWidth, windowHeight);
        SmoothTarget(scale != 1f);
        var (left, right) = (offset.X, offset.X + (ScreenWidth * scale));
        var (bottom, top) = (offset.Y, offset.Y + (ScreenHeight * scale));
        var picture = new GpuTexture(target.Texture.Id, ScreenWidth, ScreenHeight, TopRowFirst: false);
        PolygonPainter.Fill(
            [
                new PolygonVertex(new Vector3(left, bottom, 0f), Vector2.Zero),
                new PolygonVertex(new Vector3(right, bottom, 0f), Vector2.UnitX),
                new PolygonVertex(new Vector3(right, top, 0f), Vector2.One),
                new PolygonVertex(new Vector3(left, top, 0f), Vector2.UnitY),
            ],
            picture,
            Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // the end of drawing swaps and waits for the frame's turn: not the main thread's own work
        LastFrameWork = work.Elapsed;
        Raylib.EndDrawing();
    }

    // what the end of drawing does but the drawing and the swap: input is polled
    private void SkipDrawing()
    {
        framesSkipped++;
        LastFrameWork = work.Elapsed;
        Raylib.PollInputEvents();
    }

    // the frame cap: frames begin at most as often as it allows, drawn or not; the wait is slept, where
    // raylib's own spins the last part of it
    private void WaitForTurn()
    {
        if (frameRateCap > 0 && sinceTurn.IsRunning)
        {
            var left = TimeSpan.FromSeconds(1.0 / frameRateCap) - sinceTurn.Elapsed;
            if (left > TimeSpan.Zero)
            {
                Thread.Sleep(left);
            }
        }

        sinceTurn.Restart();
    }
}
