using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Animation;

/// <summary>
/// Plays a clip on a tree of transforms in a loop, by the scene's game time, from the moment it is
/// enabled: each time its object comes back into view the clip starts again. Main thread.
/// </summary>
public sealed class NodeAnimator : Component
{
    /// <summary>The transforms the clip's channels move, by index.</summary>
    public Transform[] Targets = [];

    public AnimationClip? Clip;

    private float startTime;

    /// <summary>Poses the targets as the clip has them <paramref name="time"/> seconds in, looping past its length.</summary>
    public void Pose(float time)
    {
        if (Clip is not { } clip)
        {
            return;
        }

        var clipTime = clip.Duration > 0f ? Loop(time, clip.Duration) : 0f;
        foreach (var channel in clip.Channels)
        {
            if (channel.Target >= Targets.Length || Targets[channel.Target] is not { } target)
            {
                continue;
            }

            var value = channel.Sample(clipTime);
            switch (channel.Property)
            {
                case AnimatedProperty.Translation:
                    target.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                    break;
                case AnimatedProperty.Rotation when value.LengthSquared() > 0f:
                    target.LocalRotation = Quaternion.Normalize(AnimationChannel.AsQuaternion(value));
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = new Vector3(value.X, value.Y, value.Z);
                    break;
            }
        }
    }

    protected override void OnEnable()
    {
        startTime = World.Time.Time;
        Pose(0f);
    }

    protected override void Update() => Pose(World.Time.Time - startTime);

    private static float Loop(float time, float duration)
    {
        var t = time % duration;
        return t < 0f ? t + duration : t;
    }
}
