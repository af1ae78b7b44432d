using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tweens;

/// <summary>
/// One animated value of a target. It waits out its delay, reads its start value in the frame it begins
/// moving, follows its ease to the end value over its duration, then sets the end value exactly and runs
/// its completion callback. It advances once per frame with game time, from the frame after it was
/// made; it is killed (never completing) when its target is destroyed or when it is killed. Main thread.
/// </summary>
public abstract class Tween
{
    // frame times summed in floats drift; a hair short of the end counts as the end
    private const double EndTolerance = 1e-5;

    private Action? onComplete;
    private double elapsed;

    protected Tween(Component target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>The component whose value moves; its destruction kills the tween.</summary>
    public Component Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    /// <summary>Whether the delay is over and the start value has been read.</summary>
    public bool IsMoving { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>The frame in which the tween was made; it first advances in the next one.</summary>
    internal int CreatedFrame { get; set; }

    /// <summary>Waits this many seconds before moving; the start value is read after the wait.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Adds a callback run on the main thread once the end value is set; never for a killed tween.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and completes first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }

        IsKilled = true;
    }

    /// <summary>Whether the target is gone, which kills the tween.</summary>
    internal bool TargetIsGone => Target.IsDestroyed || (Target.IsAttached && Target.GameObject.IsDestroyed);

    /// <summary>Moves the tween on by a frame, completing it at its end.</summary>
    internal void Advance(float deltaTime)
    {
        if (!IsActive)
        {
            return;
        }

        elapsed += deltaTime;
        if (elapsed < Delay - EndTolerance)
        {
            return;
        }

        if (!IsMoving)
        {
            IsMoving = true;
            ReadStart();
        }

        var moved = elapsed - Delay;
        if (moved >= Duration - EndTolerance)
        {
            Finish();
            return;
        }

        Apply(Easing.Evaluate(Ease, (float)(moved / Duration)));
    }

    /// <summary>Reads the start value from the target.</summary>
    protected abstract void ReadStart();

    /// <summary>Sets the target to the value at this fraction of the way (0 start, 1 end).</summary>
    protected abstract void Apply(float fraction);

    private void Finish()
    {
        if (!IsMoving)
        {
            IsMoving = true;
            ReadStart();
        }

        Apply(1f);
        IsComplete = true;
        onComplete?.Invoke();
    }
}
