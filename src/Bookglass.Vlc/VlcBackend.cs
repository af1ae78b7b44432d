using Bookglass.Engine.Media;

namespace Bookglass.Vlc;

/// <summary>Video players play through libvlc: each one gets a playback thread of its own.</summary>
public sealed class VlcBackend : VideoBackend
{
    private VlcBackend()
    {
    }

    public static VlcBackend Instance { get; } = new();

    internal override IVideoPlayback Open() => new VlcPlayback();

    internal override string? Failure => VlcRuntime.Failure;
}
