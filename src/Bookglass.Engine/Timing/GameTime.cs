namespace Bookglass.Engine.Timing;

/// <summary>
/// Game time of the current frame. Written by the world at the start of each frame on the main thread;
/// read by components during the frame.
/// </summary>
public sealed class GameTime
{
    private readonly IClock clock;

    public GameTime(IClock clock)
    {
        this.clock = clock;
    }

    /// <summary>Seconds of game time since start, at the current frame.</summary>
    public float Time { get; private set; }

    /// <summary>The current frame's duration in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Real seconds since start, read now from the clock.</summary>
    public float RealtimeSinceStartup => (float)clock.Seconds;

    internal void BeginFrame(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}
