namespace Bookglass.Engine.Animation;

/// <summary>A named set of channels played together; its length is the last key of any channel. Immutable.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<AnimationChannel> channels)
    {
        Name = name ?? string.Empty;
        Channels = channels ?? throw new ArgumentNullException(nameof(channels));
        Duration = channels.Count == 0 ? 0f : channels.Max(c => c.End);
    }

    public string Name { get; }

    public IReadOnlyList<AnimationChannel> Channels { get; }

    /// <summary>Seconds from the clip's start to its last key.</summary>
    public float Duration { get; }
}
