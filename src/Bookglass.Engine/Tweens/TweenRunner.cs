using System.Runtime.CompilerServices;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tweens;

/// <summary>
/// The tweens of one world. After the per-frame steps of every frame it advances each live tween by the
/// frame's game time, in the order they were made, so completions in one frame run in that order; a
/// tween made during a frame first moves in the next. A completion callback that throws is logged as an
/// error. Joins its world with the first tween. Main thread only.
/// </summary>
public sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<World, TweenRunner> Runners = [];

    private readonly World world;
    private readonly List<Tween> tweens = [];

    private TweenRunner(World world)
    {
        this.world = world;
        world.AddSystem(FramePhase.AfterUpdate, Advance);
    }

    /// <summary>Live tweens, in the order they were made.</summary>
    public IReadOnlyList<Tween> Active => [.. tweens.Where(t => t.IsActive)];

    public static TweenRunner Of(World world) => Runners.GetValue(world, static w => new TweenRunner(w));

    /// <summary>Starts running a tween made by hand; the extension methods call this.</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CreatedFrame = world.Time.FrameCount;
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every live tween of the target; with <paramref name="complete"/> each jumps to its end first. Returns how many.</summary>
    public int Kill(Component target, bool complete = false)
    {
        var count = 0;
        foreach (var tween in tweens.ToArray())
        {
            if (ReferenceEquals(tween.Target, target) && tween.IsActive)
            {
                tween.Kill(complete);
                count++;
            }
        }

        return count;
    }

    public bool IsTweening(Component target) => tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    private void Advance()
    {
        var frame = world.Time.FrameCount;
        var deltaTime = world.Time.DeltaTime;
        foreach (var tween in tweens.ToArray())
        {
            if (tween.TargetIsGone)
            {
                tween.Kill();
                continue;
            }

            if (tween.CreatedFrame == frame)
            {
                continue;
            }

            try
            {
                tween.Advance(deltaTime);
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
            }
        }

        tweens.RemoveAll(t => !t.IsActive);
    }
}
