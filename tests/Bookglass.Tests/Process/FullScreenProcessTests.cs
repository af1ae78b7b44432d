/*
 * Runs the viewer as a child process on a private 1920 × 1080 display and judges it by the
 * pictures it saves and the window placement it leaves in its data folder. The runs of one test
 * share that folder, so a run given no window option shows what the run before it stored, and
 * their order matters. Shot does each run and hands back the picture.
 */
using Bookglass.App.info;
using Bookglass.Testing;
using Bookglass.Tests.Display;
using Bookglass.Viewer;
using OpenCvSharp;

namespace Bookglass.Tests.Process;

/// <summary>The viewer full screen on a 1920 × 1080 monitor, as a process: what it draws, and that the next run opens it so again.</summary>
public sealed class FullScreenProcessTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-full-screen-").FullName;

    private string Data => Path.Combine(root, "data");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Full_screen_on_a_full_hd_monitor_keeps_the_controls_small_and_the_next_run_opens_full_screen_again()
    {
        using var display = PrivateDisplay.Start(1920, 1080);
        Directory.CreateDirectory(Data);
        // a later launch: the AR view at once
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{\"IS_FIRST_LAUNCH\": 1}");

        var first = Shot(display, "full-screen.png", "--fullscreen");
        // Read before the second run, which may write the placement itself. A missing placement
        // gives null, and that fails here just as false does.
        Assert.True(new WindowMemory(Data).Read()?.FullScreen, "the full screen was not kept for the next run");
        var again = Shot(display, "remembered.png");
        // Copied before the checks, so a picture that fails them can still be looked at after
        // Dispose has deleted the root folder.
        File.Copy(Path.Combine(root, "full-screen.png"), Path.Combine(ShotFolder(), "full-screen-1920x1080.png"), overwrite: true);

        foreach (var (shot, name) in new[] { (first, "--fullscreen"), (again, "the remembered run") })
        {
            Assert.True((shot.Width, shot.Height) == (1920, 1080), name + " drew " + shot.Width + " x " + shot.Height);
            // the bottom strip's blue is there and takes at most an eighth of the picture
            var strip = InfoMenuLayout.StripColor.ToColor32();
            using var blue = new Mat();
            // OpenCV loads a picture in BGR order, so the bounds are given that way too, each
            // channel allowed 24 either side. Of the 2073600 pixels, 5184 to 259200 must match.
            Cv2.InRange(shot, new Scalar(strip.B - 24, strip.G - 24, strip.R - 24), new Scalar(strip.B + 24, strip.G + 24, strip.R + 24), blue);
            Assert.InRange(Cv2.CountNonZero(blue), 1920 * 1080 / 400, 1920 * 1080 / 8);
            shot.Dispose();
        }
    }

    [Fact]
    public void A_window_sized_on_the_command_line_opens_so_again_at_the_next_run_until_another_size_is_asked()
    {
        using var display = PrivateDisplay.Start(1920, 1080);
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{\"IS_FIRST_LAUNCH\": 1}");

        using var asked = Shot(display, "asked.png", "--window", "800x600");
        using var remembered = Shot(display, "remembered.png");
        Assert.Equal((800, 600), (remembered.Width, remembered.Height));
        Assert.False(new WindowMemory(Data).Read()?.FullScreen);
        // The 800x600 now remembered must yield to a size asked for outright.
        using var other = Shot(display, "other.png", "--window", "1024x640");
        Assert.Equal((1024, 640), (other.Width, other.Height));
    }

    // beside the viewer tests' frames, for a look and for the README
    private static string ShotFolder() =>
        Directory.CreateDirectory(Path.Combine(SourceTree.RepositoryRoot(), "tests", "Bookglass.Viewer.Tests", "bin", "screenshots")).FullName;

    private Mat Shot(PrivateDisplay display, string file, params string[] options)
    {
        var path = Path.Combine(root, file);
        using var viewer = BookglassProcess.Run(root, ["--data-dir", Data, "--screenshot", path, "--frames", "150", .. options], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        // Checked before the picture is read, because ImRead gives an empty Mat instead of
        // throwing when it cannot read a file. The caller disposes the Mat.
        Assert.True(viewer.ExitCode == 0, "the viewer failed: " + string.Join('\n', viewer.Errors));
        return Cv2.ImRead(path);
    }
}
