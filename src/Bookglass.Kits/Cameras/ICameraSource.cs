namespace Bookglass.Kits.Cameras;

/// <summary>
/// Something that delivers camera frames one after another: a webcam, a video file, a still image, the
/// virtual desk. <see cref="Read"/> blocks until the next frame is due and is called from one thread at a time.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>A short text for logs, such as "webcam 0" or the file name.</summary>
    string Description { get; }

    /// <summary>The intrinsics of the frames to come (a webcam's default unless calibrated).</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>The next frame, or null when the source has ended or failed.</summary>
    CameraFrame? Read();
}
