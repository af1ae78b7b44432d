using System.Diagnostics;
using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.tracking;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;
using Bookglass.Kits.Cameras;
using Bookglass.Render.Window;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// The viewer as the command runs it, in the tests' window: a world on a data folder, the session with the
/// virtual desk, frames stepped at the real time they take, touches and pastes played into the frames by
/// a script, and each frame looked at read back from the window and saved for a look.
/// </summary>
internal sealed class ViewerRun : IDisposable
{
    private readonly ViewerWindow window;
    private readonly Queue<Action<InputState>> script = new();
    private readonly Stopwatch frameClock = Stopwatch.StartNew();
    private readonly string name;
    private int shots;

    public ViewerRun(ViewerWindow window, string dataFolder, string name, bool laterLaunch)
    {
        this.window = window;
        this.name = name;
        World = new World(new AppPaths(dataFolder, Path.Combine(dataFolder, "assets")));
        World.Current = World;
        if (laterLaunch)
        {
            World.Settings.SetInt(ClearPersistDataPath.FirstLaunchKey, 1);
        }

        // after the window has set the pointer, before the components read it
        World.AddSystem(FramePhase.BeforeUpdate, () =>
        {
            if (script.TryDequeue(out var play))
            {
                play(World.Input);
            }
        });
        World.Screen.Emulated = Window.Emulated;
        Session = ViewerSession.Start(World, new CameraChoice(null, null, null), Window.ScreenWidth, Window.ScreenHeight);
    }

    public World World { get; }

    public ViewerSession Session { get; }

    public GameWindow Window => window.Window;

    public VirtualDesk Desk => Session.Desk!;

    /// <summary>Runs frames until the condition holds; the limit guards against a hang only.</summary>
    public bool Until(Func<bool> condition, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return condition();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Reads back the last frame and saves it under the test's name.</summary>
    public Frame Shot(string label)
    {
        Window.SaveScreenshot(Path.Combine(window.ShotFolder, name + "-" + (++shots) + "-" + label + ".png"));
        return Window.Capture();
    }

    /// <summary>A one-finger swipe across the screen, fractions of its size, then the finger lifted.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 12)
    {
        var screen = new Vector2(Window.ScreenWidth, Window.ScreenHeight);
        script.Enqueue(input => input.SetTouches(new Touch(TouchPhase.Began, from * screen, Vector2.Zero)));
        for (var i = 1; i <= frames; i++)
        {
            var (before, at) = (Vector2.Lerp(from, to, (i - 1f) / frames) * screen, Vector2.Lerp(from, to, (float)i / frames) * screen);
            script.Enqueue(input => input.SetTouches(new Touch(TouchPhase.Moved, at, at - before)));
        }

        script.Enqueue(input => input.SetTouches(new Touch(TouchPhase.Ended, to * screen, Vector2.Zero)));
        Play();
    }

    /// <summary>A tap at a screen point, finger and mouse both: down for a frame, then lifted.</summary>
    public void Tap(Vector2 at)
    {
        script.Enqueue(input =>
        {
            input.SetMouse(at, held: true);
            input.SetTouches(new Touch(TouchPhase.Began, at, Vector2.Zero));
        });
        script.Enqueue(input =>
        {
            input.SetMouse(at, held: false);
            input.SetTouches(new Touch(TouchPhase.Ended, at, Vector2.Zero));
        });
        Play();
    }

    /// <summary>Plays each step into a frame of its own, one after another.</summary>
    public void Play(params Action<InputState>[] steps)
    {
        foreach (var step in steps)
        {
            script.Enqueue(step);
        }

        Play();
    }

    public void Paste(string text)
    {
        script.Enqueue(input => input.SetDesktopInput(text, null));
        Play();
    }

    /// <summary>Puts the desk camera straight over a page, the page a share of the picture's width, tilted a little.</summary>
    public void Face(string page, double share = 0.6)
    {
        var laid = Desk.Pages.First(p => p.Name == page);
        var distance = Desk.Intrinsics.Fx * laid.Placement.Width / (share * Desk.Intrinsics.Width);
        Desk.PlaceCameraFacing(laid, Matrix4x4.CreateRotationX(0.25f) * Matrix4x4.CreateTranslation(0, 0, (float)distance));
    }

    public ImageTargetController? Marker(string item, bool video) =>
        Session.Scene.Tracker.Controllers.OfType<ImageTargetController>()
            .FirstOrDefault(c => c.TargetName == item && (c.StreamingURL.Length > 0) == video);

    public void Dispose()
    {
        Session.Dispose();
        World.Current = null;
    }

    private void Play()
    {
        while (script.Count > 0)
        {
            Step();
        }
    }

    private void Step()
    {
        var delta = (float)Math.Clamp(frameClock.Elapsed.TotalSeconds, 1e-3, 1.0 / 3);
        frameClock.Restart();
        Window.Step(World, delta);
    }
}
