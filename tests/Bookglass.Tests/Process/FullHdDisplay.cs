using System.Diagnostics;

namespace Bookglass.Tests.Process;

/// <summary>
/// A virtual X display of its own with one 1920 × 1080 monitor, so that full screen means full HD whatever
/// display the tests run under; stopped when disposed.
/// </summary>
internal sealed class FullHdDisplay : IDisposable
{
    private readonly System.Diagnostics.Process server;

    private FullHdDisplay(System.Diagnostics.Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":131".</summary>
    public string Name { get; }

    public static FullHdDisplay Start()
    {
        for (var number = 130; number < 200; number++)
        {
            if (File.Exists("/tmp/.X11-unix/X" + number) || File.Exists("/tmp/.X" + number + "-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in new[] { ":" + number, "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(argument);
            }

            var server = System.Diagnostics.Process.Start(start)!;
            // the display is ours once its socket is there and the server still runs; another run may have taken the number
            var watch = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists("/tmp/.X11-unix/X" + number) && watch.Elapsed < BookglassProcess.Guard)
            {
                Thread.Sleep(50);
            }

            if (!server.HasExited && File.Exists("/tmp/.X11-unix/X" + number))
            {
                return new FullHdDisplay(server, ":" + number);
            }

            server.Dispose();
        }

        throw new InvalidOperationException("no free X display number for a 1920 x 1080 Xvfb (run scripts/setup.sh for Xvfb)");
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            // asked to end, so that it removes its lock and socket; killed outright it leaves them behind
            using (var term = System.Diagnostics.Process.Start("kill", ["-s", "TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            if (!server.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                server.Kill();
                server.WaitForExit();
            }
        }

        server.Dispose();
    }
}
