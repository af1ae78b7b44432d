using System.Runtime.InteropServices;
using Bookglass.Engine.Graphics;
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// One picture from a camera: 8-bit BGR pixels, rows top first, never changed after creation, so any number
/// of threads may read it at once. <see cref="Sequence"/> grows by one per frame of a source; the timestamp
/// is in seconds on the source's own clock. A frame made by a <see cref="FramePool"/> lends its pixels from
/// it, for as long as the pool's lifetime rule says.
/// </summary>
public sealed class CameraFrame
{
    [ThreadStatic]
    private static byte[]? scratch;

    private readonly byte[] bgr;
    private readonly FramePool.Slot? slot;
    private readonly long lending;
    private readonly Lock grayGate = new();
    private byte[]? gray;
    private volatile bool grayReady;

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

    internal CameraFrame(FramePool.Slot slot, double timestamp, long sequence, CameraIntrinsics intrinsics)
        : this(slot.Bgr, slot.Width, slot.Height, timestamp, sequence, intrinsics)
    {
        this.slot = slot;
        lending = slot.Lending;
        gray = slot.Gray;
    }

    public int Width { get; }

    public int Height { get; }

    public double Timestamp { get; }

    public long Sequence { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The BGR pixels, rows top first; do not change them, nor read them past the frame's pool lifetime.</summary>
    public ReadOnlyMemory<byte> Bgr
    {
        get
        {
            ThrowIfRecycled();
            return bgr;
        }
    }

    /// <summary>Copies a BGR or gray picture into a frame (a gray one is widened to BGR), its pixels from the pool when one is given.</summary>
    public static CameraFrame FromMat(Mat image, double timestamp, long sequence, CameraIntrinsics intrinsics, FramePool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        // a continuous BGR picture is copied once, straight into the frame
        using var continuous = image.Channels() == 3 ? (image.IsContinuous() ? null : image.Clone()) : image.CvtColor(image.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        var picture = continuous ?? image;
        if (picture.Type() != MatType.CV_8UC3)
        {
            throw new ArgumentException("A camera frame holds 8-bit pixels, not " + picture.Type() + ".", nameof(image));
        }

        if (pool is not null)
        {
            return pool.Take(picture.Cols, picture.Rows, timestamp, sequence, intrinsics, pixels => Marshal.Copy(picture.Data, pixels, 0, pixels.Length));
        }

        var copied = new byte[picture.Rows * picture.Cols * 3];
        Marshal.Copy(picture.Data, copied, 0, copied.Length);
        return new CameraFrame(copied, picture.Cols, picture.Rows, timestamp, sequence, intrinsics);
    }

    /// <summary>A new header over the shared BGR pixels; dispose it, never write through it, nor read it past the frame's pool lifetime.</summary>
    public Mat BgrMat()
    {
        ThrowIfRecycled();
        return Mat.FromPixelData(Height, Width, MatType.CV_8UC3, bgr);
    }

    /// <summary>
    /// The gray pixels (computed once per frame) copied into a picture of the caller's own, in native memory.
    /// The tracker's workers and the code scanner read one frame at once, each splitting its picture over
    /// parallel work: headers over the one pinned array would tie the pixels' lifetime to every part taken of
    /// them on any thread, where a native copy lives by OpenCV's own reference count. Dispose it.
    /// </summary>
    public Mat GrayMat() => TryGrayMat() ?? throw Recycled();

    /// <summary>As <see cref="GrayMat"/>, or null when the pool has taken the frame's pixels back.</summary>
    public Mat? TryGrayMat()
    {
        if (!BeginRead())
        {
            return null;
        }

        try
        {
            var pixels = Gray();
            var copy = new Mat(Height, Width, MatType.CV_8UC1);
            Marshal.Copy(pixels, 0, copy.Data, Width * Height);
            return copy;
        }
        finally
        {
            EndRead();
        }
    }

    /// <summary>The gray pixels (rows top first), computed on first use by whichever thread asks first; not to be read past the frame's pool lifetime.</summary>
    public byte[] GrayPixels()
    {
        if (!BeginRead())
        {
            throw Recycled();
        }

        try
        {
            return Gray();
        }
        finally
        {
            EndRead();
        }
    }

    /// <summary>Writes the frame into an engine texture (RGBA, rows bottom first) and applies it; main thread.</summary>
    public void CopyTo(Texture2D texture)
    {
        if (!TryCopyTo(texture))
        {
            throw Recycled();
        }
    }

    /// <summary>As <see cref="CopyTo"/>; false, the texture unchanged, when the pool has taken the frame's pixels back.</summary>
    public bool TryCopyTo(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!BeginRead())
        {
            return false;
        }

        try
        {
            if (texture.Width != Width || texture.Height != Height)
            {
                texture.Reinitialize(Width, Height);
            }

            // one buffer per thread, converted and flipped in place: a frame thirty times a second makes no garbage here
            var rgba = scratch is { } known && known.Length == Width * Height * 4 ? known : scratch = new byte[Width * Height * 4];
            using (var source = Mat.FromPixelData(Height, Width, MatType.CV_8UC3, bgr))
            using (var target = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, rgba))
            {
                Cv2.CvtColor(source, target, ColorConversionCodes.BGR2RGBA);
                Cv2.Flip(target, target, FlipMode.X);
            }

            texture.SetRawData(rgba);
            texture.Apply();
            return true;
        }
        finally
        {
            EndRead();
        }
    }

    // inside a read: the pixels cannot go to another frame meanwhile
    private byte[] Gray()
    {
        if (grayReady)
        {
            return gray!;
        }

        lock (grayGate)
        {
            gray ??= new byte[Width * Height];
            if (!grayReady)
            {
                using var source = Mat.FromPixelData(Height, Width, MatType.CV_8UC3, bgr);
                using var target = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, gray);
                Cv2.CvtColor(source, target, ColorConversionCodes.BGR2GRAY);
                grayReady = true;
            }

            return gray;
        }
    }

    private bool BeginRead() => slot is null || slot.BeginRead(lending);

    private void EndRead() => slot?.EndRead();

    private void ThrowIfRecycled()
    {
        if (slot is not null && slot.Lending != lending)
        {
            throw Recycled();
        }
    }

    private FrameRecycledException Recycled() => new("Camera frame " + Sequence + " is no longer held: its pixels went to a newer frame.");
}
