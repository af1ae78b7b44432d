/*
 * Runs the target command through Program.Main and judges it by its output file. Good output is
 * read back with the tracker's own loader, ImageTarget; input that is no picture, an endless
 * device or a pipe must give exit code 1 and no file.
 */
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.Tests.Commands;

public sealed class TargetCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-target-cmd-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_command_writes_target_data_that_the_tracker_loads_with_the_given_details()
    {
        var image = Path.Combine(root, "page-seven.png");
        File.WriteAllBytes(image, PagePainter.PaintPng(7, 500, 350));
        var output = Path.Combine(root, "data", "page-seven.bgtd");

        var exit = Program.Main(["target", image, "-o", output, "--scale", "0.21", "--id", "p7"]);

        Assert.Equal(0, exit);
        using var buffer = new ImageBuffer(File.ReadAllBytes(output));
        var target = ImageTarget.CreateFromTargetData(buffer);
        Assert.NotNull(target);
        // No name was passed, so it has to come from the file name without its ending; the scale
        // and the identifier come from the options.
        Assert.Equal(("page-seven", 0.21f, "p7"), (target.Name, target.Scale, target.Identifier));
        Assert.Equal((500, 350), (target.Images[0].Width, target.Images[0].Height));
    }

    [Theory]
    [InlineData("not an image")]
    [InlineData("")]
    public void A_file_that_is_no_picture_fails_with_exit_code_1_and_writes_nothing(string content)
    {
        var image = Path.Combine(root, "notes.png");
        // The name ends in .png, so only the content can show that this is no picture.
        File.WriteAllText(image, content);
        var output = Path.Combine(root, "notes.bgtd");

        Assert.Equal(1, Program.Main(["target", image, "-o", output]));
        Assert.False(File.Exists(output));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    public void A_device_or_a_pipe_fails_with_exit_code_1_at_once_and_writes_nothing(string source)
    {
        // The word fifo is not used as a path: it asks for a named pipe made in the test's folder,
        // while /dev/zero is passed on as it stands.
        var image = source;
        if (source == "fifo")
        {
            image = Path.Combine(root, "page.png");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [image]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        var output = Path.Combine(root, "page.bgtd");

        // a read of /dev/zero would run until memory ends, an open of the pipe until someone writes to it
        Assert.Equal(1, Program.Main(["target", image, "-o", output]));
        Assert.False(File.Exists(output));
    }
}
