/*
 * Writes small clips with VideoFixture and decodes them again to show that frame count, rate,
 * frame numbers and changing pictures survive encoding, and that a picture without a number reads
 * as -1.
 */
using Bookglass.Testing;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Fixtures;

public sealed class VideoFixtureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-clip-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("clip.mp4", 160, 96)]
    [InlineData("clip.avi", 128, 64)]
    public void Every_frame_carries_its_number_and_a_new_picture(string name, int width, int height)
    {
        var path = VideoFixture.Write(Path.Combine(folder, name), width, height, frames: 30, fps: 15);

        using var capture = new VideoCapture(path);
        Assert.Equal(30, capture.FrameCount);
        Assert.Equal(15, capture.Fps, 3);
        var numbers = new List<int>();
        // Null for the first frame, which therefore passes the inequality; from then on each frame
        // is held against the one before it.
        byte[]? previous = null;
        using var frame = new Mat();
        using var rgba = new Mat();
        while (capture.Read(frame) && !frame.Empty())
        {
            // The number is read from four-byte RGBA pixels, while OpenCV decodes to BGR.
            Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
            rgba.GetArray(out Vec4b[] pixels);
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
            numbers.Add(VideoFixture.ReadFrameNumber(bytes, width, height, bottomRowFirst: false));
            Assert.NotEqual(previous, bytes);
            previous = bytes;
        }

        // Order and count are both checked: 0 to 29, with none lost or doubled.
        Assert.Equal(Enumerable.Range(0, 30), numbers);
    }

    [Fact]
    public void A_picture_without_the_strip_reads_as_no_frame()
    {
        Assert.Equal(-1, VideoFixture.ReadFrameNumber(new byte[64 * 32 * 4], 64, 32));
        // An empty picture of zero size must give the same answer, not an exception.
        Assert.Equal(-1, VideoFixture.ReadFrameNumber([], 0, 0));
    }
}
