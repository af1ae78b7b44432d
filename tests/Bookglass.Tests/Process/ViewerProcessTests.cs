using Bookglass.Tests.Display;

namespace Bookglass.Tests.Process;

/// <summary>
/// The viewer as a process under the virtual display: it ends cleanly on a signal, removes what it made in
/// the temporary folder, and a later start removes what a killed run left there.
/// </summary>
public sealed class ViewerProcessTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-process-").FullName;

    public ViewerProcessTests() => Directory.CreateDirectory(Temporary);

    private string Temporary => Path.Combine(root, "tmp");

    private string LogFile => Path.Combine(root, "data", "logs", "bookglass.log");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM")]
    [InlineData("close button")]
    [InlineData("Ctrl+Q")]
    [InlineData("Esc")]
    public void The_viewer_ends_cleanly_and_leaves_nothing_in_the_temporary_folder(string how)
    {
        using var viewer = Viewer([]);
        Assert.True(viewer.WaitForLogLine(LogFile, "Demo book served at"), "the viewer did not start: " + string.Join('\n', viewer.Errors));
        // info lines are the log file's alone
        Assert.Empty(viewer.Output);
        Assert.NotEmpty(Directory.GetDirectories(Temporary, "bookglass-viewer-*"));

        switch (how)
        {
            case "close button":
                VirtualDisplayInput.Close(viewer.Id);
                break;
            case "Ctrl+Q":
                VirtualDisplayInput.Press(viewer.Id, () => viewer.HasExited, BookglassProcess.Guard, "Control_L", "q");
                break;
            case "Esc":
                VirtualDisplayInput.Press(viewer.Id, () => viewer.HasExited, BookglassProcess.Guard, "Escape");
                break;
            default:
                viewer.Signal(how[3..]);
                break;
        }

        Assert.True(viewer.WaitForExit(), "the viewer did not end on " + how);
        Assert.Equal(0, viewer.ExitCode);
        Assert.Empty(Directory.GetFileSystemEntries(Temporary));
    }

    [Fact]
    public void A_start_removes_the_folder_of_a_killed_run_and_keeps_the_folder_of_a_running_one()
    {
        using (var killed = Viewer([]))
        {
            Assert.True(killed.WaitForLogLine(LogFile, "Demo book served at"), "the viewer did not start: " + string.Join('\n', killed.Errors));
            killed.Signal("KILL");
            Assert.True(killed.WaitForExit());
        }

        var leftover = Assert.Single(Directory.GetDirectories(Temporary, "bookglass-viewer-*"));
        // a folder named after this test's own process stands for a run still going
        var running = Directory.CreateDirectory(Path.Combine(Temporary, "bookglass-viewer-" + Environment.ProcessId + "-abc")).FullName;

        using var next = Viewer(["--screenshot", Path.Combine(root, "shot.png")]);

        Assert.True(next.WaitForExit(), "the screenshot run did not end");
        Assert.Equal(0, next.ExitCode);
        Assert.False(Directory.Exists(leftover), "the killed run's folder stayed");
        Assert.True(Directory.Exists(running), "a running run's folder was removed");
        Assert.Equal([running], Directory.GetFileSystemEntries(Temporary).Where(p => !IsRuntimeFile(p)));
    }

    private BookglassProcess Viewer(string[] arguments) =>
        BookglassProcess.Start(root, ["--data-dir", Path.Combine(root, "data"), "--screen", "180x320", .. arguments], new Dictionary<string, string?> { ["TMPDIR"] = Temporary });

    // the .NET runtime's own pipes of a killed process, which no start of ours is to touch
    private static bool IsRuntimeFile(string path) =>
        Path.GetFileName(path).StartsWith("clr-debug-pipe-", StringComparison.Ordinal) || Path.GetFileName(path).StartsWith("dotnet-diagnostic-", StringComparison.Ordinal);
}
