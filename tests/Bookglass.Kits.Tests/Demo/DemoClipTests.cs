/*
 * Checks demo clips as a player would meet them: container facts, decoded frames, and the sound
 * samples before encoding. Write renders a chosen scene into the test's own folder, and the tests
 * read the file back through VideoProbe and OpenCV. Frames are converted to RGBA for ClipCode,
 * which reads the number drawn in each picture. Looping is judged by comparing the step from end
 * to start with the steps inside the clip.
 */
using System.Runtime.InteropServices;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Demo.Art;
using Bookglass.Kits.Preflight;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Demo;

public sealed class DemoClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder or a clip.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("bookglass-demo-clip-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_clip_is_ten_seconds_of_h264_at_30_frames_a_second_with_its_index_first_and_a_sound_track()
    {
        var path = Write();

        var facts = VideoProbe.Probe(path);
        // Asserted first, with the probe's own error as the message, so an unreadable file is not
        // reported as a wrong size.
        Assert.True(facts.Decodes, facts.Error);
        Assert.Equal((640, 360), (facts.Width, facts.Height));
        Assert.InRange(facts.Seconds, 9.9, 10.1);
        Assert.True(facts.IndexAtStart);
        using var capture = new VideoCapture(path);
        Assert.Equal(30, capture.Fps, 3);
        var codec = capture.FourCC.Trim().ToLowerInvariant();
        Assert.Contains(codec, new[] { "h264", "avc1" });
        // the sound track's sample entry in the index: AAC
        Assert.True(File.ReadAllBytes(path).AsSpan().IndexOf("mp4a"u8) > 0, "no AAC track");
    }

    [Theory]
    [InlineData("train")]
    [InlineData("garden")]
    [InlineData("lanterns")]
    public void Every_frame_carries_its_number_in_the_corner_and_the_last_runs_into_the_first(string scene)
    {
        var path = Write(scene);

        using var capture = new VideoCapture(path);
        var numbers = new List<int>();
        var steps = new List<double>();
        using var first = new Mat();
        using var previous = new Mat();
        using var frame = new Mat();
        while (capture.Read(frame) && !frame.Empty())
        {
            // OpenCV hands out the top row first, hence bottomRowFirst: false.
            numbers.Add(ClipCode.Read(Rgba(frame), frame.Cols, frame.Rows, bottomRowFirst: false));
            // The first frame has no predecessor to differ from; it is kept for the seam. CopyTo
            // is needed because the capture reuses the same Mat for the next frame.
            if (first.Empty())
            {
                frame.CopyTo(first);
            }
            else
            {
                steps.Add(Difference(previous, frame));
            }

            frame.CopyTo(previous);
        }

        // Comparing the whole list catches dropped, repeated, swapped and surplus frames at once.
        Assert.Equal(Enumerable.Range(0, DemoClip.Frames), numbers);
        Assert.True(steps.Min() > 0, "a frame repeats the one before it");
        // looping from the last frame to the first is one more step of the same size, not a jump
        var seam = Difference(previous, first);
        // With a largest inner step of 4, the seam may measure up to 6.
        Assert.True(seam <= steps.Max() * 1.5, "the loop jumps: " + seam + " against steps of at most " + steps.Max());
    }

    [Fact]
    public void A_picture_without_the_code_reads_as_no_frame()
    {
        Assert.Equal(-1, ClipCode.Read(new byte[640 * 360 * 4], 640, 360));
        Assert.Equal(-1, ClipCode.Read([], 0, 0));
    }

    [Theory]
    [InlineData("journey")]
    [InlineData("music box")]
    [InlineData("festival")]
    public void A_sound_track_is_heard_and_loops_without_a_click(string name)
    {
        var tune = name switch
        {
            "journey" => Tune.Journey,
            "music box" => Tune.MusicBox,
            _ => Tune.Festival,
        };
        var pcm = MemoryMarshal.Cast<byte, short>(ClipSound.Render(tune, 10));

        // Seconds times rate times two: the samples of two channels lie interleaved.
        Assert.Equal(10 * ClipSound.SampleRate * 2, pcm.Length);
        var loudness = Math.Sqrt(pcm.ToArray().Average(s => (double)s * s));
        Assert.True(loudness > 300, name + " is nearly silent: " + loudness);
        // the last samples run into the first as smoothly as any two neighbours do
        var largestStep = 0;
        // The neighbour in the same channel is two samples back, so the loop starts at 2. The
        // differences are ints and cannot overflow a short.
        for (var i = 2; i < pcm.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 2]));
        }

        Assert.True(Math.Abs(pcm[0] - pcm[^2]) <= largestStep && Math.Abs(pcm[1] - pcm[^1]) <= largestStep, name + " clicks at the loop");
    }

    private string Write(string scene = "garden")
    {
        var path = Path.Combine(folder, scene + ".mp4");
        // Any other name, the default included, gives the garden.
        Scene drawn = scene switch
        {
            "train" => new NightTrainScene(),
            "lanterns" => new LanternsScene(),
            _ => new MoonGardenScene(),
        };
        DemoClip.Write(path, drawn, Tune.MusicBox);
        return path;
    }

    private static byte[] Rgba(Mat bgr)
    {
        using var rgba = bgr.CvtColor(ColorConversionCodes.BGR2RGBA);
        rgba.GetArray(out Vec4b[] pixels);
        return MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
    }

    // the mean absolute difference of two pictures, over their channels
    private static double Difference(Mat a, Mat b)
    {
        using var difference = new Mat();
        Cv2.Absdiff(a, b, difference);
        var mean = Cv2.Mean(difference);
        // A decoded frame has three channels, so the fourth mean is left out.
        return (mean.Val0 + mean.Val1 + mean.Val2) / 3;
    }
}
