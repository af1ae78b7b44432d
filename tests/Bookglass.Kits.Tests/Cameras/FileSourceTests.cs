/*
 * Reads real files from a temporary folder through the video and still-image sources, checking
 * frame order, size, numbering and the errors for bad paths. The video is written by the test
 * itself, so the machine needs a working MJPG writer.
 */
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Cameras;

public sealed class FileSourceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-sources-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_video_file_gives_its_frames_in_order_then_ends()
    {
        var path = Path.Combine(folder, "clip.avi");
        // The block closes the writer, and so completes the file, before the source opens it.
        using (var writer = new VideoWriter(path, FourCC.FromString("MJPG"), 25, new Size(160, 120)))
        {
            Assert.True(writer.IsOpened(), "the test needs a video writer");
            for (var i = 0; i < 5; i++)
            {
                // Grey levels 0, 40, 80, 120 and 160 are far enough apart to show the order even
                // after lossy compression.
                using var picture = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(40 * i));
                writer.Write(picture);
            }
        }

        using var source = VideoCaptureSource.VideoFile(path, loop: false, paced: false);
        var frames = new List<CameraFrame>();
        // The cap of ten ends the loop even if the source never returns null.
        while (frames.Count < 10 && source.Read() is { } frame)
        {
            frames.Add(frame);
        }

        Assert.Equal(5, frames.Count);
        Assert.Equal([0L, 1, 2, 3, 4], frames.Select(f => f.Sequence));
        Assert.All(frames, f => Assert.Equal((160, 120), (f.Width, f.Height)));
        Assert.Equal(CameraIntrinsics.DefaultVerticalFieldOfView, frames[0].Intrinsics.VerticalFieldOfView, 6);
        // Frame 4 was painted 160 and frame 1 40; averages are compared because MJPG does not keep
        // exact values.
        Assert.True(frames[4].GrayPixels().Average(v => v) > frames[1].GrayPixels().Average(v => v));
    }

    [Fact]
    public void A_still_image_keeps_coming_as_new_frames()
    {
        var path = Path.Combine(folder, "page.png");
        File.WriteAllBytes(path, PagePainter.PaintPng(3, 120, 90));
        using var source = StillImageSource.FromFile(path, framesPerSecond: 0);

        var first = source.Read()!;
        var second = source.Read()!;

        Assert.Equal((0L, 1L), (first.Sequence, second.Sequence));
        Assert.Equal((120, 90), (second.Width, second.Height));
        // The pixels are the same while the sequence number moves on, so a consumer can tell the
        // two reads apart.
        Assert.True(first.Bgr.Span.SequenceEqual(second.Bgr.Span));
    }

    [Fact]
    public void Missing_or_unreadable_files_are_refused_with_a_clear_error()
    {
        // This file exists but holds text, so it tests the decoding failure, which has another
        // exception type than a missing path.
        var text = Path.Combine(folder, "notes.avi");
        File.WriteAllText(text, "not a video");

        Assert.Throws<FileNotFoundException>(() => VideoCaptureSource.VideoFile(Path.Combine(folder, "absent.avi")));
        Assert.Throws<InvalidOperationException>(() => VideoCaptureSource.VideoFile(text));
        Assert.Throws<InvalidOperationException>(() => StillImageSource.FromFile(text));
    }
}
