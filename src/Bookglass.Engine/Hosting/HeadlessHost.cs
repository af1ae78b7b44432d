using System.Numerics;
using Bookglass.Engine.Input;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;
using Bookglass.Engine.Timing;

namespace Bookglass.Engine.Hosting;

/// <summary>
/// Runs a world with no window: a temporary data folder (or a given one), a manual clock that moves
/// exactly with each frame, injected touches, a capture of the log, and a browser that is never started.
/// Made the current world while it lives. Tests build their scene on it and tick it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly bool ownsDataFolder;
    private readonly World? previous;

    public HeadlessHost(string? dataFolder = null, string? assetsFolder = null, float frameTime = DefaultFrameTime)
    {
        ownsDataFolder = dataFolder is null;
        var data = dataFolder ?? Directory.CreateTempSubdirectory("bookglass-test-").FullName;
        Paths = new AppPaths(data, assetsFolder ?? Path.Combine(data, "assets"));
        FrameTime = frameTime;
        Log = new LogCapture();
        // with no window there is no one to look at a browser: links opened are only recorded
        World = new World(Paths, Clock, application: new AppControl(static _ => true));
        previous = World.Current;
        World.Current = World;
    }

    public World World { get; }

    public AppPaths Paths { get; }

    public ManualClock Clock { get; } = new();

    public LogCapture Log { get; }

    public float FrameTime { get; set; }

    /// <summary>Runs frames, each of <see cref="FrameTime"/> seconds.</summary>
    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameTime);
            World.Tick(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; returns whether it held.</summary>
    public bool TickUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Tick();
        }

        return condition();
    }

    /// <summary>Runs frames until the condition holds or the real-time limit passes, for work on other threads.</summary>
    public bool TickUntil(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            Tick();
#pragma warning disable RS0030 // a headless run waiting for workers: a frame's pause hands them the processor
            Thread.Sleep(1);
#pragma warning restore RS0030
        }

        return condition();
    }

    /// <summary>Sets the touch seen by the coming frame.</summary>
    public void Touch(TouchPhase phase, Vector2 position, Vector2 delta = default, int tapCount = 1) =>
        World.Input.SetTouches(new Touch(phase, position, delta, tapCount));

    /// <summary>Sets the primary mouse button and pointer (and the touch derived from it) for the coming frame.</summary>
    public void Pointer(Vector2 position, bool held) => World.Input.SetPointer(position, held);

    public void ReleaseTouches() => World.Input.SetTouches();

    public void Dispose()
    {
        if (ReferenceEquals(World.Current, World))
        {
            World.Current = previous;
        }

        Log.Dispose();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(Paths.PersistentDataPath, recursive: true);
            }
            catch (IOException)
            {
                // a worker may still hold a file; the system's temp cleaner takes the rest
            }
        }
    }
}
