using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Tweens;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> read;
    private readonly Action<T> write;
    private readonly Func<T, T, float, T> interpolate;
    private T start = default!;

    public ValueTween(Component target, Func<T> read, Action<T> write, Func<T, T, float, T> interpolate, T end, float duration)
        : base(target, duration)
    {
        this.read = read;
        this.write = write;
        this.interpolate = interpolate;
        End = end;
    }

    public T End { get; }

    /// <summary>The value read when the tween began moving.</summary>
    public T Start => start;

    protected override void ReadStart() => start = read();

    protected override void Apply(float fraction) => write(fraction >= 1f ? End : interpolate(start, End, fraction));
}
