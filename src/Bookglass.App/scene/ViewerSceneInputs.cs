using Bookglass.App.desktop;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.scene;

/// <summary>
/// What the host hands the viewer's scene: the camera's frames, and the threads and servers it owns (the
/// QR scanner, the virtual desk, the server of local manifests). Everything but the frames may be absent.
/// </summary>
public sealed record ViewerSceneInputs(LatestFrame Frames)
{
    /// <summary>The scanner on the frames; none when the book is given and nothing is scanned.</summary>
    public QrScanner? Scanner { get; init; }

    /// <summary>The virtual desk, when it is the camera.</summary>
    public VirtualDesk? Desk { get; init; }

    /// <summary>Serves a copy of a local manifest file and returns its http address; none refuses dropped files.</summary>
    public Func<string, Uri>? ServeLocalFile { get; init; }

    /// <summary>False once the camera's source has ended or failed.</summary>
    public Func<bool>? CameraRunning { get; init; }

    /// <summary>What to tell the reader when the camera gives no picture.</summary>
    public Notice? NoPicture { get; init; }

    /// <summary>The tracker's settings; none takes the defaults.</summary>
    public TrackerSettings? Tracking { get; init; }
}
