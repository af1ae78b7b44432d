using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Obj.objloader;

namespace Bookglass.Obj.Tests;

/// <summary>Runs the step-by-step loader on a scene object and records each callback with its frame.</summary>
internal sealed class LoopRun
{
    private readonly HeadlessHost host;

    public LoopRun(HeadlessHost host, string path, GameObject? parent = null)
    {
        this.host = host;
        Parent = parent ?? new GameObject("parent");
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartRoutine(OBJLoader.loadOBJFileLoop(ShaderRegistry.Standard, path, Parent,
            () => CompletedFrame = Frame,
            p => Progress.Add((Frame, p)),
            e => Errors.Add(e)));
    }

    public GameObject Parent { get; }

    public List<(int Frame, float Value)> Progress { get; } = [];

    public List<string> Errors { get; } = [];

    public int? CompletedFrame { get; private set; }

    public bool Ended => CompletedFrame is not null || Errors.Count > 0;

    private int Frame => host.World.Time.FrameCount;

    /// <summary>Ticks one frame at a time, giving workers a moment, calling <paramref name="observe"/> after each frame.</summary>
    public void RunToEnd(Action<int>? observe = null)
    {
        for (var i = 0; i < 5000 && !Ended; i++)
        {
            host.Tick();
            observe?.Invoke(Frame);
            if (!Ended)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(Ended, "the load did not end");
    }

    private sealed class Runner : Component;
}
