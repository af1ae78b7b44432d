using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>A camera that keeps showing one picture, at a steady rate, each time as a new frame.</summary>
public sealed class StillImageSource : ICameraSource
{
    private readonly byte[] pixels;
    private readonly int width;
    private readonly int height;
    private readonly FramePacer pacer;
    private readonly FramePool pool = new();
    private long sequence;

    /// <summary>Shows an image (BGR or gray); throws on an empty one.</summary>
    public StillImageSource(Mat image, string description = "still image", double framesPerSecond = 30, CameraIntrinsics? intrinsics = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Empty())
        {
            throw new ArgumentException("The still image is empty.", nameof(image));
        }

        var frame = CameraFrame.FromMat(image, 0, 0, intrinsics ?? CameraIntrinsics.FromFieldOfView(image.Cols, image.Rows));
        pixels = frame.Bgr.ToArray();
        width = frame.Width;
        height = frame.Height;
        Intrinsics = frame.Intrinsics;
        Description = description;
        pacer = new FramePacer(framesPerSecond);
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>Opens an image file; throws when it is missing or not an image.</summary>
    public static StillImageSource FromFile(string path, double framesPerSecond = 30, CameraIntrinsics? intrinsics = null)
    {
        using var image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty())
        {
            throw new InvalidOperationException("The file " + path + " is not a readable image.");
        }

        return new StillImageSource(image, Path.GetFileName(path), framesPerSecond, intrinsics);
    }

    // a frame of its own each time, from the pool: a shared picture would have its gray copy made anew every frame
    public CameraFrame? Read() => pool.Take(width, height, pacer.Next(), sequence++, Intrinsics, target => pixels.CopyTo(target, 0));

    public void Dispose()
    {
    }
}
