using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Bookglass.Tests.Display;

/// <summary>
/// What a user does to a window on the X display of the tests: presses its close button (the window
/// manager's WM_DELETE_WINDOW message), types keys, moves the pointer and presses its button (through
/// the XTEST extension, so the window hears them as it hears a real keyboard and mouse).
/// </summary>
internal static class VirtualDisplayInput
{
    private const int ClientMessage = 33;
    private const ulong Cardinal = 6;
    private const uint PrimaryButton = 1;

    // the pointer's state bits of its first three buttons
    private const uint ButtonsMask = 7 << 8;

    /// <summary>Asks the window of the process to close, as its close button does.</summary>
    public static void Close(int processId)
    {
        Use(processId, (display, window) =>
        {
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(display, Text("WM_PROTOCOLS"), 0),
                Format = 32,
                Data0 = (long)XInternAtom(display, Text("WM_DELETE_WINDOW"), 0),
            };
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, ref message));
        });
    }

    /// <summary>
    /// Focuses the process's window and presses the keys (X key names such as "Control_L", "q") together,
    /// holds them until <paramref name="heard"/> holds (or the guard against hangs passes), then lets go.
    /// </summary>
    public static void Press(int processId, Func<bool> heard, TimeSpan guard, params string[] keys)
    {
        Use(processId, (display, window) =>
        {
            XSetInputFocus(display, window, 1, 0);
            var codes = keys.Select(k => (uint)XKeysymToKeycode(display, XStringToKeysym(Text(k)))).ToList();
            foreach (var code in codes)
            {
                Assert.NotEqual(0, XTestFakeKeyEvent(display, code, 1, 0));
            }

            XSync(display, 0);
            // held until the viewer has acted on them: a busy machine may run no frame for a while, and keys
            // pressed and let go between two of its frames are never seen
            var held = System.Diagnostics.Stopwatch.StartNew();
            while (!heard() && held.Elapsed < guard)
            {
                Thread.Sleep(50);
            }

            foreach (var code in Enumerable.Reverse(codes))
            {
                XTestFakeKeyEvent(display, code, 0, 0);
            }
        });
    }

    /// <summary>
    /// Puts the pointer on a point of the process's window (window pixels from its top left), raising the
    /// window when another covers that point; fails when it stays covered.
    /// </summary>
    public static void MoveTo(int processId, Vector2 point) =>
        Use(processId, (display, window) =>
        {
            var root = XDefaultRootWindow(display);
            Assert.NotEqual(0, XTranslateCoordinates(display, window, root, (int)MathF.Round(point.X), (int)MathF.Round(point.Y), out var x, out var y, out _));
            Assert.NotEqual(0, XTestFakeMotionEvent(display, -1, x, y, 0));
            XSync(display, 0);
            // a held button keeps the pointer's events with the window that took the press, whatever opens over it
            if ((Buttons(display, root) & ButtonsMask) == 0)
            {
                Uncover(display, root, window, processId);
            }
        });

    /// <summary>
    /// Presses a button where the pointer is (on the process's window, raised when covered), or lets it go:
    /// the X server's numbers, 1 the primary, 2 the middle, 3 the secondary.
    /// </summary>
    public static void Button(int processId, bool down, uint button = PrimaryButton) =>
        Use(processId, (display, window) =>
        {
            if (down)
            {
                Uncover(display, XDefaultRootWindow(display), window, processId);
            }

            Assert.NotEqual(0, XTestFakeButtonEvent(display, button, down ? 1 : 0, 0));
        });

    /// <summary>A click of a button (the X server's number) sent as one burst, press and release together, so both reach the window between two of its frames.</summary>
    public static void Click(int processId, uint button = PrimaryButton) =>
        Use(processId, (display, window) =>
        {
            Uncover(display, XDefaultRootWindow(display), window, processId);
            Assert.NotEqual(0, XTestFakeButtonEvent(display, button, 1, 0));
            Assert.NotEqual(0, XTestFakeButtonEvent(display, button, 0, 0));
        });

    /// <summary>The size of the process's window in pixels.</summary>
    public static (int Width, int Height) WindowSize(int processId)
    {
        var size = (0, 0);
        Use(processId, (display, window) =>
        {
            Assert.NotEqual(0, XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _));
            size = ((int)width, (int)height);
        });
        return size;
    }

    // another test's window may open over ours on the shared display: ours is raised until the pointer is on it
    private static void Uncover(nint display, ulong root, ulong window, int processId)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (XQueryPointer(display, root, out _, out var child, out _, out _, out _, out _, out _) != 0 && child == window)
            {
                return;
            }

            XRaiseWindow(display, window);
            XSync(display, 0);
        }

        Assert.Fail("another window covers the pointer on the window of process " + processId);
    }

    private static uint Buttons(nint display, ulong root) =>
        XQueryPointer(display, root, out _, out _, out _, out _, out _, out _, out var buttons) != 0 ? buttons : 0;

    private static void Use(int processId, Action<nint, ulong> act)
    {
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "no X display to send to");
        try
        {
            var window = Find(display, processId);
            Assert.True(window != 0, "no window of process " + processId);
            act(display, window);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // the top-level windows, searched for the one the process made (other tests' windows share the display);
    // without a window manager they are the root's children
    private static ulong Find(nint display, int processId)
    {
        var pidAtom = XInternAtom(display, Text("_NET_WM_PID"), 0);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (ulong)Marshal.ReadInt64(children, i * sizeof(long));
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var value) == 0 && value != 0)
                {
                    // a 32-bit property comes as one C long per item
                    var owner = format == 32 && items == 1 ? Marshal.ReadInt64(value) : -1;
                    XFree(value);
                    if (owner == processId)
                    {
                        return window;
                    }
                }
            }

            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text + "\0");

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(32)]
        public ulong Window;

        [FieldOffset(40)]
        public ulong MessageType;

        [FieldOffset(48)]
        public int Format;

        [FieldOffset(56)]
        public long Data0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint value);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(nint display, byte[] name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, ref ClientMessageEvent message);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);

    [DllImport("libX11.so.6")]
    private static extern ulong XStringToKeysym(byte[] name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XRaiseWindow(nint display, ulong window);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern int XTranslateCoordinates(nint display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);

    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(nint display, ulong window, out ulong rootReturn, out ulong childReturn, out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
