/*
 * Tests the viewer's screenshot runs by their exit code, the PNG they write and the errors they
 * log. The undecodable video is run as a separate process through BookglassProcess; the other
 * tests call Program.Main inside the test process. Each run gets a data folder below the test's
 * temporary root, so runs within one test can share state without touching another test's.
 */
using System.Buffers.Binary;
using Bookglass.Engine.Logging;
using OpenCvSharp;

namespace Bookglass.Tests.Commands;

public sealed class RunCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-run-cmd-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_screenshot_run_renders_the_emulated_screen_writes_the_png_and_exits()
    {
        var shot = Path.Combine(root, "shots", "frame.png");

        var exit = Program.Main(["--data-dir", Path.Combine(root, "data"), "--screen", "90x160", "--screenshot", shot, "--frames", "3"]);

        Assert.Equal(0, exit);
        var png = File.ReadAllBytes(shot);
        // A PNG starts with an 8-byte signature, of which four bytes are checked. The header
        // chunk's length and type fill bytes 8 to 15, so the width stands at 16 and the height at
        // 20, both big-endian.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // the header gives the size: the phone's pixels, not the window's
        Assert.Equal(90, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(160, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public void A_video_that_cannot_be_decoded_writes_its_notice_as_the_shot_and_exits_1()
    {
        // a text file, as /etc/passwd would be
        var video = Path.Combine(root, "passwd");
        File.WriteAllText(video, "root:x:0:0:root:/root:/bin/bash\n");
        var shot = Path.Combine(root, "s.png");

        // a process of its own, as a script runs it: its exit code is the whole claim
        using var run = Process.BookglassProcess.Run(root, ["--data-dir", Path.Combine(root, "data"), "--screen", "90x160", "--video", video, "--screenshot", shot]);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
    }

    [Fact]
    public void Without_a_display_the_run_fails_with_an_error_instead_of_crashing()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // These variables belong to the whole process, so they are kept and put back for later
        // tests. One that was unset reads as null, and setting null removes it again.
        var (display, wayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        using var log = new LogCapture();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            Assert.Equal(1, Program.Main(["--data-dir", Path.Combine(root, "data"), "--screenshot", Path.Combine(root, "x.png")]));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }

        Assert.Contains(log.Errors, e => e.Contains("no display", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_shows_the_desk_not_the_black_first_frame()
    {
        var data = Path.Combine(root, "data");
        var shot = Path.Combine(root, "desk.png");
        using var log = new LogCapture();
        // the first launch shows the onboarding, drawn at once; the camera's picture comes on later launches
        Assert.True(Program.Main(["--data-dir", data, "--screen", "180x320", "--screenshot", Path.Combine(root, "onboarding.png")]) == 0, string.Join('\n', log.Errors));

        // The same data folder as before makes this a later launch. The logged errors are the
        // failure message, since a wrong exit code alone would not say why.
        Assert.True(Program.Main(["--data-dir", data, "--screen", "180x320", "--screenshot", shot]) == 0, string.Join('\n', log.Errors));

        using var picture = Cv2.ImRead(shot, ImreadModes.Grayscale);
        Assert.Equal((180, 320), (picture.Width, picture.Height));
        // Gray values run from 0 to 255: an all-black frame has a mean of 0 and fails, while a
        // mean of 41 passes.
        Assert.True(Cv2.Mean(picture).Val0 > 40, "mean brightness " + Cv2.Mean(picture).Val0);
    }
}
