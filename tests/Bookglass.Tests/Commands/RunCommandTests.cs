using System.Buffers.Binary;
using Bookglass.Engine.Logging;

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
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // the header gives the size: the phone's pixels, not the window's
        Assert.Equal(90, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(160, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public void Without_a_display_the_run_fails_with_an_error_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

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

    [Theory]
    [InlineData("--screen", "1080")]
    [InlineData("--screen", "0x100")]
    [InlineData("--frames", "0")]
    public void A_bad_window_option_fails_before_any_window_opens(string option, string value)
    {
        var shot = Path.Combine(root, "never.png");

        Assert.Equal(1, Program.Main(["--data-dir", Path.Combine(root, "data"), option, value, "--screenshot", shot]));
        Assert.False(File.Exists(shot));
    }
}
