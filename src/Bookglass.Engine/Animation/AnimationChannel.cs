using System.Numerics;

namespace Bookglass.Engine.Animation;

/// <summary>
/// Keys for one property of one target: times in seconds, rising, and values as x, y, z (w unused) or a
/// rotation's x, y, z, w. A cubic-spline channel holds three values per key: in-tangent, value,
/// out-tangent. Immutable, so copies of a model share it.
/// </summary>
public sealed class AnimationChannel
{
    private readonly float[] times;
    private readonly Vector4[] values;

    public AnimationChannel(int target, AnimatedProperty property, Interpolation interpolation, float[] times, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        ArgumentOutOfRangeException.ThrowIfNegative(target);
        if (times.Length == 0)
        {
            throw new ArgumentException("A channel needs at least one key.", nameof(times));
        }

        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
            {
                throw new ArgumentException("Key times must be finite and rising; key " + i + " is " + times[i] + ".", nameof(times));
            }
        }

        var perKey = interpolation == Interpolation.CubicSpline ? 3 : 1;
        if (values.Length != times.Length * perKey)
        {
            throw new ArgumentException("A channel of " + times.Length + " keys needs " + (times.Length * perKey) + " values, not " + values.Length + ".", nameof(values));
        }

        Target = target;
        Property = property;
        Interpolation = interpolation;
        this.times = times;
        this.values = values;
    }

    /// <summary>The index of the moved transform in its animator's targets.</summary>
    public int Target { get; }

    public AnimatedProperty Property { get; }

    public Interpolation Interpolation { get; }

    /// <summary>The time of the last key.</summary>
    public float End => times[^1];

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after the last.</summary>
    public Vector4 Sample(float time)
    {
        if (time <= times[0])
        {
            return Value(0);
        }

        if (time >= times[^1])
        {
            return Value(times.Length - 1);
        }

        var next = Array.BinarySearch(times, time);
        // an exact hit on a key gives that key; between keys the search gives the complement of the next one
        var k = next >= 0 ? next : ~next - 1;
        if (next >= 0 || Interpolation == Interpolation.Step)
        {
            return Value(k);
        }

        var span = times[k + 1] - times[k];
        var s = span > 0f ? Math.Clamp((time - times[k]) / span, 0f, 1f) : 0f;
        return Interpolation switch
        {
            Interpolation.Linear => Linear(Value(k), Value(k + 1), s),
            _ => Cubic(k, s, span),
        };
    }

    private Vector4 Value(int key) => Interpolation == Interpolation.CubicSpline ? values[(key * 3) + 1] : values[key];

    private Vector4 Linear(Vector4 a, Vector4 b, float s)
    {
        if (Property != AnimatedProperty.Rotation)
        {
            return Vector4.Lerp(a, b, s);
        }

        var q = Quaternion.Slerp(AsQuaternion(a), AsQuaternion(b), s);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private Vector4 Cubic(int k, float s, float span)
    {
        var (s2, s3) = (s * s, s * s * s);
        var value = values[(k * 3) + 1];
        var outTangent = values[(k * 3) + 2];
        var nextIn = values[((k + 1) * 3) + 0];
        var nextValue = values[((k + 1) * 3) + 1];
        var p = (((2f * s3) - (3f * s2) + 1f) * value)
            + (span * (s3 - (2f * s2) + s) * outTangent)
            + (((-2f * s3) + (3f * s2)) * nextValue)
            + (span * (s3 - s2) * nextIn);
        return Property == AnimatedProperty.Rotation && p != Vector4.Zero ? Vector4.Normalize(p) : p;
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
