using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// A webcam by index or a video file, read through OpenCV's capture. A webcam delivers at its own rate; a
/// file is paced at its frame rate and may loop. Without calibration a webcam gets the default field of view.
/// </summary>
public sealed class VideoCaptureSource : ICameraSource
{
    private readonly VideoCapture capture;
    private readonly FramePacer? pacer;
    private readonly bool loop;
    private readonly Mat buffer = new();
    private readonly FramePool pool = new();
    private readonly CameraIntrinsics? calibration;
    private long sequence;

    private VideoCaptureSource(VideoCapture capture, string description, FramePacer? pacer, bool loop, CameraIntrinsics? calibration)
    {
        this.capture = capture;
        this.pacer = pacer;
        this.loop = loop;
        this.calibration = calibration;
        Description = description;
        // A capture may report 0 for a size; the floor of 1 keeps the intrinsics valid until the
        // first decoded frame corrects them.
        var width = Math.Max(1, (int)capture.Get(VideoCaptureProperties.FrameWidth));
        var height = Math.Max(1, (int)capture.Get(VideoCaptureProperties.FrameHeight));
        Intrinsics = calibration?.ScaledTo(width, height) ?? CameraIntrinsics.FromFieldOfView(width, height);
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics { get; private set; }

    // OpenCV's own exception stays inside the kit: a caller catches what it can tell a reader
    private static VideoCapture Open(Func<VideoCapture> open)
    {
        try
        {
            return open();
        }
        catch (OpenCVException ex)
        {
            throw new InvalidOperationException(ex.Message, ex);
        }
    }

    /// <summary>Opens a webcam; throws when it cannot be opened.</summary>
    public static VideoCaptureSource Webcam(int index, int width = 1280, int height = 720, CameraIntrinsics? calibration = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var capture = Open(() => new VideoCapture(index));
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new InvalidOperationException("Webcam " + index + " could not be opened.");
        }

        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        return new VideoCaptureSource(capture, "webcam " + index, null, loop: false, calibration);
    }

    /// <summary>Opens a video file; throws when it is missing or cannot be decoded.</summary>
    public static VideoCaptureSource VideoFile(string path, bool loop = true, CameraIntrinsics? calibration = null, bool paced = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("No video file at " + path + ".", path);
        }

        var capture = Open(() => new VideoCapture(path));
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new InvalidOperationException("The video file " + path + " could not be decoded.");
        }

        var fps = capture.Get(VideoCaptureProperties.Fps);
        var pacer = new FramePacer(paced ? (fps is > 0 and < 1000 ? fps : 30) : 0);
        return new VideoCaptureSource(capture, Path.GetFileName(path), pacer, loop, calibration);
    }

    public CameraFrame? Read()
    {
        var timestamp = pacer?.Next();
        if (!capture.Read(buffer) || buffer.Empty())
        {
            if (!loop || !capture.Set(VideoCaptureProperties.PosFrames, 0) || !capture.Read(buffer) || buffer.Empty())
            {
                return null;
            }
        }

        if (buffer.Cols != Intrinsics.Width || buffer.Rows != Intrinsics.Height)
        {
            Intrinsics = calibration?.ScaledTo(buffer.Cols, buffer.Rows) ?? CameraIntrinsics.FromFieldOfView(buffer.Cols, buffer.Rows);
        }

        var time = timestamp ?? (Environment.TickCount64 / 1000.0);
        return CameraFrame.FromMat(buffer, time, sequence++, Intrinsics, pool);
    }

    public void Dispose()
    {
        buffer.Dispose();
        capture.Dispose();
    }
}
