using System.Runtime.InteropServices;

namespace Bookglass.Render.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before raylib's GLFW opens it: GLFW ends the
/// process with a segmentation fault when the display is missing, where we can say what to do. The
/// connection is held until disposed, after the window opened: an X server with no client left resets,
/// and a window opened during that reset fails like a missing display.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string VirtualDisplay = "for a virtual one, `source scripts/xvfb.sh`";

    private nint connection;

    private DisplayProbe(string? problem, nint connection)
    {
        Problem = problem;
        this.connection = connection;
    }

    /// <summary>Why no window can open, as a sentence; null when a display answers (or on a platform without X).</summary>
    public string? Problem { get; }

    public static DisplayProbe Connect()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(null, 0);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // a Wayland session may still open the window through its X server
            return new DisplayProbe(
                string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "The window could not open: there is no display (DISPLAY is not set; " + VirtualDisplay + ")."
                    : null,
                0);
        }

        try
        {
            // a server that resets as its last client leaves refuses connections for a moment: ask thrice
            var opened = XOpenDisplay(display);
            for (var attempt = 1; opened == 0 && attempt < 3; attempt++)
            {
                Thread.Sleep(250);
                opened = XOpenDisplay(display);
            }

            return opened == 0
                ? new DisplayProbe("The window could not open: the display \"" + display + "\" named by DISPLAY does not answer; give a running one (" + VirtualDisplay + ").", 0)
                : new DisplayProbe(null, opened);
        }
        catch (DllNotFoundException)
        {
            return new DisplayProbe("The window could not open: the X11 library (libX11.so.6) is missing; run scripts/setup.sh.", 0);
        }
    }

    public void Dispose()
    {
        if (connection != 0)
        {
            _ = XCloseDisplay(connection);
            connection = 0;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
