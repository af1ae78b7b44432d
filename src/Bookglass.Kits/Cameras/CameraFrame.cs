using Bookglass.Engine.Graphics;
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// One picture from a camera: 8-bit BGR pixels, rows top first, never changed after creation, so any number
/// of threads may read it at once. <see cref="Sequence"/> grows by one per frame of a source; the timestamp
/// is in seconds on the source's own clock.
/// </summary>
public sealed class CameraFrame
{
    [ThreadStatic]
    private static byte[]? scratch;

    private readonly byte[] bgr;
    private byte[]? gray;

    public CameraFrame(byte[] bgr, int width, int height, double timestamp, long sequence, CameraIntrinsics intrinsics)
    {
        ArgumentNullException.ThrowIfNull(bgr);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (bgr.Length != width * height * 3)
        {
            throw new ArgumentException("Expected " + (width * height * 3) + " bytes of BGR pixels, got " + bgr.Length + ".", nameof(bgr));
        }

        this.bgr = bgr;
        Width = width;
        Height = height;
        Timestamp = timestamp;
        Sequence = sequence;
        Intrinsics = intrinsics.Width == width && intrinsics.Height == height ? intrinsics : intrinsics.ScaledTo(width, height);
    }

    public int Width { get; }

    public int Height { get; }

    public double Timestamp { get; }

    public long Sequence { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The BGR pixels, rows top first; do not change them.</summary>
    public ReadOnlyMemory<byte> Bgr => bgr;

    /// <summary>Copies a BGR or gray picture into a frame (a gray one is widened to BGR).</summary>
    public static CameraFrame FromMat(Mat image, double timestamp, long sequence, CameraIntrinsics intrinsics)
    {
        ArgumentNullException.ThrowIfNull(image);
        // a continuous BGR picture is copied once, straight into the frame
        using var continuous = image.Channels() == 3 ? (image.IsContinuous() ? null : image.Clone()) : image.CvtColor(image.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        var picture = continuous ?? image;
        if (picture.Type() != MatType.CV_8UC3)
        {
            throw new ArgumentException("A camera frame holds 8-bit pixels, not " + picture.Type() + ".", nameof(image));
        }

        var pixels = new byte[picture.Rows * picture.Cols * 3];
        System.Runtime.InteropServices.Marshal.Copy(picture.Data, pixels, 0, pixels.Length);
        return new CameraFrame(pixels, picture.Cols, picture.Rows, timestamp, sequence, intrinsics);
    }

    /// <summary>A new header over the shared BGR pixels; dispose it, and never write through it.</summary>
    public Mat BgrMat() => Mat.FromPixelData(Height, Width, MatType.CV_8UC3, bgr);

    /// <summary>
    /// The gray pixels (computed once per frame) copied into a picture of the caller's own, in native memory.
    /// The tracker's workers and the code scanner read one frame at once, each splitting its picture over
    /// parallel work: headers over the one pinned array would tie the pixels' lifetime to every part taken of
    /// them on any thread, where a native copy lives by OpenCV's own reference count. Dispose it.
    /// </summary>
    public Mat GrayMat()
    {
        var pixels = GrayPixels();
        var copy = new Mat(Height, Width, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, copy.Data, pixels.Length);
        return copy;
    }

    /// <summary>The gray pixels (rows top first), computed on first use by whichever thread asks first.</summary>
    public byte[] GrayPixels()
    {
        var known = Volatile.Read(ref gray);
        if (known is not null)
        {
            return known;
        }

        var pixels = new byte[Width * Height];
        using (var source = BgrMat())
        using (var target = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, pixels))
        {
            Cv2.CvtColor(source, target, ColorConversionCodes.BGR2GRAY);
        }

        // two threads may both compute it; either result is the same picture
        return Interlocked.CompareExchange(ref gray, pixels, null) ?? pixels;
    }

    /// <summary>Writes the frame into an engine texture (RGBA, rows bottom first) and applies it; main thread.</summary>
    public void CopyTo(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != Width || texture.Height != Height)
        {
            texture.Reinitialize(Width, Height);
        }

        // one buffer per thread, converted and flipped in place: a frame thirty times a second makes no garbage here
        var rgba = scratch is { } known && known.Length == Width * Height * 4 ? known : scratch = new byte[Width * Height * 4];
        using (var source = BgrMat())
        using (var target = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, rgba))
        {
            Cv2.CvtColor(source, target, ColorConversionCodes.BGR2RGBA);
            Cv2.Flip(target, target, FlipMode.X);
        }

        texture.SetRawData(rgba);
        texture.Apply();
    }
}
