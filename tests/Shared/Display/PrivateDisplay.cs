using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bookglass.Tests.Display;

/// <summary>
/// A virtual X display of the tests' own with one monitor of a given size, so that what a test sees on it (full
/// screen, the window under the pointer) does not depend on the display or the other test runs beside it;
/// stopped when disposed.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);
    private readonly System.Diagnostics.Process server;

    private PrivateDisplay(System.Diagnostics.Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":131".</summary>
    public string Name { get; }

    /// <summary>Makes the display this process's own: the native environment, which raylib and Xlib read, and the managed one.</summary>
    public void UseForThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        if (setenv("DISPLAY", Name, 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set to " + Name);
        }
    }

    public static PrivateDisplay Start(int width, int height)
    {
        for (var number = 130; number < 200; number++)
        {
            if (File.Exists("/tmp/.X11-unix/X" + number) || File.Exists("/tmp/.X" + number + "-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in new[] { ":" + number, "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(argument);
            }

            var server = System.Diagnostics.Process.Start(start)!;
            // the display is ours once its socket is there and the server still runs; another run may have taken the number
            var watch = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists("/tmp/.X11-unix/X" + number) && watch.Elapsed < Guard)
            {
                Thread.Sleep(50);
            }

            if (!server.HasExited && File.Exists("/tmp/.X11-unix/X" + number))
            {
                return new PrivateDisplay(server, ":" + number);
            }

            server.Dispose();
        }

        throw new InvalidOperationException("no free X display number for a " + width + " x " + height + " Xvfb (run scripts/setup.sh for Xvfb)");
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

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
